/*
 * Tests the file behind the log: rotation by size, appending across starts, and silence after
 * closing. Each test writes through LogFile, disposes it, and then reads the files back from a
 * temporary folder.
 */
using Catscade.Engine.Diagnostics;
using Catscade.TestSupport.Files;

namespace Catscade.Engine.Tests.Logs;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _folder = new("catscade-log-");

    /// <summary>
    /// The "logs" subfolder is not created here, so LogFile.Open has to manage without it.
    /// </summary>
    private string PathOf(string name) => Path.Combine(_folder.Path, "logs", name);

    public void Dispose() => _folder.Dispose();

    /// <summary>A file line without its time and level ("2026-12-23 18:00:00.000Z INFO  ").</summary>
    private static string Text(string line) => line[(line.IndexOf('Z', StringComparison.Ordinal) + 8)..];

    [Fact]
    public void A_long_log_rotates_keeping_a_bounded_number_of_files_with_the_newest_lines_in_order()
    {
        const int maxBytes = 300;
        using (var file = LogFile.Open(PathOf("game.log"), maxBytes, keptFiles: 2))
        {
            for (var i = 0; i < 200; i++)
            {
                file.Append(LogLevel.Info, $"line {i:000}");
            }
        }

        Assert.False(File.Exists(PathOf("game.log.3")));
        // Oldest first: a higher suffix means an older file, so joining the three gives the lines
        // in the order they were written.
        var kept = new[] { "game.log.2", "game.log.1", "game.log" }.Select(n => File.ReadAllLines(PathOf(n))).ToArray();
        // The 1 stands for the newline. A file may exceed the limit by up to one line, so the
        // check below allows for the longest.
        var longest = kept.SelectMany(l => l).Max(l => l.Length) + 1;
        Assert.All(kept, lines => Assert.InRange(lines.Sum(l => l.Length + 1), 1, maxBytes + longest));
        var all = kept.SelectMany(l => l).Select(Text).ToArray();
        Assert.Equal("line 199", all[^1]);
        // Whatever was rotated away, what is kept runs on without a gap.
        var first = int.Parse(all[0][5..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 200 - first).Select(i => $"line {i:000}"), all);
    }

    [Fact]
    public void A_new_start_appends_to_the_log_and_nothing_is_written_after_it_is_closed()
    {
        var path = PathOf("game.log");
        var first = LogFile.Open(path);
        first.Append(LogLevel.Info, "first start");
        first.Dispose();
        // Must neither throw nor write; the file read below shows only the two other lines.
        first.Append(LogLevel.Info, "after the end");

        using (var second = LogFile.Open(path))
        {
            second.Append(LogLevel.Error, "second start");
        }

        // Skips the "Z" and the space after it, so the padded level stays in the compared text.
        Assert.Equal(["INFO  first start", "ERROR second start"], File.ReadAllLines(path).Select(l => l[(l.IndexOf('Z', StringComparison.Ordinal) + 2)..]));
    }
}
