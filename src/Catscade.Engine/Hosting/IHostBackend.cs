using Catscade.Engine.Input;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Hosting;

/// <summary>
/// The seam between the engine and a platform: the window (Raylib) or nothing at all
/// (headless). Everything above it runs unchanged in tests.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>Real seconds of the coming frame (fixed for the headless host).</summary>
    float NextFrameDelta();

    /// <summary>True once the user has closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Adds this frame's keys, clicks (virtual units, origin lower left) and typed text.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame's list (letterboxed into the window) and presents it.</summary>
    void Render(DrawList list);

    /// <summary>Saves the last rendered frame as a PNG of the virtual screen; false when it cannot.</summary>
    bool SaveScreenshot(string path);
}
