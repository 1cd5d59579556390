using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Input;
using Catscade.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The desktop host: a resizable Raylib window showing a virtual screen of 1080 x 1920 pixels
/// letterboxed into it, so the game sees the same screen whatever the window's size. Frames are
/// drawn straight at the window's own resolution (a small window costs little, a large one stays
/// sharp); only a screenshot draws the virtual screen at its full size, offscreen. Raylib allows
/// one window per process.
/// </summary>
public sealed class WindowBackend : IHostBackend
{
    private static readonly Vector2 s_virtualSize = GameRuntime.ScreenSize;

    // Off the screen: a release there ends a press without landing on anything.
    private static readonly Vector2 s_offScreen = new(-1f, -1f);

    private readonly ILog _log;
    private readonly IDisposable? _audio;
    private readonly FramePainter _painter;
    private readonly WindowMode _mode;
    private RenderTexture2D _screen;
    private DrawList? _lastFrame;
    private readonly X11PointerButtons? _buttons;
    private readonly List<bool> _buttonEvents = [];
    private readonly GamepadMap _gamepad = new();
    private bool _closeRequested;
    private double? _lastFrameAt;
    private bool _disposed;

    /// <summary>Opens the window; throws when there is nowhere to open it (check <see cref="WindowHostFactory.DisplayProblem()"/> first).</summary>
    public WindowBackend(ILog log, WindowSettings? settings = null, IDisposable? ownedAudio = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        settings ??= new WindowSettings();
        _log = log;
        _audio = ownedAudio;
        var fonts = SystemFonts.FindAsync();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);

