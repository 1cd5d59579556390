using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.TestSupport.Window;

namespace Catscade.Engine.Tests.Hosting;

/// <summary>What the window itself shows, read back from the display: frames drawn at the window's own size.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPictureTests(WindowFixture fixture)
{
    // How long to wait for the X server to resize the window, drawing meanwhile. Counted in time, not
    // frames: a frame of this small list can take a few milliseconds, and 900 of them (5 s) once
    // passed on a loaded machine before the resize came.
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(20);
    private const string Title = "Catscade";
    private const uint Black = 0x000000;
    private const uint Red = 0xFF0000;
    private const uint White = 0xFFFFFF;
    private static readonly Color s_background = new(0f, 0f, 1f);

    public static TheoryData<int, int, int, int, uint> Points => new()
    {
        // A square 600 x 600 window: the 1080 x 1920 screen scaled by 600/1920 fills x 131..469.
        { 600, 600, 60, 300, Black },
        { 600, 600, 540, 300, Black },
        { 600, 600, 215, 300, Red },
        { 600, 600, 384, 150, 0x0000FF },
        { 600, 600, 384, 450, White },

        // A wide and short one: the screen is 225 wide from x 387.5, bars on both sides.
        { 1000, 400, 300, 200, Black },
        { 1000, 400, 440, 100, Red },
        { 1000, 400, 560, 100, 0x0000FF },
        { 1000, 400, 560, 300, White },
        { 1000, 400, 700, 300, Black },
    };

    [WindowTheory]
    [MemberData(nameof(Points))]
    public void The_window_shows_the_screen_letterboxed_and_clipped_at_its_own_size(int width, int height, int x, int y, uint expected)
    {
        var backend = fixture.Host.Backend;
        var windowed = fixture.Run(() => backend.Size);
        var at = fixture.Run(() => Raylib_cs.Raylib.GetWindowPosition());
        var window = XDoTool.WindowId(Title);

        // The left half red; a white quad clipped to the lower right quarter; a quad running past the right edge, which the bars hide.
        var list = new DrawList { Background = s_background };
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Destination = new Rect(0f, 0f, 540f, 1920f), Color = Color.White with { G = 0f, B = 0f } });
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Destination = new Rect(-500f, -500f, 2080f, 2920f), Color = Color.White, Clip = new Rect(540f, 960f, 540f, 960f) });
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Destination = new Rect(1000f, 0f, 800f, 1920f), Color = s_background });

        // At the screen's corner, so that the whole window can be read back. The suites share one
        // display with no window manager: another suite's window may lie over this one, and what it
        // covers reads back black; so this one is on top while it is read, and below all after.
        try
        {
            X11Window.Restack(window, onTop: true);
            if (!PlaceAndPump(window, 0, 0, (width, height), list))
            {
                Assert.Fail($"the window did not take the new size {width} x {height}: it is {fixture.Run(() => backend.Size)} to the game; {XDoTool.Explain(window, Title)}");
            }

            var pixels = X11Window.Capture(window, width, height);

            var actual = pixels[y, x];
            Assert.True(Near(actual, expected), $"window pixel ({x}, {y}) is {actual:X6}, expected {expected:X6}");
        }
        finally
        {
            X11Window.Restack(window, onTop: false);
            PlaceAndPump(window, (int)at.X, (int)at.Y, windowed, list);
        }
    }

    /// <summary>Moves and resizes the window as a window manager would, and draws until the game sees the size; false if it never comes.</summary>
    private bool PlaceAndPump(long window, int x, int y, (int Width, int Height) size, DrawList list)
    {
        XDoTool.Place(window, x, y, size.Width, size.Height);
        return Pump(list, () => fixture.Host.Backend.Size == size);
    }

    private static bool Near(uint a, uint b) =>
        Math.Abs((int)(a >> 16) - (int)(b >> 16)) < 8 && Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF)) < 8
        && Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF)) < 8;

    /// <summary>Draws frames until the condition holds, and two more so the picture is on the display.</summary>
    private bool Pump(DrawList list, Func<bool> done) => fixture.Run(() =>
    {
        var input = new Catscade.Engine.Input.InputState();
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (waiting.Elapsed < s_patience)
        {
            fixture.Host.Backend.PollInput(input);
            fixture.Host.Backend.Render(list);
            if (done())
            {
                fixture.Host.Backend.Render(list);
                fixture.Host.Backend.Render(list);
                return true;
            }
        }

        return false;
    });
}
