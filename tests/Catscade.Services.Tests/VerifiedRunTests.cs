/*
 * Uploads scripted runs to a server and checks which are stored, what bests they leave under
 * VerifiedRuns and which leaderboard entries those bests allow. An upload carries the record and
 * the claimed numbers separately, so a test can make them disagree; the verifier's call count
 * tells whether a refusal came before or after a replay. Tests of one class share the server, the
 * two players and their bests. Two further classes cover a server with the switch off and a start
 * without a verifier.
 */
using System.Net;
using System.Text.Json.Nodes;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// Runs uploaded to RunRecords/$uid/$runId are replayed inside the PUT; with verifyRuns on, a
/// leaderboard entry may not exceed the writer's verified bests.
/// </summary>
public sealed class VerifiedRunTests(VerifyingServerFixture server) : IClassFixture<VerifyingServerFixture>
{
    private static string Entry(string name, int score, int zestrel) =>
        new JsonObject { ["PlayerName"] = name, ["Score"] = score, ["Zestrel"] = zestrel }.ToJsonString();

    private Task<Answer> Upload(SignedInUser user, string runId, string record, int score, int zestrel, int coins) =>
        server.Put(server.Db($"RunRecords/{user.Uid}/{runId}", user.IdToken), VerifyingServerFixture.Upload(record, score, zestrel, coins));

