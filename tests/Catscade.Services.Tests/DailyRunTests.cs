/*
 * Uploads scripted run records for Mia and Bob and checks which daily board entries the server
 * then accepts from them. Upload stores a run under the player's own RunRecords, the server
 * derives that player's best for the date under VerifiedDailyRuns, and Write tries an entry
 * against that best. Uploads therefore have to come before the board writes that rely on them.
 * Both tests share one server, so Mia's runs and Bob's are kept to separate tests.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// The daily board DailyRanking/$date/$name takes verified results only, even with verifyRuns off
/// (as here): an entry may not exceed its writer's best verified daily run of that date.
/// </summary>
public sealed class DailyRunTests(OpenBoardServerFixture server) : IClassFixture<OpenBoardServerFixture>
{
    /// <summary>
    /// Takes the date from the server's own clock in UTC, so the test and the server agree on which
    /// day it is; -1 is yesterday. The invariant culture keeps the digits and calendar independent
    /// of the machine.
    /// </summary>
    private string Day(int offset) =>
        server.Clock.GetUtcNow().UtcDateTime.Date.AddDays(offset).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static string Entry(string name, int score, int zestrel) =>
        new JsonObject { ["PlayerName"] = name, ["Score"] = score, ["Zestrel"] = zestrel }.ToJsonString();

    private Task<Answer> Upload(SignedInUser user, string runId, string record, int score, int zestrel) =>
        server.Put(server.Db($"RunRecords/{user.Uid}/{runId}", user.IdToken), VerifyingServerFixture.Upload(record, score, zestrel, 0));

    private Task<Answer> Write(SignedInUser user, string day, string name, int score, int zestrel) =>
        server.Put(server.Db($"DailyRanking/{day}/{name}", user.IdToken), Entry(name, score, zestrel));

    [Fact]
    public async Task The_board_takes_an_entry_up_to_the_days_verified_best_and_no_higher()
    {
        var mia = server.Mia;
        var today = Day(0);
        Assert.Equal(HttpStatusCode.OK, (await Upload(mia, "daily-a", ScriptedVerifier.Record(80, 6, 0, daily: today), 80, 6)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Upload(mia, "daily-b", ScriptedVerifier.Record(60, 9, 0, daily: today), 60, 9)).Status);
        // Score and Zestrel are maximised separately: runs of 80/6 and 60/9 give 80/9, a pair that
        // neither run reached, and the board accepts it below.
        var bests = (await server.Get(server.Db($"VerifiedDailyRuns/{mia.Uid}/{today}", mia.IdToken))).Json!;
        Assert.Equal("{\"Score\":80,\"Zestrel\":9}", bests.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, (await Write(mia, today, "Mia", 80, 9)).Status);
        // Each pair exceeds the best in one value by one, so both limits are shown to hold
        // independently.
        foreach (var (score, zestrel) in new[] { (81, 9), (80, 10) })
        {
            var refused = await Write(mia, today, "Mia", score, zestrel);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            Assert.Equal("Permission denied", refused.DatabaseError);
        }

        var entry = (await server.Get(server.Db($"DailyRanking/{today}/Mia", mia.IdToken))).Json!;
        Assert.Equal(80, (int)entry["Score"]!);
        // The best is the day's own: nothing counts for the day before, and nobody else writes Mia's entry.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Write(mia, Day(-1), "Mia", 1, 0)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Write(server.Bob, today, "Mia", 1, 0)).Status);
        // The bests are readable by their player but not writable, otherwise a player could raise
        // the limit that the board checks.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Put(server.Db($"VerifiedDailyRuns/{mia.Uid}/{today}", mia.IdToken), "{\"Score\":999,\"Zestrel\":99}")).Status);
    }

    [Fact]
    public async Task Normal_runs_and_runs_of_a_day_far_from_the_servers_date_do_not_count_for_the_board()
    {
        var bob = server.Bob;
        // Three days ahead is too far from the server's date to count, while yesterday, used
        // below, still does.
        var far = Day(3);
        Assert.Equal(HttpStatusCode.OK, (await Upload(bob, "normal", ScriptedVerifier.Record(500, 20, 0), 500, 20)).Status);
        // A far day's run is still a verified run; it only does not count for that day's board.
        Assert.Equal(HttpStatusCode.OK, (await Upload(bob, "far", ScriptedVerifier.Record(70, 2, 0, daily: far), 70, 2)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Upload(bob, "yesterday", ScriptedVerifier.Record(40, 3, 0, daily: Day(-1)), 40, 3)).Status);

        // Today has just the normal run behind it and the far day has no recorded best. The zero
        // score shows that a missing best is not treated as a best of 0.
        foreach (var (day, score) in new[] { (Day(0), 1), (far, 70), (far, 0) })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Write(bob, day, "Bob", score, 0)).Status);
            Assert.Equal("null", (await server.Get(server.AsOperator($"DailyRanking/{day}/Bob"))).Body);
        }

        Assert.Equal("null", (await server.Get(server.AsOperator($"VerifiedDailyRuns/{bob.Uid}/{far}"))).Body);
        Assert.Equal(HttpStatusCode.OK, (await Write(bob, Day(-1), "Bob", 40, 3)).Status);
        // The running server shares this log, so it is searched under the lock to keep it from
        // changing during the enumeration.
        lock (server.Log)
        {
            Assert.Contains(server.Log, line => line.Contains($"the daily run of {far}", StringComparison.Ordinal));
        }
    }
}
