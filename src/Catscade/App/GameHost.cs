using Catscade.Engine.Audio;
using Catscade.Engine.Hosting;

namespace Catscade.App;

/// <summary>The chosen platform: a backend to draw and poll, and the audio device that goes with it.</summary>
public sealed class GameHost(IHostBackend backend, IAudioDevice audio) : IDisposable
{
    public IHostBackend Backend { get; } = backend;

    public IAudioDevice Audio { get; } = audio;

    public void Dispose()
    {
        Backend.Dispose();
        (Audio as IDisposable)?.Dispose();
    }
}
