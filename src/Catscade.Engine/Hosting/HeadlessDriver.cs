using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Rendering;
using Catscade.Engine.Timing;

namespace Catscade.Engine.Hosting;

/// <summary>
/// Drives a runtime on the headless host one step at a time, as tests read: Frames(30),
/// Press(Key.Escape), Click("StartButton"), Until(() => ...). Every frame is drawn into a
/// draw list too, so drawing runs in tests as it does in the window.
/// </summary>
public sealed class HeadlessDriver(GameRuntime runtime, float frameTime = Time.StepSeconds)
{
    private readonly HostLoop _loop = new(runtime, new HeadlessBackend(frameTime));

    public GameRuntime Runtime { get; } = runtime;

    public float FrameTime { get; } = frameTime;

    public DrawList LastFrame => _loop.LastFrame;

    public HeadlessDriver Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            _loop.RunFrame();
        }

        return this;
    }

    /// <summary>Runs frames for this much real time (30 frames for half a second at 60 per second).</summary>
    public HeadlessDriver Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    /// <summary>The key goes down in the next frame, which runs; with Shift held when asked.</summary>
    public HeadlessDriver Press(Key key, bool shift = false)
    {
        Runtime.Input.PressKey(key);
        Runtime.Input.ShiftHeld |= shift;
        return Frames(1);
    }

    /// <summary>The pointer button goes down over the named control in the next frame, which runs.</summary>
    public HeadlessDriver PointerDown(string objectName)
    {
        Runtime.Input.PointerDown(PointOf(objectName));
        return Frames(1);
    }

    /// <summary>The pointer button comes up over the named control in the next frame, which runs.</summary>
    public HeadlessDriver PointerUp(string objectName)
    {
        Runtime.Input.PointerUp(PointOf(objectName));
        return Frames(1);
    }

    /// <summary>Moves the pointer over the named control (null: off the screen) for the frames that follow.</summary>
    public HeadlessDriver PointAt(string? objectName)
    {
        Runtime.Input.PointerPosition = objectName is null ? null : PointOf(objectName);
        return this;
    }

    /// <summary>Clicks the centre of the shown control with this name in the next frame, which runs.</summary>
    public HeadlessDriver Click(string objectName) => ClickAt(PointOf(objectName));

    public HeadlessDriver ClickAt(Vector2 virtualPoint)
    {
        Runtime.Input.Click(virtualPoint);
        return Frames(1);
    }

    public HeadlessDriver Type(string text)
    {
        Runtime.Input.Type(text);
        return Frames(1);
    }

    /// <summary>Runs frames until the condition holds; fails after the limit. Work on other threads
    /// (HTTP) is waited for in small real sleeps between frames.</summary>
    public HeadlessDriver Until(Func<bool> condition, int maxFrames = 600, string? what = null, int sleepMs = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return this;
            }

            if (sleepMs > 0)
            {
                Thread.Sleep(sleepMs);
            }

            Frames(1);
        }

        if (condition())
        {
            return this;
        }

        throw new TimeoutException($"Still waiting after {maxFrames} frames{(what is null ? "" : ": " + what)}");
    }

    public bool IsShown(string objectName) => Runtime.Find(objectName) is not null;

    private Vector2 PointOf(string objectName) =>
        Runtime.UI.FindClickPoint(objectName) ?? throw new InvalidOperationException($"No shown control is named {objectName}");
}