    [Fact]
    public async Task A_verified_run_raises_the_bests_and_the_board_takes_entries_up_to_them_and_no_higher()
    {
        var mia = server.Mia;
        var stored = await Upload(mia, "first", ScriptedVerifier.Record(50, 7, 3), 50, 7, 3);
        Assert.Equal(HttpStatusCode.OK, stored.Status);
        Assert.Equal(50, (int)stored.Json!["Score"]!);
        Assert.Equal(HttpStatusCode.OK, (await Upload(mia, "second", ScriptedVerifier.Record(30, 9, 1), 30, 9, 1)).Status);

        // Each best on its own, as the profile keeps them.
        var bests = (await server.Get(server.Db("VerifiedRuns/" + mia.Uid, mia.IdToken))).Json!;
        // Score 50 and 3 coins come from the first run, Zestrel 9 from the second. Runs counts
        // Mia's stored uploads exactly, so another test here that stored a run for her would break
        // this line.
        Assert.Equal("{\"Coins\":3,\"Runs\":2,\"Score\":50,\"Zestrel\":9}", bests.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("Ranking/Mia", mia.IdToken), Entry("Mia", 50, 9))).Status);

        // Each pair passes a best in one field, the first two by just one; the last shows that a
        // Zestrel of 0 buys no extra score.
        foreach (var (score, zestrel) in new[] { (51, 9), (50, 10), (1_000_000, 0) })
        {
            var refused = await server.Put(server.Db("Ranking/Mia", mia.IdToken), Entry("Mia", score, zestrel));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            Assert.Equal("Permission denied", refused.DatabaseError);
        }

        var entry = (await server.Get(server.Db("Ranking/Mia", mia.IdToken))).Json!;
        Assert.Equal(50, (int)entry["Score"]!);
        Assert.Equal(9, (int)entry["Zestrel"]!);
        Assert.Equal(HttpStatusCode.OK, (await server.Get(server.Db($"RunRecords/{mia.Uid}/first", mia.IdToken))).Status);
    }

    /// <summary>
    /// The record replays to 40, 4 and 2. Three rows raise one number by one, and the last lowers
    /// the score to 39, so claiming less than was played is refused as well.
    /// </summary>
    public static TheoryData<int, int, int> Forgeries => new()
    {
        { 41, 4, 2 },
        { 40, 5, 2 },
        { 40, 4, 3 },
        { 39, 4, 2 },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_run_that_does_not_replay_to_what_it_claims_is_refused_and_not_stored(int score, int zestrel, int coins)
    {
        var bob = server.Bob;
        // Bob may already have bests from another test, so they are compared with this snapshot
        // instead of null.
        var before = (await server.Get(server.AsOperator("VerifiedRuns/" + bob.Uid))).Body;

        var refused = await Upload(bob, "forged", ScriptedVerifier.Record(40, 4, 2), score, zestrel, coins);

        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        Assert.Equal("Permission denied", refused.DatabaseError);
        Assert.Equal("null", (await server.Get(server.AsOperator($"RunRecords/{bob.Uid}/forged"))).Body);
        Assert.Equal(before, (await server.Get(server.AsOperator("VerifiedRuns/" + bob.Uid))).Body);
        // Even the lowest of these claims, 39 and 4, lies above the 5 and 1 that Bob can have from
        // the other test.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("Ranking/Bob", bob.IdToken), Entry("Bob", score, zestrel))).Status);
        lock (server.Log)
        {
            Assert.Contains(server.Log, line => line.Contains($"RunRecords/{bob.Uid}/forged", StringComparison.Ordinal)
                && line.Contains($"claims score={score} zestrel={zestrel} coins={coins}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Runs_and_bests_are_their_owners_alone_and_only_the_services_write_bests()
    {
        var (mia, bob) = (server.Mia, server.Bob);
        Assert.Equal(HttpStatusCode.OK, (await Upload(bob, "x", ScriptedVerifier.Record(5, 1, 0), 5, 1, 0)).Status);
        // Counted after Bob's own upload, so an unchanged count proves that the PUT into Mia's
        // records was not replayed.
        var calls = server.Verifier.Calls;
        var underMia = VerifyingServerFixture.Upload(ScriptedVerifier.Record(5, 1, 0), 5, 1, 0);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db($"RunRecords/{mia.Uid}/from-bob", bob.IdToken), underMia)).Status);
        // Refused before any replay: a run goes only into its uploader's records.
        Assert.Equal(calls, server.Verifier.Calls);

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get(server.Db($"RunRecords/{bob.Uid}/x", mia.IdToken))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get(server.Db("VerifiedRuns/" + bob.Uid, mia.IdToken))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db("VerifiedRuns/" + bob.Uid, bob.IdToken), "{\"Score\":999,\"Zestrel\":99}")).Status);
        // A record written other than by a whole PUT is never replayed, so never stored.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Patch(server.Db($"RunRecords/{bob.Uid}/x", bob.IdToken), "{\"Score\":999}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db($"RunRecords/{bob.Uid}/x/Score", bob.IdToken), "999")).Status);
        // The stored run still has its score of 5, so neither the patch nor the nested PUT took
        // partial effect.
        Assert.Equal(5, (int)(await server.Get(server.Db($"RunRecords/{bob.Uid}/x", bob.IdToken))).Json!["Score"]!);
    }

    /// <summary>
    /// Text expected in the log, the record, and whether the verifier is called. The first three
    /// are turned down by size, step count or parsing: 4096 characters of padding plus the JSON
    /// around them exceed 4096 bytes, and 3601 steps exceed 3600. The last two reach the verifier,
    /// which refuses one and overruns the 300 ms budget with the other.
    /// </summary>
    public static TheoryData<string, string, bool> Refusals => new()
    {
        { "oversized", ScriptedVerifier.Record(5, 1, 0, padding: new string('x', VerifyingServerFixture.MaxRecordBytes)), false },
        { "more than the 3600 allowed", ScriptedVerifier.Record(5, 1, 0, steps: VerifyingServerFixture.MaxSteps + 1), false },
        { "not JSON", "{\"steps\": 600, ", false },
        { "played by Catscade 0.9", "{\"steps\":600,\"refuse\":\"the record was played by Catscade 0.9\"}", true },
        { "longer than its budget", "{\"steps\":600,\"hang\":true}", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_past_the_limits_or_that_cannot_be_played_is_refused_with_its_reason(string reason, string record, bool replayed)
    {
        var mia = server.Mia;
        var calls = server.Verifier.Calls;

        // The claims agree with what the first two records replay to, so the limits alone are what
        // refuses them.
        var refused = await Upload(mia, "limits", record, 5, 1, 0);

        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        Assert.Equal(replayed ? calls + 1 : calls, server.Verifier.Calls);
        Assert.Equal("null", (await server.Get(server.AsOperator($"RunRecords/{mia.Uid}/limits"))).Body);
        // For the oversized row the reason is just a label; no log line is looked for.
        if (reason != "oversized")
        {
            lock (server.Log)
            {
                Assert.Contains(server.Log, line => line.Contains(reason, StringComparison.Ordinal));
            }
        }
    }
}

/// <summary>With verifyRuns off (as shipped) the board takes what its writer claims.</summary>
public sealed class OpenBoardTests(OpenBoardServerFixture server) : IClassFixture<OpenBoardServerFixture>
{
    [Fact]
    public async Task A_forged_entry_is_stored_when_verification_is_off()
    {
        var bob = server.Bob;
        // Far above the best of 12 that the other test may leave for Bob, so a server checking
        // bests would refuse it.
        var entry = new JsonObject { ["PlayerName"] = "Bob", ["Score"] = 1_000_000, ["Zestrel"] = 500 }.ToJsonString();

        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db("Ranking/Bob", bob.IdToken), entry)).Status);
        Assert.Equal(1_000_000, (int)(await server.Get(server.Db("Ranking/Bob", bob.IdToken))).Json!["Score"]!);
    }

    [Fact]
    public async Task Runs_are_verified_and_kept_all_the_same_so_the_switch_can_be_turned_on_later()
    {
        var bob = server.Bob;
        var body = VerifyingServerFixture.Upload(ScriptedVerifier.Record(12, 2, 1), 12, 2, 1);

        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.Db($"RunRecords/{bob.Uid}/kept", bob.IdToken), body)).Status);
        Assert.Equal(12, (int)(await server.Get(server.Db("VerifiedRuns/" + bob.Uid, bob.IdToken))).Json!["Score"]!);
    }
}

/// <summary>Verification switched on where nothing can replay a run stops the start rather than refuse every entry.</summary>
public sealed class VerifierSettingTests : IDisposable
{
    private readonly TestDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_switch_on_without_a_verifier_stops_the_start_and_says_so()
    {
        // The rules must be in the folder before the start, and the folder must exist before the
        // file is written.
        Directory.CreateDirectory(_folder.Path);
        await File.WriteAllTextAsync(Path.Combine(_folder.Path, "rules.json"), ShippedRules.WithVerifyRuns());

        // The options set a database connection, null on SQLite, and no verifier, which is the gap
        // that must stop the start. ThrowsAsync wants exactly this exception type, not a derived
        // one.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServices.StartAsync(_folder.Path, options => options.Postgres = StoreUnderTest.ConnectionFor(_folder.Path)));

        Assert.Contains("no verifier", refused.Message, StringComparison.Ordinal);
    }
}
