using System.Net;
using System.Text.Json.Nodes;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>The hosted protocol's queries of a collection: ordering, ranges, limits and shallow reads.</summary>
public sealed class QueryTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    // By Score: e (none), b 1, 1 3, a 5, d 5, c 9. By key: 1, a, b, c, d, e.
    private const string Board = """{"1":{"Score":3},"a":{"Score":5},"b":{"Score":1},"c":{"Score":9},"d":{"Score":5},"e":{"Zestrel":2}}""";

    [Theory]
    [InlineData("orderBy=\"Score\"&limitToLast=2", "c,d")]
    [InlineData("orderBy=\"Score\"&limitToFirst=2", "b,e")]
    [InlineData("orderBy=\"Score\"&startAt=5&endAt=5", "a,d")]
    [InlineData("orderBy=\"Score\"&startAt=3", "1,a,c,d")]
    [InlineData("orderBy=\"Score\"&endAt=3&limitToLast=1", "1")]
    [InlineData("orderBy=\"Score\"&equalTo=9", "c")]
    [InlineData("orderBy=\"Score\"&equalTo=4", "")]
    [InlineData("orderBy=\"$key\"&startAt=\"b\"&endAt=\"c\"", "b,c")]
    [InlineData("orderBy=\"$key\"&limitToFirst=2", "1,a")]
    [InlineData("orderBy=\"Zestrel\"&limitToLast=1", "e")]
    public async Task Queries_select_the_children_in_the_hosted_order(string query, string expectedKeys)
    {
        await WriteBoard();

        var answer = await server.Get(server.AsOperator("Ranking") + "&" + Escape(query));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var selected = answer.Json!.AsObject();
        Assert.Equal(expectedKeys, string.Join(',', selected.Select(pair => pair.Key).Order(StringComparer.Ordinal)));
        var board = JsonNode.Parse(Board)!.AsObject();
        Assert.All(selected, pair => Assert.True(JsonNode.DeepEquals(board[pair.Key], pair.Value), pair.Key));
    }

    [Fact]
    public async Task A_query_answers_an_object_even_where_a_plain_read_answers_an_array_and_shallow_gives_keys()
    {
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("Lists/l"), """["x",{"y":1},"z"]""")).Status);

        Assert.Equal("""["x",{"y":1},"z"]""", (await server.Get(server.AsOperator("Lists/l"))).Body);
        Assert.Equal("""{"0":"x","1":{"y":1}}""", (await server.Get(server.AsOperator("Lists/l") + "&orderBy=%22%24key%22&limitToFirst=2")).Body);
        Assert.Equal("""{"0":"x","1":true,"2":"z"}""", (await server.Get(server.AsOperator("Lists/l") + "&shallow=true")).Body);
        Assert.Equal("null", (await server.Get(server.AsOperator("Lists/none") + "&shallow=true")).Body);
    }

    [Theory]
    [InlineData("limitToFirst=1", "orderBy must be defined when other query parameters are defined")]
    [InlineData("orderBy=Score", "orderBy must be a valid JSON encoded path")]
    [InlineData("orderBy=\"PlayerName\"", "Index not defined, add \".indexOn\": \"PlayerName\", for path \"/Ranking\", to the rules")]
    [InlineData("orderBy=\"$value\"", "Index not defined, add \".indexOn\": \".value\", for path \"/Ranking\", to the rules")]
    [InlineData("shallow=true&orderBy=\"$key\"", "shallow cannot be combined with any other query parameters")]
    [InlineData("orderBy=\"Score\"&startAt={\"a\":1}", "startAt must be a valid JSON encoded value")]
    [InlineData("orderBy=\"Score\"&limitToFirst=-1", "limitToFirst must be a positive integer")]
    public async Task A_faulty_query_is_refused_with_the_reason(string query, string error)
    {
        var answer = await server.Get(server.AsOperator("Ranking") + "&" + Escape(query));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(error, answer.DatabaseError);
    }

    [Fact]
    public async Task A_player_queries_the_leaderboard_as_any_read_of_it_and_a_stranger_is_refused()
    {
        await WriteBoard();
        var player = await server.SignUp();

        var top = await server.Get(server.Db("Ranking", player.IdToken, "&orderBy=%22Score%22&limitToLast=1"));
        var stranger = await server.Get(server.Db("Ranking", null, "?orderBy=%22Score%22&limitToLast=1"));

        Assert.Equal("""{"c":{"Score":9}}""", top.Body);
        Assert.Equal(HttpStatusCode.Unauthorized, stranger.Status);
    }

    private Task WriteBoard() => server.Put(server.AsOperator("Ranking"), Board);

    // Each value escaped as a query string carries it; the names and separators stay.
    private static string Escape(string query) => string.Join('&', query.Split('&').Select(part =>
    {
        var equals = part.IndexOf('=', StringComparison.Ordinal);
        return part[..(equals + 1)] + Uri.EscapeDataString(part[(equals + 1)..]);
    }));
}
