using System.Globalization;

namespace Catscade.App;

/// <summary>Reads the game's command line. Unknown flags and bad values are errors, never ignored.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: catscade [options]
          --headless            run without a window (fixed 60 frames per second of game time)
          --frames N            exit after N frames
          --screenshot FILE     save the last frame as a PNG, then exit (needs the window)
          --scene NAME          start in this scene (IntroScene, LobbyScene, GameScene)
          --seed N              seed of the game's random numbers
          --data-dir DIR        keep settings and data in DIR instead of the user's folders
          --input-script FILE   play input steps from FILE, one a line:
                                  wait SECONDS | frames N | key NAME | click NAME |
                                  type TEXT | screenshot FILE | quit
          --help                show this text
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new CommandLineException($"{flag} needs a value");
            o = flag switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Number(flag, Value(), min: 1) },
                "--screenshot" => o with { Screenshot = Value() },
                "--scene" => o with { Scene = Scene(Value(), sceneNames) },
                "--seed" => o with { Seed = Number(flag, Value(), min: int.MinValue) },
                "--data-dir" => o with { DataDirectory = Value() },
                "--input-script" => o with { InputScript = Value() },
                "--help" or "-h" => o with { ShowHelp = true },
                _ => throw new CommandLineException($"unknown option {flag}"),
            };
        }

        return o;
    }

    private static int Number(string flag, string value, int min) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new CommandLineException($"{flag} needs a whole number{(min > 0 ? $" of at least {min}" : "")}, not \"{value}\"");

    private static string Scene(string name, IReadOnlyCollection<string> sceneNames) =>
        sceneNames.Contains(name)
            ? name
            : throw new CommandLineException($"unknown scene {name} (scenes: {string.Join(", ", sceneNames)})");
}
