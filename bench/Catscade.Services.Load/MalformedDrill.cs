/*
 * Sends garbage to an embedded server and reports how each endpoint answered. RunAsync signs up
 * one account, builds the target list with its token and prepares all requests before the first is
 * sent. They then go out at most 16 at a time, through HttpClient for broken bodies or a bare
 * socket for broken chunked framing. Each status is counted under its endpoint's name, and Report
 * turns the counts into the printed table and the exit code.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Catscade.TestSupport.Files;

namespace Catscade.Services.Load;

/// <summary>
/// Thousands of malformed and garbage requests against every endpoint: broken text, broken JSON,
/// wrong member types, broken forms and chunked framing, garbage queries. Prints the statuses per
/// endpoint; any 500 is a failure (exit code 1).
/// </summary>
internal static class MalformedDrill
{
    private static readonly string[] AccountOperations = ["signUp", "signInWithPassword", "signInWithIdp", "lookup", "update", "delete"];

    public static async Task<int> RunAsync(int count)
    {
        using var folder = new TempFolder("catscade-malformed-");
        await using var services = await EmbeddedServices.StartAsync(folder.Path);
        using var http = new HttpClient();
        var (uid, idToken) = await SignUpAsync(http, services);
        var targets = Targets(services, uid, idToken);
        // The fixed seed gives the same requests for the same count, though their order of arrival
        // still varies.
        var random = new Random(7);
        var statuses = new ConcurrentDictionary<(string Endpoint, int Status), int>();
        using var gate = new SemaphoreSlim(16);
        // ToArray draws all the garbage here, on one thread, because a seeded Random must not be
        // used by several at once. Left lazy, the drawing would mix with the sending.
        var requests = Enumerable.Range(0, count).Select(i =>
        {
            // The 20 targets and the cycle of 17 share no factor, so 340 requests in a row bring
            // each target together with each remainder of 17. Request 34, for example, goes to
            // target 14 (db PATCH) and, as 34 % 17 is 0, with broken framing.
            var target = targets[i % targets.Length];
            return (target, body: Garbage.Body(random, i), framing: i % 17 == 0 ? Garbage.Framing(random) : null);
        }).ToArray();
        // An exception while sending is not turned into a status: WhenAll rethrows it once all
        // requests have ended, and the run stops without a report.
        await Task.WhenAll(requests.Select(async request =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                var status = request.framing is { } chunks
                    ? await SendRawAsync(services.BaseUrl, request.target, chunks).ConfigureAwait(false)
                    : await SendAsync(http, request.target, request.body).ConfigureAwait(false);
                // The update function may run more than once when tasks collide on a key, so it
                // must stay free of side effects.
                statuses.AddOrUpdate((request.target.Name, status), 1, (_, n) => n + 1);
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
        await services.StopAsync().ConfigureAwait(false);
        return Report(statuses, count);
    }

    private static int Report(ConcurrentDictionary<(string Endpoint, int Status), int> statuses, int count)
    {
        Console.WriteLine($"{count} malformed requests");
        foreach (var endpoint in statuses.Keys.Select(key => key.Endpoint).Distinct().Order(StringComparer.Ordinal))
        {
            var line = string.Join(", ", statuses.Where(pair => pair.Key.Endpoint == endpoint).OrderBy(pair => pair.Key.Status)
                .Select(pair => $"{pair.Key.Status}: {pair.Value}"));
            Console.WriteLine($"  {endpoint,-40} {line}");
        }
        var totals = statuses.GroupBy(pair => pair.Key.Status).OrderBy(group => group.Key)
            .Select(group => $"{group.Key}: {group.Sum(pair => pair.Value)}");
        Console.WriteLine("  all                                      " + string.Join(", ", totals));
        // Counts statuses from 500 up, not 500 alone. A 0 from SendRawAsync shows in the table but
        // does not fail the run.
        var errors = statuses.Where(pair => pair.Key.Status >= 500).Sum(pair => pair.Value);
        Console.WriteLine(errors == 0 ? "no 5xx answers" : $"{errors} 5xx answers");
        return errors == 0 ? 0 : 1;
    }

    private static Target[] Targets(EmbeddedServices services, string uid, string idToken)
    {
        var root = services.BaseUrl.AbsoluteUri;
        var auth = "?auth=" + Uri.EscapeDataString(idToken);
        var targets = new List<Target>();
        targets.AddRange(AccountOperations.Select(operation => new Target("accounts:" + operation, "POST", root + "identitytoolkit.googleapis.com/v1/accounts:" + operation)));
        targets.Add(new Target("token", "POST", root + "securetoken.googleapis.com/v1/token"));
        targets.Add(new Target("devices:register", "POST", services.GameSignInUrl + "devices:register"));
        targets.Add(new Target("devices:signIn", "POST", services.GameSignInUrl + "devices:signIn"));
        targets.Add(new Target("certs", "GET", services.GameSignInUrl + "certs"));
        foreach (var method in new[] { "GET", "PUT", "PATCH", "POST", "DELETE" })
        {
            // The first target of each pair carries the account's own path and token, so its
            // request is not refused merely for lacking a credential; the second is broken in path
            // and query as well.
            targets.Add(new Target("db " + method, method, root + "PlayerData/" + uid + ".json" + auth));
            targets.Add(new Target("db " + method + " bad query", method, root + "PlayerData/%ZZ%C0.json?auth=%FF%FE&print=%00&orderBy=\"\\ud800\""));
        }
        return [.. targets];
    }

    private static async Task<int> SendAsync(HttpClient http, Target target, Garbage.Payload body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(target.Method), target.Url);
        if (target.Method != "GET")
        {
            // A GET goes out without its garbage body; only SendRawAsync sends a body with that
            // method.
            request.Content = new ByteArrayContent(body.Bytes);
            // Adding without validation lets odd content types through, such as an unknown charset
            // or multipart without a boundary, which the client's own parsing might refuse.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", body.ContentType);
        }
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    /// <summary>A chunked body with broken framing, written to the socket by hand.</summary>
    private static async Task<int> SendRawAsync(Uri server, Target target, string chunks)
    {
        // HttpClient writes the chunk sizes itself and would always get them right, so wrong ones
        // need a bare socket.
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port).ConfigureAwait(false);
        var stream = client.GetStream();
        var head = $"{target.Method} {new Uri(target.Url).PathAndQuery} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\n"
            + "Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        // The sending side stays open while the answer is read, so a body cut short, such as a
        // chunk of 5 with 2 bytes, leaves the server waiting until it answers or closes.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + chunks)).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync().ConfigureAwait(false) ?? "";
        var parts = statusLine.Split(' ');
        // "HTTP/1.1 400 Bad Request" gives 400. A connection closed without a word gives an empty
        // line, hence one part and status 0.
        return parts.Length > 1 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var status) ? status : 0;
    }

    private static async Task<(string Uid, string IdToken)> SignUpAsync(HttpClient http, EmbeddedServices services)
    {
        using var response = await http.PostAsJsonAsync(services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:signUp",
            new { email = "drill@example.org", password = "drill-password" }).ConfigureAwait(false);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false))!;
        // Both members must be in the answer: without them the drill ends here, before any garbage
        // is sent.
        return (json["localId"]!.GetValue<string>(), json["idToken"]!.GetValue<string>());
    }

    /// <summary>
    /// Name is the key of the report, so targets sharing one would be counted together.
    /// </summary>
    private sealed record Target(string Name, string Method, string Url);
}
