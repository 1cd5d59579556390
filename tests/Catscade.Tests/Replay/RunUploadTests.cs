/*
 * Plays one autoplayed run per test against a recording REST client, then checks what was sent, in
 * which order, and what the outbox still keeps. OneRun plays the run to its end in its
 * constructor, so the first upload has been tried before a test's own steps begin. The tests then
 * switch Succeed, call SendUnsentRank to send the kept work again, and read the recorded puts. An
 * upload that succeeds leaves no run in the outbox, while a failed one leaves its body there.
 */
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;
using Catscade.Replay;
using Catscade.Scenes;
using Catscade.Tests.Game;

namespace Catscade.Tests.Replay;

/// <summary>A finished run goes to the server ahead of its leaderboard entry; one whose upload failed is kept and sent again, a few times at most.</summary>
public sealed class RunUploadTests
{
    private const string Uid = "uid-1";

    /// <summary>A signed-in player's run, seeded so that it has a record, against a recording REST client.</summary>
    private sealed class OneRun : IDisposable
    {
        public OneRun(bool reachable)
        {
            Rest = new RecordingRest(_mainThread) { Succeed = reachable };
            Game = new GameHarness(new GameServices { DatabaseUrl = "http://127.0.0.1:9/", Rest = Rest, MainThread = _mainThread }, seed: 5).Boot();
            var profile = PlayerInfomation.CreateNew(Uid);
            profile.PlayerName = "Tester";
            Game.Hub.SetPlayerInfomation(profile);
            Game.Hub.SceneChange(SceneNames.Game);
            AutoPlayer.Attach(Game.Runtime, 0.15f, 8);
            Game.Driver.Until(() => Game.Shown(GameSceneInterface.RestartButton), 3000, "the run's end");
        }

        /// <summary>
        /// Field initializers run before the constructor's body, so the relay exists by the time
        /// the REST client and the game are given this same one.
        /// </summary>
        private readonly MainThreadRelay _mainThread = new();

        public RecordingRest Rest { get; }

        public GameHarness Game { get; }

        public ProjectManager Hub => Game.Hub;

        public MainSceneManager Scene => (MainSceneManager)Hub.p_SceneManager!;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_run_goes_before_its_leaderboard_entry_under_the_digest_of_its_record()
    {
        using var run = new OneRun(reachable: true);

        var urls = run.Rest.Puts.Select(p => p.Url).ToList();
        var upload = urls.FindIndex(u => u.Contains($"/RunRecords/{Uid}/", StringComparison.Ordinal));
        // The upper bound is the place just before the leaderboard entry. FindIndex gives -1 for a
        // missing put, so a missing upload falls below 0 and a missing entry makes the bound -2;
        // both fail.
        Assert.InRange(upload, 0, urls.FindIndex(u => u.Contains("/Ranking/Tester", StringComparison.Ordinal)) - 1);
        var record = run.Scene.p_RunRecorder!.Finished!;
        // The id is worked out again from the finished record, which ties the address to the very
        // JSON that was uploaded.
        Assert.EndsWith($"/{RunUploads.RunId(RunRecordJson.Write(record))}.json", urls[upload], StringComparison.Ordinal);
        Assert.Contains($"\"Score\":{run.Scene.p_UIManager!.currentScore},", run.Rest.Puts[upload].Json, StringComparison.Ordinal);
        Assert.Null(run.Hub.Outbox.Run(Uid));
    }

    [Fact]
    public void A_run_whose_upload_failed_is_sent_again_with_the_unsent_work_until_it_arrives()
    {
        using var run = new OneRun(reachable: false);
        var kept = run.Hub.Outbox.Run(Uid);
        var first = Assert.Single(run.Rest.Puts, p => p.Url.Contains("/RunRecords/", StringComparison.Ordinal));
        // What is kept is the exact body of the failed put, so a retry need not build it again.
        Assert.Equal(first.Json, kept);

        run.Rest.Succeed = true;
        run.Hub.SendUnsentRank();

        // One put came from the run's end and one from the retry, and the retry must repeat the
        // first in address and body.
        Assert.Equal(2, run.Rest.PutsTo("/RunRecords/"));
        Assert.Equal(first, run.Rest.Puts.Last(p => p.Url.Contains("/RunRecords/", StringComparison.Ordinal)));
        // The answer comes on a later frame, as the real client's does.
        run.Game.Driver.Until(() => run.Hub.Outbox.Run(Uid) is null, 60, "the kept run to be let go");
    }

    [Fact]
    public void A_kept_daily_run_raises_its_days_entry_once_it_arrives()
    {
        using var run = new OneRun(reachable: false);
        var day = new DateOnly(2026, 12, 23);
        var kept = DocumentJson.Read<RunRecordData>(run.Hub.Outbox.Run(Uid)!)!;
        var daily = RunRecordJson.Read(kept.record!) with { Seed = DailySeed.For(day), Daily = day };
        // Replaces the kept run with a daily one whose score is one higher. The entry checked at
        // the end must carry that raised score, so it can only have come from the kept body and
        // not from the run as played.
        run.Hub.Outbox.KeepRun(Uid, RunUploads.Body(daily, new ReplayResult(kept.Score + 1, kept.Zestrel, kept.Coins, daily.Steps)));
        Assert.Equal(0, run.Rest.PutsTo("/DailyRanking/"));

        run.Rest.Succeed = true;
        // The day's board answers null, so no earlier entry stands against this one; other
        // addresses get no special answer.
        run.Rest.GetAnswer = url => url.Contains("/DailyRanking/", StringComparison.Ordinal) ? "null" : null;
        run.Hub.SendUnsentRank();

        run.Game.Driver.Until(() => run.Rest.PutsTo("/DailyRanking/20261223/Tester") == 1, 60, "the day's entry");
        Assert.Contains($"\"Score\":{kept.Score + 1}", run.Rest.Puts.Last(p => p.Url.Contains("/DailyRanking/", StringComparison.Ordinal)).Json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_the_server_never_takes_is_let_go_after_a_few_tries()
    {
        using var run = new OneRun(reachable: false);

        // Goes two calls past the limit. Those must send nothing, so the total is the try at the
        // run's end plus UnsentRunTries.
        for (var i = 0; i < ProjectManager.UnsentRunTries + 2; i++)
        {
            run.Hub.SendUnsentRank();
        }

        Assert.Equal(1 + ProjectManager.UnsentRunTries, run.Rest.PutsTo("/RunRecords/"));
        Assert.Null(run.Hub.Outbox.Run(Uid));
    }
}
