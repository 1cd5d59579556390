/*
 * Checks that a large answer kept by one instance follows changes made through the other instance
 * or by SQL run straight on the database. The tests write a board through server.Other, read it
 * through server.Services so that it is kept, then make each change both in the database and in a
 * JsonObject model and compare the next answer with the model. Changes made with the triggers off
 * act as markers: while one stays unseen the kept answer is in use, and once it shows, the board
 * was read again whole. Steps build on the same model, so their order matters.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;
using Npgsql;

namespace Catscade.Services.Tests;

/// <summary>
/// A large answer that one instance keeps beside another on one PostgreSQL database: every write
/// the other acknowledges, below, at, above or beside it, is in the next answer.
/// </summary>
public sealed class SharedLargeAnswerTests(TwoInstancesFixture server) : IClassFixture<TwoInstancesFixture>
{
    // Large enough to be kept whole: about 45 bytes an entry.
    private const int Entries = 2_000;

    // Past 256 kB: kept by child.
    private const int ByChildEntries = 8_000;

    /// <summary>
    /// At about 45 bytes an entry the two boards come to some 90 kB and 360 kB, either side of the
    /// 256 kB where the way of keeping changes, so the same steps cover both ways.
    /// </summary>
    [PostgresFact]
    public async Task Every_write_the_other_instance_acknowledges_is_in_the_next_answer()
    {
        // A board kept whole, and one kept by child.
        await EveryWriteIsRead("Boards", Entries);
        await EveryWriteIsRead("Ladders", ByChildEntries);
    }

    [PostgresFact]
    public async Task A_board_kept_by_child_reads_again_only_the_children_changed_while_the_log_can_name_them()
    {
        const string Location = "Leagues/spring";
        var model = Board(ByChildEntries);
        await Write(server.Other, HttpMethod.Put, Location, model.ToJsonString());
        // This read has to come before the unlogged change: it makes the instance keep the board
        // with Cat1 at its first score of 1. Read later, the marker would be in the kept answer
        // from the start.
        await AssertExactBoard(model, Location, "first read");
        // Unlogged, so only a whole read shows it: while children alone are read again it stays unseen.
        await Unlogged(Location + "/Cat1/Score", 999);

        // Writes changes the database and Apply makes the model what the answer should then be.
        // Apply leaves a marker out until the step that should force a whole read, so Cat1 is
        // expected to stay at 1 through the first six steps.
        var steps = new (string What, Func<Task> Writes, Action<JsonObject> Apply)[]
        {
            ("one entry written", () => Write(server.Other, HttpMethod.Put, Location + "/Cat5/Score", "77"), board => board["Cat5"]!["Score"] = 77),
            ("two entries written between two reads", async () =>
            {
                // No read comes between these two writes, so the next answer has to take in both
                // changes at once.
                await Write(server.Other, HttpMethod.Put, Location + "/Cat8", "{\"PlayerName\":\"Eight\",\"Score\":8}");
                await Write(server.Other, HttpMethod.Put, Location + "/Cat9/Score", "9");
            }, board =>
            {
                board["Cat8"] = new JsonObject { ["PlayerName"] = "Eight", ["Score"] = 8 };
                board["Cat9"]!["Score"] = 9;
            }),
            ("an entry deleted", () => Write(server.Other, HttpMethod.Delete, Location + "/Cat6", null), board => board.Remove("Cat6")),
            // "Cat1-2" sorts between "Cat1" and "Cat10", its rows between "Cat1" and the rows below it.
            ("an entry added among the others", () => Write(server.Other, HttpMethod.Put, Location + "/Cat1-2", "{\"Score\":12}"), board => board["Cat1-2"] = new JsonObject { ["Score"] = 12 }),
            ("an entry made a leaf", () => Write(server.Other, HttpMethod.Put, Location + "/Cat11", "11"), board => board["Cat11"] = 11),
            ("an entry written by an operator's SQL", () => RunSql($"UPDATE tree SET value = '13' WHERE path = '{Location}/Cat13/Score'"), board => board["Cat13"]!["Score"] = 13),
            ("more entries than are read one by one", () => RunSql(string.Concat(Enumerable.Range(100, 70).Select(i => $"UPDATE tree SET value = '1' WHERE path = '{Location}/Cat{i}/Score';"))), board =>
            {
                // Cat100 to Cat169, each changed by its own statement, so that the log names
                // seventy children, more than the instance reads singly.
                foreach (var i in Enumerable.Range(100, 70))
                {
                    board["Cat" + i.ToString(CultureInfo.InvariantCulture)]!["Score"] = 1;
                }
                // The whole read forced here brings in the marker set before the loop: Cat1 goes
                // from 1 to 999 although no logged change named it.
                board["Cat1"]!["Score"] = 999;
            }),
            // One statement logs the deepest location above all it changed: here the parent, then the board.
            ("an unlogged change, then a statement changing the board and a sibling", async () =>
            {
                // The sibling board is there so that one statement can change rows under both. The
                // deepest location above them is then Leagues, which names no child of this board.
                await Write(server.Other, HttpMethod.Put, "Leagues/autumn", "{\"Cat1\":{\"Score\":5}}");
                // A fresh marker is needed, since the one on Cat1 has already been seen. It must
                // be set before the logged statement, whose whole read is to reveal it.
                await Unlogged(Location + "/Cat2/Score", 555);
                await RunSql($"UPDATE tree SET value = '21' WHERE path IN ('{Location}/Cat21/Score', 'Leagues/autumn/Cat1/Score')");
            }, board =>
            {
                board["Cat2"]!["Score"] = 555;
                board["Cat21"]!["Score"] = 21;
            }),
            ("an unlogged change, then a statement changing two entries", async () =>
            {
                await Unlogged(Location + "/Cat3/Score", 333);
                // Both rows lie in this board, so the location logged is the board itself. That
                // does not tell which entries changed, so Cat3's 333 must appear together with the
                // two new scores.
                await RunSql($"UPDATE tree SET value = '4' WHERE path IN ('{Location}/Cat4/Score', '{Location}/Cat7/Score')");
            }, board =>
            {
                board["Cat3"]!["Score"] = 333;
                board["Cat4"]!["Score"] = 4;
                board["Cat7"]!["Score"] = 4;
            }),
        };

        // The three calls depend on their order: the database changes first, the model follows,
        // and the read then checks one step only, so a failure names the step that caused it.
        foreach (var (what, writes, apply) in steps)
        {
            await writes();
            apply(model);
            await AssertExactBoard(model, Location, "after " + what);
        }
    }

    [PostgresFact]
    public async Task The_top_of_a_board_kept_by_child_follows_the_other_instances_writes()
    {
        // A collection whose rules let queries order it by Score.
        const string Location = "DailyRanking/2026-12-24";
        await Write(server.Other, HttpMethod.Put, Location, Board(ByChildEntries).ToJsonString());
        // Reads the board before the changes, so that the writes below meet an answer already
        // read. No names are expected yet because the highest score is shared.
        await AssertTop(Location, []);
        // Board's scores end at 999, so every score here goes straight to the top. The last row
        // asks for three again: Cat23 enters with 6000 and Cat20, the lowest at 5000, drops out.
        foreach (var (entry, score, top) in new[] { ("Cat20", 5000, new[] { "Cat20" }), ("Cat21", 5001, ["Cat20", "Cat21"]), ("Cat22", 5002, ["Cat20", "Cat21", "Cat22"]), ("Cat23", 6000, ["Cat21", "Cat22", "Cat23"]) })
        {
            await Write(server.Other, HttpMethod.Put, Location + "/" + entry + "/Score", score.ToString(CultureInfo.InvariantCulture));
            await AssertTop(Location, top);
        }
        // With Cat23 gone, Cat20 must come back. It was not among the three last returned, so the
        // answer has to be chosen again from the whole board.
        await Write(server.Other, HttpMethod.Delete, Location + "/Cat23", null);
        await AssertTop(Location, ["Cat20", "Cat21", "Cat22"]);
    }

    [PostgresFact]
    public async Task Beside_a_running_writer_every_acknowledged_write_is_in_the_next_answer()
    {
        const string Location = "Leagues/busy";
        var model = Board(ByChildEntries);
        await Write(server.Other, HttpMethod.Put, Location, model.ToJsonString());
        // Filled by the writer's task while the loop below reads it, hence the concurrent
        // dictionary.
        var acknowledged = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        var writer = Task.Run(async () =>
        {
            for (var n = 1; n <= 150; n++)
            {
                // Five entries take turns and the score grows with n, so each entry's scores only
                // rise: Cat3 gets 10003, then 10008, then 10013.
                var entry = "Cat" + (n % 5).ToString(CultureInfo.InvariantCulture);
                await Write(server.Other, HttpMethod.Put, Location + "/" + entry + "/Score", (10_000 + n).ToString(CultureInfo.InvariantCulture));
                // Recorded only once Write has returned, so everything in the dictionary has been
                // acknowledged.
                acknowledged[entry] = 10_000 + n;
            }
        });
        while (!writer.IsCompleted)
        {
            // The copy is taken before the request is sent. A write acknowledged while the request
            // is under way may or may not be in the answer, so it must not be demanded of it.
            var before = acknowledged.ToArray();
            var answer = await server.Get(server.Db(server.Services, Location, server.OperatorCredential));
            var board = JsonNode.Parse(answer.Body)!;
            foreach (var (entry, score) in before)
            {
                // Each entry's scores only grow: an older one in the answer is a write missed.
                Assert.True(board[entry]!["Score"]!.GetValue<int>() >= score, $"{entry}: {board[entry]!["Score"]} after {score} was acknowledged");
            }
        }
        // IsCompleted is also true for a failed task, so the loop would end quietly; awaiting it
        // here brings out a failed write.
        await writer;
        // Holds the last score of each of the five entries, from 10146 for Cat1 to 10150 for Cat0.
        foreach (var (entry, score) in acknowledged)
        {
            model[entry]!["Score"] = score;
        }
        await AssertExactBoard(model, Location, "after the writer stopped");
    }

    [PostgresFact]
    public async Task A_kept_answer_is_served_until_the_log_shows_a_change()
    {
        const string Location = "Boards/kept";
        var model = Board(Entries);
        await Write(server.Other, HttpMethod.Put, Location, model.ToJsonString());
        await AssertBoard(model, Location, "first read");

        // A change the log does not record (triggers off) stays unseen: the answer really is kept.
        await RunSql($"ALTER TABLE tree DISABLE TRIGGER USER; UPDATE tree SET value = '999' WHERE path = '{Location}/Cat1/Score'; ALTER TABLE tree ENABLE TRIGGER USER;");
        // The model still has Cat1 at 1, so this passes only if the 999 in the table is not read.
        await AssertBoard(model, Location, "after an unlogged change");

        // An operator's own SQL is logged like the servers' writes.
        await RunSql($"UPDATE tree SET value = '555' WHERE path = '{Location}/Cat2/Score'");
        // The logged change to Cat2 makes the instance read this board again whole, so the earlier
        // change to Cat1 comes to light with it.
        model["Cat1"]!["Score"] = 999;
        model["Cat2"]!["Score"] = 555;
        await AssertBoard(model, Location, "after a logged change");
    }

    /// <summary>The answer byte for byte as a fresh read writes it: members in key order, the entries' own too.</summary>
    private async Task AssertExactBoard(JsonObject expected, string location, string when)
    {
        var answer = await server.Get(server.Db(server.Services, location, server.OperatorCredential));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // The model keeps its members in the order they were added, Cat2 before Cat10 and new
        // entries last, so it is sorted before the texts are compared.
        Assert.True(Ordered(expected).ToJsonString() == answer.Body, $"{when}: the answer differs from what was written");
    }

    private async Task AssertTop(string location, string[] top)
    {
        // The limit is at least 1 even when no names are expected, so the query still returns an
        // entry.
        var answer = await server.Get(server.Db(server.Services, location, server.OperatorCredential) + "&orderBy=%22Score%22&limitToLast=" + Math.Max(1, top.Length).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // The keys are sorted by ordinal comparison, not by score, so callers must pass top in
        // that order too.
        var chosen = JsonNode.Parse(answer.Body)!.AsObject().Select(member => member.Key).Order(StringComparer.Ordinal).ToArray();
        if (top.Length > 0)
        {
            Assert.Equal(top, chosen);
        }
        else
        {
            // Eight entries share the highest score of 999 (Cat999, Cat1999 and so on up to
            // Cat7999), so only the number returned is checked, not which one.
            Assert.Single(chosen);
        }
    }

    private async Task AssertBoard(JsonObject expected, string location, string when)
    {
        var answer = await server.Get(server.Db(server.Services, location, server.OperatorCredential));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // DeepEquals ignores the order of members, so unlike AssertExactBoard this compares
        // content only.
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(answer.Body)), $"{when}: the answer differs from what was written");
    }

    /// <summary>
    /// Returns only after an OK, so callers may take the write as acknowledged. The body is null
    /// for a delete.
    /// </summary>
    private async Task Write(EmbeddedServices instance, HttpMethod method, string path, string? body)
    {
        var answer = await server.Send(method, server.Db(instance, path, server.OperatorCredential), body);
        Assert.True(answer.Status == HttpStatusCode.OK, $"{method} {path}: {(int)answer.Status} {answer.Body}");
    }

    /// <summary>Each kind of write at the other instance, read after at this one; <paramref name="parent"/> is the board's parent.</summary>
    private async Task EveryWriteIsRead(string parent, int entries)
    {
        var location = parent + "/weekly";
        var model = Board(entries);
        await Write(server.Other, HttpMethod.Put, location, model.ToJsonString());
        var steps = new (string What, HttpMethod Method, string Path, string? Body, Action<JsonObject> Apply)[]
        {
            ("a sibling written", HttpMethod.Put, parent + "/daily", "{\"Cat1\":{\"Score\":5}}", _ => { }),
            ("a leaf below changed", HttpMethod.Put, location + "/Cat5/Score", "77", board => board["Cat5"]!["Score"] = 77),
            ("an entry deleted", HttpMethod.Delete, location + "/Cat6", null, board => board.Remove("Cat6")),
            ("entries merged at the location", HttpMethod.Patch, location, "{\"Cat7\":{\"Score\":1},\"New\":{\"Score\":2}}", board =>
            {
                // A merge replaces each child it names as a whole, so Cat7 loses its PlayerName;
                // the entries it does not name stay as they are.
                board["Cat7"] = new JsonObject { ["Score"] = 1 };
                board["New"] = new JsonObject { ["Score"] = 2 };
            }),
            ("the whole location replaced", HttpMethod.Put, location, Board(entries - 1).ToJsonString(), board => Replace(board, Board(entries - 1))),
            ("the parent replaced", HttpMethod.Put, parent, new JsonObject { ["weekly"] = Board(entries + 1) }.ToJsonString(), board => Replace(board, Board(entries + 1))),
        };

        foreach (var (what, method, path, body, apply) in steps)
        {
            // Read first at the keeping instance, so that it has the answer kept when the other writes.
            await AssertBoard(model, location, "before " + what);
            await Write(server.Other, method, path, body);
            apply(model);
            await AssertBoard(model, location, "after " + what);
        }

        // Deleting the parent takes the board with it, and a location with nothing stored answers
        // with the text null. Any other board under the same parent goes too, which does no harm
        // as xUnit runs the tests of one class in turn and each writes its board first.
        await Write(server.Other, HttpMethod.Delete, parent, null);
        Assert.Equal("null", (await server.Get(server.Db(server.Services, location, server.OperatorCredential))).Body);
    }

    /// <summary>
    /// The log is fed by the table's triggers, so the update runs with them off. They go back on in
    /// the same command because later steps rely on logged changes. The path must name an existing
    /// row, or the update changes nothing and the marker can never show.
    /// </summary>
    private Task Unlogged(string path, int value) =>
        RunSql($"ALTER TABLE tree DISABLE TRIGGER USER; UPDATE tree SET value = '{value}' WHERE path = '{path}'; ALTER TABLE tree ENABLE TRIGGER USER;");

    /// <summary>
    /// Opens its own connection to the shared database, so neither instance takes part in the
    /// change. The text may hold several statements separated by semicolons.
    /// </summary>
    private async Task RunSql(string sql)
    {
        await using var connection = new NpgsqlConnection(StoreUnderTest.ConnectionFor(server.DataDirectory));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Scores run from 0 to 999 and then repeat, so Cat5 and Cat1005 both have 5. Each call builds
    /// new nodes, which a caller can change or attach elsewhere without touching another board.
    /// </summary>
    private static JsonObject Board(int entries)
    {
        var board = new JsonObject();
        for (var i = 0; i < entries; i++)
        {
            var name = "Cat" + i.ToString(CultureInfo.InvariantCulture);
            board[name] = new JsonObject { ["PlayerName"] = name, ["Score"] = i % 1000 };
        }
        return board;
    }

    /// <summary>Every object's members in the answers' order (no key here is an array index).</summary>
    private static JsonNode Ordered(JsonNode node) => node is JsonObject members
        ? new JsonObject(members.OrderBy(member => member.Key, StringComparer.Ordinal).Select(member => KeyValuePair.Create(member.Key, (JsonNode?)Ordered(member.Value!))))
        : node.DeepClone();

    /// <summary>
    /// Refills the same object instead of returning a new one, because the test's loop goes on
    /// comparing against the model it holds. The second board is left empty.
    /// </summary>
    private static void Replace(JsonObject board, JsonObject with)
    {
        board.Clear();
        // ToList takes a copy first, since the loop removes members from the object it would
        // otherwise be walking.
        foreach (var (key, value) in with.ToList())
        {
            // A JsonNode can have only one parent, and attaching one that still has a parent
            // throws, so each value is detached before it moves.
            with.Remove(key);
            board[key] = value;
        }
    }
}
