/*
 * Sends requests through a RestClient whose reports are queued in _mainThread instead of being run
 * where they arise. Outcomes starts one request, drains that queue on the test's own thread and
 * returns what the handlers recorded. A report made twice thus shows as a second entry and a lost
 * one as an empty list, which is why the tests compare the whole list.
 */
using System.Collections.Concurrent;
using Catscade.Engine.Diagnostics;
using Catscade.Online.Http;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Platform;

/// <summary>
/// The database's REST client against the real services: each request reports exactly once, on
/// the thread that drains its queue (the game's main thread), and a failure in the success
/// handler ends in the failure handler.
/// </summary>
public sealed class RestClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so the queue and the log start empty and a late
    /// report cannot reach another test.
    /// </summary>
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly MemoryLog _log = new();

    private RestClient Client(string? operatorCredential = null) =>
        new(Http, _mainThread.Enqueue, _log, tokens: null, operatorCredential);

    private string Operator => File.ReadAllText(server.Services.OperatorCredentialPath).Trim();

    /// <summary>Runs the queued reports here, as the main thread would, until one outcome arrived.</summary>
    private List<string> Outcomes(Action<Action<string>, Action> send)
    {
        var outcomes = new List<string>();
        send(body => outcomes.Add("ok:" + body), () => outcomes.Add("failed"));
        // Polls every 10 ms for at most 500 rounds, about five seconds; after that the empty list
        // fails the caller's assertion.
        for (var i = 0; i < 500 && outcomes.Count == 0; i++)
        {
            Thread.Sleep(10);
            while (_mainThread.TryDequeue(out var report))
            {
                report();
            }
        }

        // Waits a little longer after the first outcome, so that a wrongly repeated report is
        // still caught in the list.
        Thread.Sleep(50);
        while (_mainThread.TryDequeue(out var late))
        {
            late();
        }

        return outcomes;
    }

    [Fact]
    public void A_missing_document_is_a_success_with_the_body_null()
    {
        var url = server.Services.DatabaseUrl + "NickName/NobodyYet.json";
        // The database answers a path that holds nothing with the JSON word null, which reaches
        // the handler as text.
        Assert.Equal(["ok:null"], Outcomes((ok, failed) => Client().Get(url, ok, failed)));
    }

    [Fact]
    public void A_put_document_reads_back_and_a_put_replaces_it_whole()
    {
        var url = server.Services.DatabaseUrl + "ShopInformation/RestClientTest.json";
        var client = Client(Operator);
        Assert.Single(Outcomes((ok, failed) => client.Put(url, "{\"Tag\":\"x\",\"ShopSkinName\":[\"a\"]}", ok, failed)), o => o.StartsWith("ok:", StringComparison.Ordinal));
        Assert.Single(Outcomes((ok, failed) => client.Put(url, "{\"Tag\":\"y\"}", ok, failed)));
        // The second document leaves out ShopSkinName; a merge would have kept it, so the exact
        // match proves replacement.
        Assert.Equal(["ok:{\"Tag\":\"y\"}"], Outcomes((ok, failed) => client.Get(url, ok, failed)));
    }

    [Fact]
    public void An_error_status_reports_failure_once_and_logs_no_query()
    {
        var url = server.Services.DatabaseUrl + "PlayerData/someone.json?auth=not-a-token";
        Assert.Equal(["failed"], Outcomes((ok, failed) => Client().Get(url, ok, failed)));
        Assert.Contains(_log.Errors, e => e.Contains("answered 401", StringComparison.Ordinal));
        // The check above guarantees at least one error line, so this one cannot pass on an empty
        // log.
        Assert.All(_log.Errors, e => Assert.DoesNotContain("not-a-token", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is refused on different grounds: plain HTTP to a host that is not this machine, a
    /// scheme other than HTTP on this machine, and text that is no URL.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/NickName/x.json")]
    [InlineData("ftp://127.0.0.1/NickName/x.json")]
    [InlineData("not a url")]
    public void Plain_http_to_another_host_is_refused_before_any_request(string url)
    {
        Assert.Equal(["failed"], Outcomes((ok, failed) => Client().Get(url, ok, failed)));
        Assert.Contains(_log.Errors, e => e.StartsWith("Refused GET", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_server_reports_failure()
    {
        // Port 0 lets the system choose a free port; once the listener stops, nothing answers
        // there.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Equal(["failed"], Outcomes((ok, failed) => Client().Get($"http://127.0.0.1:{port}/NickName/x.json", ok, failed)));
    }

    [Fact]
    public void A_success_handler_that_fails_ends_in_the_failure_handler()
    {
        var url = server.Services.DatabaseUrl + "NickName/NobodyYet.json";
        // The exception is thrown while Outcomes runs the report, so the client must catch it
        // there; otherwise it would escape into the test.
        var outcomes = Outcomes((_, failed) => Client().Get(url, _ => throw new FormatException("bad answer"), failed));
        Assert.Equal(["failed"], outcomes);
    }
}
