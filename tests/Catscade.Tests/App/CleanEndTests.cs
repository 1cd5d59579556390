/*
 * Starts the built game as a real process, steers it by signals and judges it by its exit status,
 * console and log file. The tests use lines in the log as their clock: they wait for a line before
 * they send a signal or start another copy, so the outcome does not hang on timing. Two tests then
 * compare the score in the log with the best score stored on the server, which shows that the last
 * upload arrived before the game ended.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Catscade.App;
using Catscade.Services;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Services;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.App;

/// <summary>The whole game process: how it ends on a signal, a second copy, and what its console shows.</summary>
public sealed partial class CleanEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so they do not
    /// share a data folder or log.
    /// </summary>
    private readonly TempFolder _folder = new("catscade-end-");

    private string LogFile => GameLauncher.LogFilePath(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(PosixSignal.SIGTERM, false)]
    [InlineData(PosixSignal.SIGINT, true)]
    public async Task A_signal_ends_the_game_as_its_quit_does_and_the_last_run_is_on_the_server_after_a_restart(PosixSignal signal, bool verbose)
    {
        string[] args = ["--headless", "--autoplay", "--autoplay-miss-after", "12", "--seed", "3", "--data-dir", _folder.Path];
        using var game = GameProcess.Start(verbose ? [.. args, "--verbose"] : args);
        // The returned line is kept because it also carries the run's score, which is compared
        // with the server's record further down.
        var ended = game.WaitForLine(LogFile, "Autoplay: the run ended after");
        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit());
        // Read only after the exit, when the game can add nothing more to the log.
        var log = GameProcess.ReadShared(LogFile);
        Assert.Contains($"{signal}: quitting", log, StringComparison.Ordinal);
        Assert.DoesNotContain("requests still unanswered", log, StringComparison.Ordinal);

        // The console: the per-step lines only with --verbose; otherwise warnings and errors, each once.
        Assert.Contains("StairsEffect Start", log, StringComparison.Ordinal);
        if (verbose)
        {
            Assert.Contains("StairsEffect Start", game.Output, StringComparison.Ordinal);
        }
        else
        {
            // Without --verbose, standard output must stay empty; warnings and errors go to the
            // error stream.
            Assert.Equal("", game.Output);
            var errors = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A repeated line makes the distinct count smaller: lines a, b, a give 2 against 3,
            // and the test fails.
            Assert.Equal(errors.Distinct().Count(), errors.Length);
        }

        // A restart on the same data: the server gets its folder, so the game let go of it, and has the run.
        var score = int.Parse(Score().Match(ended).Groups[1].Value, CultureInfo.InvariantCulture);
        await using var server = await EmbeddedServices.StartAsync(Path.Combine(_folder.Path, "server"));
        var credential = (await File.ReadAllTextAsync(server.OperatorCredentialPath)).Trim();
        using var http = new HttpClient();
        var profiles = JsonNode.Parse(await http.GetStringAsync($"{server.DatabaseUrl}PlayerData.json?auth={Uri.EscapeDataString(credential)}"))!.AsObject();
        // Exactly one profile must exist, so a restart or a second sign-in that made another one
        // would fail here too.
        var profile = Assert.Single(profiles).Value!;
        Assert.Equal(score, profile["SCORE_BestScore"]!.GetValue<int>());
    }

    [Fact]
    public void A_signal_while_the_last_upload_is_unanswered_waits_for_it()
    {
        // The server is a process of its own here, so that it can be stopped and continued apart
        // from the game.
        using var server = ServerProcess.Start(Path.Combine(_folder.Path, "server"), ServerProcess.FreeLoopbackUrl());
        using var game = GameProcess.Start(
            "--headless", "--autoplay", "--autoplay-miss-after", "150", "--seed", "5", "--data-dir", _folder.Path, "--database-url", server.BaseUrl.AbsoluteUri);
        // The miss is asked for after 150 and this line comes at 100, so the run is still going
        // when the server is frozen.
        game.WaitForLine(LogFile, "Autoplay: 100 steps");

        // The server freezes before the run ends, so the run's upload is still unanswered when the signal comes.
        GameProcess.Send(server.ProcessId, "STOP");
        string ended;
        try
        {
            ended = game.WaitForLine(LogFile, "Autoplay: the run ended after");
            game.Signal(PosixSignal.SIGTERM);
            game.WaitForLine(LogFile, "SIGTERM: quitting");
            // The log already shows that the signal was taken, so a game still alive here is
            // waiting for its upload.
            Assert.False(game.HasExited);
        }
        finally
        {
            // Done in a finally block so that a failed wait does not leave the server stopped. It
            // must come before the wait for the game's exit, since the upload needs the server's
            // answer.
            GameProcess.Send(server.ProcessId, "CONT");
        }

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain("requests still unanswered", GameProcess.ReadShared(LogFile), StringComparison.Ordinal);
        var score = int.Parse(Score().Match(ended).Groups[1].Value, CultureInfo.InvariantCulture);
        var profile = Assert.Single(JsonNode.Parse(server.GetAsOperator("PlayerData"))!.AsObject()).Value!;
        Assert.Equal(score, profile["SCORE_BestScore"]!.GetValue<int>());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_where_the_game_runs_and_exits_until_the_first_has_ended()
    {
        using var first = GameProcess.Start("--headless", "--autoplay", "--data-dir", _folder.Path);
        // The second copy starts only after this line, so it is clear which of the two holds the
        // data folder.
        first.WaitForLine(LogFile, "local player signed in");

        using (var second = GameProcess.Start("--headless", "--frames", "10", "--data-dir", _folder.Path))
        {
            Assert.Equal(GameLauncher.AlreadyRunningStatus, second.WaitForExit());
            Assert.Contains($"Catscade is already running with the data folder {_folder.Path}", second.Errors, StringComparison.Ordinal);
        }

        // Turning the second copy away must not disturb the first, which still ends normally on
        // its own signal.
        Assert.False(first.HasExited);
        first.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, first.WaitForExit());

        // With the first copy gone, the same folder must be free again, so this start runs its 10
        // frames and exits with 0.
        using var third = GameProcess.Start("--headless", "--frames", "10", "--data-dir", _folder.Path);
        Assert.Equal(0, third.WaitForExit());
        Assert.DoesNotContain("already running", third.Errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_keeps_the_sound_and_window_libraries_messages_in_the_log_file()
    {
        using var game = GameProcess.Start("--frames", "30", "--data-dir", _folder.Path);

        Assert.Equal(0, game.WaitForExit());
        Assert.Equal("", game.Output);
        // At most the one line that says the game runs silent.
        Assert.True(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, game.Errors);
        Assert.DoesNotContain("ALSA", game.Errors, StringComparison.Ordinal);
        // Shows that the library's messages were redirected to the log and not merely silenced.
        Assert.Contains("DEBUG Raylib: ", GameProcess.ReadShared(LogFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Group 1 holds the digits alone: "a score of 42" gives "42".
    /// </summary>
    [GeneratedRegex(@"a score of (\d+)")]
    private static partial Regex Score();
}
