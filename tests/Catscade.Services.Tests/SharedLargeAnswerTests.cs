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
    // Large enough to be kept: about 45 bytes an entry.
    private const int Entries = 2_000;

    [PostgresFact]
    public async Task Every_write_the_other_instance_acknowledges_is_in_the_next_answer()
    {
        const string Location = "Boards/weekly";
        var model = Board(Entries);
        await Write(server.Other, HttpMethod.Put, Location, model.ToJsonString());
        var steps = new (string What, HttpMethod Method, string Path, string? Body, Action<JsonObject> Apply)[]
        {
            ("a sibling written", HttpMethod.Put, "Boards/daily", "{\"Cat1\":{\"Score\":5}}", _ => { }),
            ("a leaf below changed", HttpMethod.Put, Location + "/Cat5/Score", "77", board => board["Cat5"]!["Score"] = 77),
            ("an entry deleted", HttpMethod.Delete, Location + "/Cat6", null, board => board.Remove("Cat6")),
            ("entries merged at the location", HttpMethod.Patch, Location, "{\"Cat7\":{\"Score\":1},\"New\":{\"Score\":2}}", board =>
            {
                board["Cat7"] = new JsonObject { ["Score"] = 1 };
                board["New"] = new JsonObject { ["Score"] = 2 };
            }),
            ("the whole location replaced", HttpMethod.Put, Location, Board(Entries - 1).ToJsonString(), board => Replace(board, Board(Entries - 1))),
            ("the parent replaced", HttpMethod.Put, "Boards", new JsonObject { ["weekly"] = Board(Entries + 1) }.ToJsonString(), board => Replace(board, Board(Entries + 1))),
        };

        foreach (var (what, method, path, body, apply) in steps)
        {
            // Read first at the keeping instance, so that it has the answer kept when the other writes.
            await AssertBoard(model, Location, "before " + what);
            await Write(server.Other, method, path, body);
            apply(model);
            await AssertBoard(model, Location, "after " + what);
        }

        await Write(server.Other, HttpMethod.Delete, "Boards", null);
        Assert.Equal("null", (await server.Get(server.Db(server.Services, Location, server.OperatorCredential))).Body);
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
        await AssertBoard(model, Location, "after an unlogged change");

        // An operator's own SQL is logged like the servers' writes.
        await RunSql($"UPDATE tree SET value = '555' WHERE path = '{Location}/Cat2/Score'");
        model["Cat1"]!["Score"] = 999;
        model["Cat2"]!["Score"] = 555;
        await AssertBoard(model, Location, "after a logged change");
    }

    private async Task AssertBoard(JsonObject expected, string location, string when)
    {
        var answer = await server.Get(server.Db(server.Services, location, server.OperatorCredential));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(answer.Body)), $"{when}: the answer differs from what was written");
    }

    private async Task Write(EmbeddedServices instance, HttpMethod method, string path, string? body)
    {
        var answer = await server.Send(method, server.Db(instance, path, server.OperatorCredential), body);
        Assert.True(answer.Status == HttpStatusCode.OK, $"{method} {path}: {(int)answer.Status} {answer.Body}");
    }

    private async Task RunSql(string sql)
    {
        await using var connection = new NpgsqlConnection(StoreUnderTest.ConnectionFor(server.DataDirectory));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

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

    private static void Replace(JsonObject board, JsonObject with)
    {
        board.Clear();
        foreach (var (key, value) in with.ToList())
        {
            with.Remove(key);
            board[key] = value;
        }
    }
}
