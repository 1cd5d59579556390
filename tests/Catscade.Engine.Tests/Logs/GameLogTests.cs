/*
 * Tests that GameLog sends each message to two places under different rules: a log file that takes
 * everything, and a console that is filtered unless verbose. One fixed series of calls runs in
 * both modes against StringWriters standing for the two console streams, and the file, kept in a
 * temporary folder, is read back afterwards.
 */
using Catscade.Engine.Diagnostics;
using Catscade.TestSupport.Files;

namespace Catscade.Engine.Tests.Logs;

public sealed class GameLogTests : IDisposable
{
    private readonly TempFolder _folder = new("catscade-gamelog-");

    public void Dispose() => _folder.Dispose();

    public static TheoryData<bool, string[], string[]> Consoles => new()
    {
        // Quiet: warnings and errors, each text once; the rest only in the file.
        { false, [], ["settings unreadable", "no sound", "server gone"] },
        // Verbose: every line, as often as it comes.
        { true, ["step", "step", "raylib says hello"], ["settings unreadable", "no sound", "settings unreadable", "server gone", "server gone"] },
    };

    [Theory]
    [MemberData(nameof(Consoles))]
    public void The_console_shows_warnings_and_errors_once_unless_verbose_and_the_file_has_every_line_with_its_level(bool verbose, string[] output, string[] errors)
    {
        var path = Path.Combine(_folder.Path, "game.log");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The log is disposed before the file is read, so the lines are written out and the file
        // is closed by then.
        using (var log = new GameLog(LogFile.Open(path), verbose, stdout, stderr))
        {
            ILog plain = log;
            // The repeated "settings unreadable" has other messages in between and "server gone"
            // repeats at once, so both kinds of repeat are covered.
            plain.LogError("settings unreadable");
            plain.Log("step");
            plain.LogWarning("no sound");
            plain.LogError("settings unreadable");
            plain.Log("step");
            plain.LogDebug("raylib says hello");
            plain.LogError("server gone");
            plain.LogError("server gone");
        }

        Assert.Equal(output, Lines(stdout));
        Assert.Equal(errors, Lines(stderr));
        var file = File.ReadAllLines(path);
        // Eight calls give eight lines in both modes, repeats included.
        Assert.Equal(8, file.Length);
        Assert.EndsWith("ERROR settings unreadable", file[0], StringComparison.Ordinal);
        // Level names are padded to five characters, hence two spaces after INFO and WARN but one
        // after DEBUG.
        Assert.EndsWith("INFO  step", file[1], StringComparison.Ordinal);
        Assert.EndsWith("WARN  no sound", file[2], StringComparison.Ordinal);
        Assert.EndsWith("DEBUG raylib says hello", file[5], StringComparison.Ordinal);
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the last newline and makes an untouched
    /// writer give an empty array.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
