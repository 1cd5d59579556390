using Catscade.Engine.Input;
using Catscade.Engine.Rendering;
using Catscade.Engine.Timing;

namespace Catscade.Engine.Hosting;

/// <summary>
/// No window: every frame lasts exactly the fixed frame time, one logic step by default, so game
/// time in tests and tools is exact (30 frames are half a second). Frames run as fast as they
/// can, except while the loop paces them to real time for a wait on other threads.
/// </summary>
public sealed class HeadlessBackend(float frameTime = Time.StepSeconds) : IHostBackend
{
    public float FrameTime { get; } = frameTime;

    public bool CloseRequested => false;

    public float NextFrameDelta() => FrameTime;

    public void PollInput(InputState input)
    {
    }

    public void Render(DrawList list)
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
