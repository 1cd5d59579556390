/*
 * Sends malformed bodies, keys and paths to a server with a small body limit, and checks both the
 * error text and that nothing was stored. Each case creates a document under a random name, aims
 * the bad request at it or below it, and reads it back. All of this uses the operator credential,
 * so a refusal comes from the input and not from the access rules. Further tests cover a body
 * exactly at the limit, a URL without the suffix and the layout of an error body.
 */
using System.Net;
using Catscade.Services.Tests.Support;

namespace Catscade.Services.Tests;

/// <summary>
/// Refused input: every case gets a 400 with the hosted service's text and leaves the document it
/// aimed at exactly as it was.
/// </summary>
public sealed class BadInputTests(SmallBodyServerFixture server) : IClassFixture<SmallBodyServerFixture>
{
    /// <summary>
    /// Compared as text with what the server returns, so it has to be in the server's compact form;
    /// an added space would fail every case.
    /// </summary>
    private const string Original = "{\"keep\":1}";

    /// <summary>
    /// One byte over the 768 allowed, as each letter is one byte in UTF-8.
    /// </summary>
    private static readonly string LongKey = new('k', 769);
    /// <summary>
    /// Segments d0 to d32, which is 33 and one more than may be written. The document's own two
    /// segments come on top, making 35.
    /// </summary>
    private static readonly string DeepPath = string.Join('/', Enumerable.Range(0, 33).Select(i => "d" + i));
    /// <summary>
    /// Thirty-two objects around a 1. Stored below the document's two segments, the value would lie
    /// 34 levels down.
    /// </summary>
    private static readonly string DeepBody = string.Concat(Enumerable.Repeat("{\"d\":", 32)) + "1" + new string('}', 32);

    public static TheoryData<string, string, string?, string> Cases => new()
    {
        // method, path below the document, body, expected error (start of the text)
        { "PUT", "", "{\"a.b\":1}", "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty" },
        { "PUT", "", "{\n \"ok\": {\"$x\":1}}", "Invalid data; couldn't parse key beginning at 2:9." },
        { "PUT", "", "{\"a#\":1}", "Invalid data; couldn't parse key" },
        { "PUT", "", "{\"a[0]\":1}", "Invalid data; couldn't parse key" },
        { "PUT", "", "{\"a/b\":1}", "Invalid data; couldn't parse key" },
        { "PUT", "", "{\"\":1}", "Invalid data; couldn't parse key" },
        { "PUT", "", "{\"tab\\there\":1}", "Invalid data; couldn't parse key" },
        { "PUT", "", "{\"" + LongKey + "\":1}", "Invalid data; couldn't parse key beginning at 1:2. Key is longer than 768 bytes." },
        { "PUT", "", "{bad json", "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "", "", "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "", "{\"a\":1} {\"b\":2}", "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "", "{\"a\":1,\"a\":2}", "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "", "{\"a\":NaN}", "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "", DeepBody, "Invalid data; couldn't parse JSON object, array, or value." },
        { "PUT", "", "{\"big\":\"" + new string('x', SmallBodyServerFixture.Limit) + "\"}", "Data to write exceeds the maximum size" },
        { "PUT", "/a%2Fb", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/%2E%2E", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/a%24", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/a%01", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/a%7F", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/a%5Bb%5D", "1", "Invalid path: Invalid token in path" },
        { "PUT", "/" + LongKey, "1", "Invalid path: Invalid token in path" },
        { "PUT", "/" + DeepPath, "1", "Invalid path: Path specified exceeds the maximum depth that can be written (32)." },
        { "PATCH", "", "[1,2]", "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?" },
        { "PATCH", "", "5", "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?" },
        { "PATCH", "", "{\"keep\":2,\"keep/x\":3}", "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?" },
        { "PATCH", "", "{\"a..b/c\":1}", "Invalid data; couldn't parse key" },
        { "PATCH", "", "{\"keep\":2,\"bad\":{\"x.y\":1}}", "Invalid data; couldn't parse key" },
        { "DELETE", "/a%2Fkeep", null, "Invalid path: Invalid token in path" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_is_refused_and_changes_nothing(string method, string below, string? body, string error)
    {
        var document = "Bad/" + Guid.NewGuid().ToString("N");
        // Has to succeed, or the comparison at the end would have nothing to compare with.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(document), Original)).Status);

        var answer = await server.Send(new HttpMethod(method), server.AsOperator(document + below), body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.StartsWith(error, answer.DatabaseError, StringComparison.Ordinal);
        // Matters most for bodies that are partly valid: the PATCH that sets keep to 2 beside a
        // bad key must leave keep at 1.
        Assert.Equal(Original, (await server.Get(server.AsOperator(document))).Body);
    }

    [Fact]
    public async Task A_body_at_the_limit_is_accepted()
    {
        // The wrapper {"big":""} takes 10 bytes, so filler and wrapper together come to exactly
        // the limit. The refused case in the table uses a filler as long as the limit and so ends
        // up 10 bytes over.
        var filler = new string('x', SmallBodyServerFixture.Limit - "{\"big\":\"\"}".Length);
        var answer = await server.Put(server.AsOperator("Bad/at-limit"), "{\"big\":\"" + filler + "\"}");
        Assert.Equal(HttpStatusCode.OK, answer.Status);
    }

    [Fact]
    public async Task A_path_without_the_json_suffix_is_not_a_document()
    {
        // The URL is put together by hand to leave out the suffix. The credential is valid, so the
        // missing suffix is what gets refused.
        var answer = await server.Get(server.Services.DatabaseUrl + "Bad?auth=" + Uri.EscapeDataString(server.OperatorCredential));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(".json", answer.Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Error_bodies_are_pretty_printed_as_the_hosted_service_writes_them()
    {
        var answer = await server.Get(server.Db("PlayerData/someone"));
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        // Compared character by character, including the line breaks, the indent and the space
        // before the colon.
        Assert.Equal("{\n  \"error\" : \"Permission denied\"\n}", answer.Body);
    }
}
