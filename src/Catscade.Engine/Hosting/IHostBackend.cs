using Catscade.Engine.Input;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Hosting;

/// <summary>
/// The seam between the engine and a platform: the window (Raylib) or nothing at all
/// (headless). Everything above it runs unchanged in tests.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>Real seconds since the last frame (fixed for the headless host); the loop turns them into logic steps.</summary>
    float NextFrameDelta();

    /// <summary>
    /// How long a frame's slot lasts when the host loop paces the frames itself (the window, at
    /// its display's rate); zero when nothing paces them (headless).
    /// </summary>
    TimeSpan FramePeriod => TimeSpan.Zero;

    /// <summary>True once the user has closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Adds the keys, clicks (virtual units, origin lower left) and typed text since the last frame.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame's list (letterboxed into the window) and presents it.</summary>
    void Render(DrawList list);

    /// <summary>Saves the last rendered frame as a PNG of the virtual screen; false when it cannot.</summary>
    bool SaveScreenshot(string path);
}