        // The monitor's size is known only once the window exists, so it opens hidden and small.
        Raylib.InitWindow((int)s_virtualSize.X / WindowPlacement.MinimumDivisor, (int)s_virtualSize.Y / WindowPlacement.MinimumDivisor, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3)");
        }

        _mode = new WindowMode(settings.Store, s_virtualSize);
        _mode.Apply();
        // The host loop waits out each frame's slot itself, so the wait is timed apart from the work.
        Raylib.SetTargetFPS(0);
        FramePeriod = TimeSpan.FromSeconds(1.0 / (settings.TargetFps > 0 ? settings.TargetFps : RefreshRate()));

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize((int)s_virtualSize.X / WindowPlacement.MinimumDivisor, (int)s_virtualSize.Y / WindowPlacement.MinimumDivisor);
        var found = fonts.GetAwaiter().GetResult();
        _painter = new FramePainter(new TextureCache(), new FontAtlas(found.Main, log, found.Fallbacks, found.CoverageOf));
        _buttons = X11PointerButtons.TryOpen();
    }

    public bool CloseRequested => _closeRequested;

    public TimeSpan FramePeriod { get; }

    public bool IsFullscreen => _mode.IsFullscreen;

    /// <summary>The window's drawing area in pixels.</summary>
    public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The monitor the window is on, in screen pixels.</summary>
    public (int Width, int Height) MonitorSize => (Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));

    /// <summary>What F11 and Alt+Enter do: fullscreen on the window's monitor, or back to the window as it was.</summary>
    public void ToggleFullscreen() => _mode.Toggle();

    /// <summary>True when text falls back to Raylib's built-in font (no Hangul).</summary>
    public bool UsesBuiltInFont => _painter.Font.IsBuiltIn;

    /// <summary>Textures currently held by the graphics card.</summary>
    public int UploadedTextures => _painter.Textures.Count;

    /// <summary>
    /// The real time since the last call (one step before the first); the host loop caps a stall.
    /// Measured here rather than taken from the window library's frame time, which ends at the last
    /// present and so would hand what the game did after it (a scene load) to the frame after next.
    /// </summary>
    public float NextFrameDelta()
    {
        var now = Raylib.GetTime();
        var dt = _lastFrameAt is { } last ? (float)(now - last) : Timing.Time.StepSeconds;
        _lastFrameAt = now;
        return dt;
    }

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _closeRequested |= Raylib.WindowShouldClose();
        if (WindowMode.TogglePressed())
        {
            _mode.Toggle();
        }

        _mode.Track();

        PollKeys(input);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= char.MaxValue)
            {
                input.Type((char)c);
            }
            else
            {
                input.Type(char.ConvertFromUtf32(c));
            }
        }

        var box = CurrentLetterbox();
        var pointer = box.ToInput(Raylib.GetMousePosition());
        input.PointerPosition = pointer;
        PollButtons(input, box, pointer);
        input.ScrollDelta += Raylib.GetMouseWheelMove();
        PollGamepad(input);
    }

    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var box = CurrentLetterbox();
        _painter.Font.ShowAtScale(box.Scale);
        _painter.Font.Prepare(list);
        foreach (var texture in list.Ahead)
        {
            _painter.Textures.Get(texture);
        }

        _lastFrame = list;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        _painter.Paint(list, box);
        Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_lastFrame is null)
        {
            _log.LogError($"Screenshot {path}: nothing has been drawn yet");
            return false;
        }

        try
        {
            var png = ScreenCapture.Capture(DrawVirtualScreen(_lastFrame));
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.LogError($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _mode.Save();
        _audio?.Dispose();
        _buttons?.Dispose();
        _painter.Dispose();
        if (Raylib.IsRenderTextureValid(_screen))
        {
            Raylib.UnloadRenderTexture(_screen);
        }

        Raylib.CloseWindow();
    }

    private static void PollKeys(InputState input)
    {
        // The window library queues each key press, so a key that went down and up again
        // between two frames still counts, and a Shift pressed just before it still applies.
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var physical = (KeyboardKey)code;
            shift |= physical is KeyboardKey.LeftShift or KeyboardKey.RightShift;

            // Alt+Enter is the fullscreen switch, not Enter.
            if (KeyMap.Find(physical) is var key and not Key.None && !(key == Key.Enter && WindowMode.AltHeld()))
            {
                input.PressKey(key);
            }
        }

        input.ShiftHeld |= shift;

        // Holding Backspace keeps deleting, as in any text field.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.PressKey(Key.Backspace);
        }
    }

    /// <summary>
    /// Every press and release of the left button, in order. A press counts only over the
    /// game's screen; a release always does (off the screen it lands nowhere), so a press
    /// dragged out of the window is not left hanging.
    /// </summary>
    private void PollButtons(InputState input, Letterbox box, Vector2? pointer)
    {
        if (_buttons is null)
        {
            if (pointer is { } p && Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.PointerDown(p);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.PointerUp(pointer ?? s_offScreen);
            }

            return;
        }

        _buttonEvents.Clear();
        _buttons.Drain(_buttonEvents);
        if (_buttonEvents.Count == 0)
        {
            return;
        }

        // Where the pointer is now, not where the window library last saw it move.
        var at = _buttons.PointerOnScreen() is { } screen && Raylib.IsCursorOnScreen()
            ? box.ToInput(screen - Raylib.GetWindowPosition())
            : null;
        for (var i = 0; i < _buttonEvents.Count; i++)
        {
            if (!_buttonEvents[i])
            {
                input.PointerUp(at ?? s_offScreen);
            }
            else if (at is { } down)
            {
                input.PointerDown(down);
            }
        }
    }

    private void PollGamepad(InputState input)
    {
        const int Pad = 0;
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            return;
        }

        var pairs = KeyMap.GamepadPairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, pairs[i].Physical))
            {
                GamepadMap.Press(input, pairs[i].Button);
            }
        }

        _gamepad.Stick(input, new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
    }

    private static Letterbox CurrentLetterbox() =>
        Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), s_virtualSize);

    /// <summary>The frame drawn again at the virtual screen's full size, into a target made on first use.</summary>
    private RenderTexture2D DrawVirtualScreen(DrawList list)
    {
        if (!Raylib.IsRenderTextureValid(_screen))
        {
            _screen = Raylib.LoadRenderTexture((int)s_virtualSize.X, (int)s_virtualSize.Y);
        }

        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(RlColor.Black);
        _painter.Paint(list, Letterbox.Identity(s_virtualSize));
        Raylib.EndTextureMode();
        return _screen;
    }

    private static int RefreshRate()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }
}
