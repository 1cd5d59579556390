/*
 * Exercises RunArchive in a temporary folder: saving past the limit deletes the oldest run files,
 * and a failed write returns null and logs an error. A test clock gives the saves their times, and
 * a MemoryLog collects the errors that both tests inspect.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Replay;
using Catscade.TestSupport.Clocks;

namespace Catscade.Tests.Replay;

/// <summary>The runs/ folder: names that sort by time, the newest 20 kept, and a failed write that only says so.</summary>
public sealed class RunArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("catscade-runs-").FullName;
    private readonly MemoryLog _log = new();

    [Fact]
    public void The_newest_twenty_runs_are_kept_and_the_older_ones_deleted_leaving_other_files_alone()
    {
        var clock = new TestClock();
        var archive = RunArchive.In(_dir, _log);
        var notes = Path.Combine(archive.Directory, "notes.txt");
        Directory.CreateDirectory(archive.Directory);
        File.WriteAllText(notes, "mine");

        var saved = new List<string>();
        for (var i = 0; i < RunArchive.Kept + 3; i++)
        {
            // Seeds that fall as time goes on: the time orders the names, not the seed.
            saved.Add(new RunArchive(archive.Directory, _log, clock).Save(Record(seed: 1000 - i))!);
            clock.Advance(TimeSpan.FromMilliseconds(1500));
        }

        // The first three of the Kept + 3 saves are gone, and Files lists the rest oldest first.
        Assert.Equal(saved[3..], archive.Files());
        Assert.All(saved[..3], old => Assert.False(File.Exists(old)));
        // The loop's last i is 20 + 3 - 1 = 22, so the newest file holds seed 978, the lowest of
        // all.
        Assert.Equal(1000 - 22, RunRecordJson.Read(File.ReadAllText(archive.Files()[^1])).Seed);
        Assert.True(File.Exists(notes));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_run_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        var blocked = Path.Combine(_dir, "runs");
        // A plain file under the folder's name stops the folder from being created, whatever the
        // user's permissions.
        File.WriteAllText(blocked, "a file where the folder should be");

        Assert.Null(RunArchive.In(_dir, _log).Save(Record(seed: 1)));
        Assert.Contains(_log.Errors, e => e.StartsWith("The run was not saved: ", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static RunRecord Record(int seed) =>
        new() { Seed = seed, Skins = RunSkins.Default, Steps = 50, Inputs = [new RunInput(3, RunInputKind.Right)] };
}
