using Catscade.Engine.Audio;

namespace Catscade.Engine.Hosting.Window;

/// <summary>The window and its audio device; disposing the backend closes both.</summary>
public sealed record WindowHost(WindowBackend Backend, IAudioDevice Audio);
