/*
 * Turns the argument array into a LaunchOptions record, or throws CommandLineException at the
 * first argument it cannot use. Parse walks the arguments once, and small helpers check each value
 * by kind, so that numbers, seconds, scene names and addresses are judged before the game starts.
 * File and folder arguments are only stored here; whether they can be opened shows when they are
 * used. ServerUrl is public because GameComposition puts a stored server address through the same
 * check.
 */
using System.Globalization;
using Catscade.Online.Http;

namespace Catscade.App;

/// <summary>Reads the game's command line. Unknown flags and bad values are errors, never ignored.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text, not built from the switch in Parse: a new option or a changed default has to be
    /// entered here as well.
    /// </summary>
    public const string Usage = """
        Usage: catscade [options]
          --headless            run without a window (fixed 60 frames per second of game time)
          --frames N            exit after N frames
          --screenshot FILE     save the last frame as a PNG, then exit (needs the window)
          --scene NAME          start in this scene (IntroScene, LobbyScene, GameScene)
          --seed N              seed of the game's random numbers
          --data-dir DIR        keep settings and data in DIR instead of the user's folders
          --database-url URL    use the Catscade server at URL (HTTPS, or HTTP on this machine)
                                instead of starting the game's own
          --operator-credential FILE
                                the server operator's credential, for the catalogue upload
          --input-script FILE   play input steps from FILE, one a line:
                                  wait SECONDS | frames N | key NAME | key Shift+NAME |
                                  click NAME | press NAME | release NAME |
                                  type TEXT | screenshot FILE | quit
          --autoplay            start a run at once and let the game play it
          --autoplay-pace SECONDS
                                seconds between the autoplayer's taps (default 0.15)
          --autoplay-miss-after N
                                the autoplayer taps the wrong way at its N-th step
          --replay FILE         play back a run record (runs/ in the data folder keeps the
                                last 20), then print its score, Zestrel, coins and steps
          --verbose             every log line on the console, not only warnings and errors
                                (the log file in the data folder always has them all)
          --help                show this text
        """;

    /// <summary>
    /// A repeated flag keeps its last value, and --help does not end the parse, so a bad argument
    /// after it still throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            // Moves the loop's own index on, so a value is never read as a flag: for "--frames 10
            // --headless", i goes from 0 to 1 here and the loop goes on at 2. Call it once per
            // flag at most. The next argument is taken whatever it looks like: "--data-dir
            // --headless" names a folder "--headless".
            string Value() => i + 1 < args.Count ? args[++i] : throw new CommandLineException($"{flag} needs a value");
            o = flag switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Number(flag, Value(), min: 1) },
                "--screenshot" => o with { Screenshot = Value() },
                "--scene" => o with { Scene = Scene(Value(), sceneNames) },
                "--seed" => o with { Seed = Number(flag, Value(), min: int.MinValue) },
                "--data-dir" => o with { DataDirectory = Value() },
                "--database-url" => o with { DatabaseUrl = ServerUrl(flag, Value()) },
                "--operator-credential" => o with { OperatorCredential = Value() },
                "--input-script" => o with { InputScript = Value() },
                "--autoplay" => o with { Autoplay = true },
                "--autoplay-pace" => o with { AutoplayPace = Seconds(flag, Value()) },
                "--autoplay-miss-after" => o with { AutoplayMissAfter = Number(flag, Value(), min: 1) },
                "--replay" => o with { Replay = Value() },
                "--verbose" => o with { Verbose = true },
                "--help" or "-h" => o with { ShowHelp = true },
                _ => throw new CommandLineException($"unknown option {flag}"),
            };
        }

        // Checked after the loop, so the order in which the flags were given makes no difference.
        if (o.Replay is not null && (o.Autoplay || o.Scene is not null || o.InputScript is not null))
        {
            throw new CommandLineException("--replay plays the record alone: it goes with neither --autoplay, --scene nor --input-script");
        }

        return o;
    }

    /// <summary>
    /// Accepts digits with an optional sign; spaces, separators and values beyond int fail like any
    /// other text. The seed passes int.MinValue, which admits every int and leaves "of at least"
    /// out of the message.
    /// </summary>
    private static int Number(string flag, string value, int min) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new CommandLineException($"{flag} needs a whole number{(min > 0 ? $" of at least {min}" : "")}, not \"{value}\"");

    /// <summary>
    /// The invariant culture makes "0.15" read alike on every system. NaN fails the comparison with
    /// 0, and IsFinite stops infinity.
    /// </summary>
    private static float Seconds(string flag, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f && float.IsFinite(s)
            ? s
            : throw new CommandLineException($"{flag} needs a number of seconds above 0, not \"{value}\"");

    /// <summary>An absolute URL ending in "/", HTTPS unless the server is on this machine.</summary>
    public static string ServerUrl(string flag, string value)
    {
        // The order matters: uri is null when TryCreate fails, and the later tests read it. A
        // query is refused because the slash added at the end would land inside it.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Query.Length > 0)
        {
            throw new CommandLineException($"{flag} needs an http:// or https:// address, not \"{value}\"");
        }

        if (!TransportPolicy.IsAllowed(uri))
        {
            throw new CommandLineException($"{flag}: plain HTTP is allowed only to this machine; use https:// for {uri.Host}");
        }

        return uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
    }

    private static string Scene(string name, IReadOnlyCollection<string> sceneNames) =>
        sceneNames.Contains(name)
            ? name
            : throw new CommandLineException($"unknown scene {name} (scenes: {string.Join(", ", sceneNames)})");
}
