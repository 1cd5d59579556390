using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Engine.Rendering;


namespace Catscade.App.Replay;

/// <summary>
/// A host for a replay: the window draws and can be closed as ever, but the player's keys, clicks
/// and gamepad reach nothing, since the run takes its inputs from the record alone.
/// </summary>
public sealed class ReplayBackend(IHostBackend inner) : IHostBackend
{
    public bool CloseRequested => inner.CloseRequested;

    public TimeSpan FramePeriod => inner.FramePeriod;

    public float NextFrameDelta() => inner.NextFrameDelta();

    // A fresh state each frame: what the platform reports (the window's close, its full-screen key) is read and let go.
    public void PollInput(InputState input) => inner.PollInput(new InputState());

    public void Render(DrawList list) => inner.Render(list);

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    /// <summary>The backend inside belongs to its host, which disposes of it.</summary>
    public void Dispose()
    {
    }
}
