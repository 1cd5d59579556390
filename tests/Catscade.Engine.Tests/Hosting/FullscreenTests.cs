using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.TestSupport.Window;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>The fullscreen switch, pressed on the real keyboard of the display.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullscreenTests(WindowFixture fixture)
{
    /// <summary>Frames to wait for the window system to answer; far more than it needs.</summary>
    private const int PatienceFrames = 300;

    [WindowFact]
    public void F11_fills_the_monitor_and_F11_again_brings_the_window_back()
    {
        var backend = fixture.Host.Backend;
        var windowed = fixture.Run(() => backend.Size);
        var monitor = fixture.Run(() => backend.MonitorSize);
        Assert.NotEqual(monitor, windowed);

        Press("F11", () => backend.IsFullscreen && backend.Size == monitor);

        // The screenshot is the virtual screen whatever the window's size.
        var path = Path.Combine(WindowFixture.ScreenshotFolder, "window-fullscreen.png");
        Assert.True(fixture.Run(() =>
        {
            backend.Render(new DrawList { Background = new Color(0f, 0f, 1f) });
            return backend.SaveScreenshot(path);
        }));
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));

        Press("F11", () => !backend.IsFullscreen && backend.Size == windowed);
    }

    [WindowFact]
    public void Alt_enter_switches_too_and_is_no_enter_press_for_the_game()
    {
        var backend = fixture.Host.Backend;
        var windowed = fixture.Run(() => backend.Size);
        var input = new InputState();

        Press("alt+Return", () => backend.IsFullscreen, input);
        Press("alt+Return", () => !backend.IsFullscreen && backend.Size == windowed, input);

        Assert.False(input.GetKeyDown(Key.Enter), "the game saw Enter");
    }

    /// <summary>Holds the keys down until the window shows the change, then lets go.</summary>
    private void Press(string keys, Func<bool> done, InputState? input = null)
    {
        XDoTool.KeyDownIn("Catscade", keys);
        try
        {
            Assert.True(Pump(done, input ?? new InputState()), $"{keys} did not change the window as expected");
        }
        finally
        {
            XDoTool.KeyUp(keys);
            Pump(() => false, new InputState(), frames: 2);
        }
    }

    /// <summary>Runs frames on the window's thread until the condition holds; false if it never does.</summary>
    private bool Pump(Func<bool> done, InputState input, int frames = PatienceFrames) => fixture.Run(() =>
    {
        var list = new DrawList();
        for (var i = 0; i < frames; i++)
        {
            fixture.Host.Backend.PollInput(input);
            if (done())
            {
                return true;
            }

            fixture.Host.Backend.Render(list);
        }

        return false;
    });
}
