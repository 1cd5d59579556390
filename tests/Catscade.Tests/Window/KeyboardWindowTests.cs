using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Hub;
using Catscade.Scenes.Lobby;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.Window;

/// <summary>
/// Real key presses and mouse clicks from xdotool into the game's window: a player signs up
/// with the keyboard (one click to reach the address field) and quits from the option window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    [XdotoolFact]
    public void A_player_signs_up_with_real_key_presses_and_quits_with_them()
    {
        var points = ControlPoints(HubOnlineBuilder.EmailInputField, HubOnlineBuilder.EmailCloseButton, HubOnlineBuilder.EmailCreateButton);
        using var folder = new TempFolder("catscade-keys-");
        var dir = folder.Path;
        var email = $"keys.{Guid.NewGuid():N}@example.com";
        Exception? failed = null;
        var signedIn = false;
        var booted = new TaskCompletionSource<GameRuntime>(TaskCreationOptions.RunContinuationsAsynchronously);
        var player = new Thread(() =>
        {
            try
            {
                signedIn = Play(new Game(booted.Task), points, email);
            }
            catch (Exception e)
            {
                failed = e;

                // Ends the game at its next frame, so the failure is reported at once.
                if (booted.Task.IsCompletedSuccessfully)
                {
                    booted.Task.Result.MainThread.Post(booted.Task.Result.Quit);
                }
            }
        });

        player.Start();

        // A stuck run still ends, and then the checks below say what went wrong.
        GameLauncher.WatchNextStart(booted.SetResult);
        var status = GameLauncher.Run(new LaunchOptions { DataDirectory = dir, Seed = 1, Frames = 60 * 120 });
        player.Join();

        Assert.Null(failed);
        Assert.True(signedIn, "the account was created and signed in");
        Assert.Equal(0, status);
        Assert.Contains(email, File.ReadAllText(Path.Combine(dir, "settings.json")), StringComparison.Ordinal);
    }

    /// <summary>The xdotool side: runs while the game's window is up.</summary>
    private static bool Play(Game game, Dictionary<string, Vector2> points, string email)
    {
        // This process's own: the suites run side by side on one display, and the engine's has the same title.
        var window = WaitFor(() => XDoTool.FindWindow("Catscade")?.ToString(System.Globalization.CultureInfo.InvariantCulture), "the window");
        WaitFor(() => game.Ask(() => Hub.Runtime.Time.FrameCount > 5) ? "up" : null, "the first frames");
        var (width, height) = Size(window);
        string[] At(string control)
        {
            var p = ToWindow(points[control], width, height);
            return ["mousemove", "--window", window, F(p.X), F(p.Y)];
        }

        // No window manager: the keyboard goes where the pointer is.
        XDoTool.Run([.. At(HubOnlineBuilder.EmailInputField), "sleep", "0.2"]);
        KeyUntil("Return", () => game.Ask(() => Hub.p_SelectLoginWay?.ActiveInHierarchy == true), "the sign-in choice");
        KeyUntil("Return", () => game.Ask(() => Hub.Runtime.Find(HubOnlineBuilder.EmailLoginWindow) is not null), "the e-mail window");

        // Pressed on Close, released on Create: neither acts (the window stays, nothing is sent).
        XDoTool.Run([.. At(HubOnlineBuilder.EmailCloseButton), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", .. At(HubOnlineBuilder.EmailCreateButton), "sleep", "0.3", "mouseup", "1", "sleep", "0.3"]);

        // A press and release sent back to back fall within one frame; the click still focuses the field.
        XDoTool.Run([.. At(HubOnlineBuilder.EmailInputField), "sleep", "0.2", "mousedown", "1", "mouseup", "1", "sleep", "0.3"]);
        XDoTool.Run("type", "--delay", "40", email);
        XDoTool.Run("sleep", "0.3", "key", "Tab", "sleep", "0.3");
        XDoTool.Run("type", "--delay", "40", "window-password");
        XDoTool.Run("sleep", "0.3", "key", "Tab", "sleep", "0.3", "key", "Tab", "sleep", "0.3", "key", "Return");
        WaitFor(() => game.Ask(() => Hub.IsLogined && !Hub.p_SystemMessage!.IsShowing) ? "in" : null, "the sign-up");

        // Escape opens the options; Shift+Tab from nothing chooses their last control, Quit.
        KeyUntil("Escape", () => game.Ask(() => Hub.p_OptionWindow?.ActiveInHierarchy == true), "the option window");
        XDoTool.Run("key", "shift+Tab", "sleep", "0.3", "key", "Return");
        return true;
    }

    private static ProjectManager Hub => ProjectManager.Instance ?? throw new InvalidOperationException("the game has no hub");

    /// <summary>The window's game, asked questions on its own thread (its objects are not for other threads).</summary>
    private sealed class Game(Task<GameRuntime> booted)
    {
        public bool Ask(Func<bool> question)
        {
            if (!booted.Wait(s_patience))
            {
                throw new TimeoutException("the game did not start");
            }

            var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            booted.Result.MainThread.Post(() => answer.TrySetResult(question()));
            return answer.Task.Wait(TimeSpan.FromSeconds(10)) && answer.Task.Result;
        }
    }

    /// <summary>Each control's centre on the virtual screen, from the real scenes on the headless host.</summary>
    private static Dictionary<string, Vector2> ControlPoints(params string[] names)
    {
        using var game = new GameHarness();
        game.Boot();
        game.Driver.Press(Key.Enter).Press(Key.Enter);
        return names.ToDictionary(n => n, n => game.Runtime.UI.FindClickPoint(n) ?? throw new InvalidOperationException($"{n} is not shown"));
    }

    /// <summary>From the virtual screen (origin lower left) to the letterboxed window's pixels.</summary>
    private static Vector2 ToWindow(Vector2 point, int width, int height)
    {
        var size = GameRuntime.ScreenSize;
        var scale = MathF.Min(width / size.X, height / size.Y);
        var offset = new Vector2((width - (size.X * scale)) / 2f, (height - (size.Y * scale)) / 2f);
        return offset + (new Vector2(point.X, size.Y - point.Y) * scale);
    }

    private static (int Width, int Height) Size(string window)
    {
        var shell = XDoTool.Run("getwindowgeometry", "--shell", window).Split('\n');
        int Read(string key) => int.Parse(shell.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Read("WIDTH"), Read("HEIGHT"));
    }

    /// <summary>Presses the key, again every few seconds, until the game shows its effect (its first frames may be slow).</summary>
    private static void KeyUntil(string key, Func<bool> shown, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!shown())
        {
            Assert.True(clock.Elapsed < s_patience, $"pressed {key} for {s_patience.TotalSeconds} s and saw no {what}");
            XDoTool.Run("key", key);
            var wait = Stopwatch.StartNew();
            while (!shown() && wait.Elapsed < TimeSpan.FromSeconds(3))
            {
                Thread.Sleep(50);
            }
        }
    }

    private static string WaitFor(Func<string?> probe, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < s_patience)
        {
            if (probe() is { Length: > 0 } found)
            {
                return found;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"waited {s_patience.TotalSeconds} s for {what}");
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
