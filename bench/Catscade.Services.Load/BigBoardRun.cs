/*
 * Measures what reading one very large JSON board costs the server in throughput, latency and
 * memory. RunAsync starts the server on a fresh folder, gets the operator's credential, seeds the
 * board and reads it once: the length of that answer is what later reads are checked against, and
 * its bytes are what the bare endpoint serves. Four rounds follow, one client and then many, first
 * without and then with a background writer, and last a top-ten query. Memory is read through the
 * child's process id, with the peak reset before each round.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Catscade.TestSupport.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Catscade.Services.Load;

/// <summary>
/// GET of a whole large leaderboard: the built server as a child process (so that its memory is
/// its own), seeded with ENTRIES entries by the operator, read by 1 and N connections, then again
/// beside one client that keeps writing one entry (so the reads cannot come from a cache); and a
/// bare Kestrel endpoint answering the same bytes, in the same run. With Services__Postgres set
/// the server keeps the board in that (scratch) PostgreSQL database instead.
/// </summary>
internal static class BigBoardRun
{
    /// <summary>
    /// Entries per PATCH: a board of 4,500 goes out as 2,000, 2,000 and 500.
    /// </summary>
    private const int Batch = 2_000;

    private static readonly Dictionary<string, string> Settings = new();

    public static async Task<int> RunAsync(int entries, int connections, TimeSpan warmUp, TimeSpan measured)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "catscade-bigboard-" + Guid.NewGuid().ToString("N"));
        // Connections are neither capped nor retired by age, so clients do not queue for a socket
        // and no reconnect falls into a measured stretch.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(5) };
        // The block's end disposes the server before its data folder is deleted below.
        using (var server = await ServerProcess.StartAsync(dataDirectory, settings: Settings).ConfigureAwait(false))
        {
            // The folder is new and nothing here writes a credential into it, so this has to wait
            // until the server has started.
            var credential = await OperatorCredentialAsync(dataDirectory).ConfigureAwait(false);
            var board = new Uri(server.BaseUrl, "Ranking.json?auth=" + Uri.EscapeDataString(credential));
            await SeedAsync(http, board, entries).ConfigureAwait(false);
            var answer = await http.GetByteArrayAsync(board).ConfigureAwait(false);
            var afterSeed = ServerMemory.Of(server.ProcessId);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{entries:N0} entries, answer {answer.Length / 1e6:F1} MB; {Environment.ProcessorCount} cores, one machine; {measured.TotalSeconds}s per run after {warmUp.TotalSeconds}s warm-up"));
            Console.WriteLine($"server after seeding: {afterSeed}");
            var (bare, bareUrl) = await StartBareAsync(answer).ConfigureAwait(false);
            var entryUrl = new Uri(server.BaseUrl, "Ranking/Cat0.json?auth=" + Uri.EscapeDataString(credential));
            Console.WriteLine("connections  target                  throughput             latency                          server memory (peak of the run, then now)");
            // The read-only rounds come first, while the board still equals the seeded answer; the
            // writer then changes Cat0 for good.
            foreach (var (clients, writing) in new[] { (1, false), (connections, false), (1, true), (connections, true) })
            {
                ServerMemory.ResetPeak(server.ProcessId);
                using var writer = writing ? new CancellationTokenSource() : null;
                // The writer starts before the warm-up and stops after the measured time, so its
                // rate is taken over both: 600 writes in 5 s + 10 s print as 40 writes/s.
                var writes = writer is null ? Task.FromResult(0) : KeepWritingAsync(http, entryUrl, writer.Token);
                var result = await LoadRunner.RunAsync(clients, warmUp, measured, async _ => await Drain(http, board, answer.Length).ConfigureAwait(false)).ConfigureAwait(false);
                writer?.Cancel();
                // Waiting here lets the last write finish before the next round, and brings up the
                // exception of a write that failed.
                var written = await writes.ConfigureAwait(false);
                var label = writing ? $"services, {written / (warmUp + measured).TotalSeconds:F0} writes/s" : "services";
                Console.WriteLine($"{clients,11}  {label,-22}  {result}   {ServerMemory.Of(server.ProcessId)}");
                // The reference needs no writing round, since its bytes are fixed. It goes through
                // the same client and the same Drain, so what differs is the serving side.
                if (!writing)
                {
                    var constant = await LoadRunner.RunAsync(clients, warmUp, measured, async _ => await Drain(http, bareUrl, answer.Length).ConfigureAwait(false)).ConfigureAwait(false);
                    Console.WriteLine($"{clients,11}  {"bare, same bytes",-22}  {constant}");
                }
            }
            // The top ten, as the hosted protocol asks for it: chosen from the whole board (its pieces, when the server keeps it by child).
            var topTen = new Uri(server.BaseUrl, "Ranking.json?auth=" + Uri.EscapeDataString(credential) + "&orderBy=%22Score%22&limitToLast=10");
            // The expected length is taken anew, after the writer has stopped, because ten entries
            // are far shorter than the board.
            var topTenLength = (await http.GetByteArrayAsync(topTen).ConfigureAwait(false)).Length;
            ServerMemory.ResetPeak(server.ProcessId);
            var query = await LoadRunner.RunAsync(1, warmUp, measured, async _ => await Drain(http, topTen, topTenLength).ConfigureAwait(false)).ConfigureAwait(false);
            Console.WriteLine($"{1,11}  {"services, top ten",-22}  {query}   {ServerMemory.Of(server.ProcessId)}");
            await bare.StopAsync().ConfigureAwait(false);
            await bare.DisposeAsync().ConfigureAwait(false);
        }
        // Directory.Delete throws on a missing folder, hence the check.
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        return 0;
    }

    /// <summary>The folder's file, or on PostgreSQL (Services__Postgres set, as the server child reads it) the secrets row.</summary>
    private static async Task<string> OperatorCredentialAsync(string dataDirectory)
    {
        // An unset and an empty variable both mean the folder. Trim drops a trailing line break,
        // which would otherwise be escaped into the auth parameter.
        if (Environment.GetEnvironmentVariable("Services__Postgres") is not { Length: > 0 } postgres)
        {
            return (await File.ReadAllTextAsync(Path.Combine(dataDirectory, "operator-credential")).ConfigureAwait(false)).Trim();
        }
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var select = new NpgsqlCommand("SELECT value FROM secrets WHERE name = 'operator-credential'", connection);
        return ((string)(await select.ExecuteScalarAsync().ConfigureAwait(false))!).Trim();
    }

    /// <summary>The board written as the operator, a batch of entries per PATCH; a few names sort out of byte order.</summary>
    private static async Task SeedAsync(HttpClient http, Uri board, int entries)
    {
        // PATCH merges the named children into the board, so each batch adds to the earlier ones,
        // where a PUT would replace them. Zero entries send no request.
        for (var start = 0; start < entries; start += Batch)
        {
            var body = new StringBuilder("{");
            for (var i = start; i < Math.Min(entries, start + Batch); i++)
            {
                // Three name shapes: 12 gives "Cat12", 13 gives "Cat10-13" and 17 gives the bare
                // number "17". The index is part of each name, so no two entries collide, and
                // entry 0 is the "Cat0" that the writer overwrites.
                var name = (i % 10) switch { 3 => "Cat" + (i - 3) + "-" + i, 7 => i.ToString(CultureInfo.InvariantCulture), _ => "Cat" + i };
                // The multiplier scatters the scores, so they do not rise with the index: entries
                // 1, 2 and 3 score 919, 838 and 757.
                body.Append(CultureInfo.InvariantCulture, $"{(i == start ? "" : ",")}\"{name}\":{{\"PlayerName\":\"{name}\",\"Score\":{i * 7919 % 1000},\"Zestrel\":{i % 13}}}");
            }
            body.Append('}');
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Patch, board) { Content = content };
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
        }
    }

    /// <summary>
    /// Puts one entry again and again, one request at a time, until stopped, and returns how many
    /// writes succeeded. The token is looked at between writes and is not given to the request, so
    /// a stop lets the write in flight finish and be counted instead of throwing.
    /// </summary>
    private static async Task<int> KeepWritingAsync(HttpClient http, Uri entry, CancellationToken stop)
    {
        var written = 0;
        while (!stop.IsCancellationRequested)
        {
            // The score changes with each write, running from 0 to 999 and round again, so each
            // PUT really alters the board.
            using var content = new StringContent("{\"PlayerName\":\"Cat0\",\"Score\":" + written % 1000 + ",\"Zestrel\":1}", Encoding.UTF8, "application/json");
            using var response = await http.PutAsync(entry, content, CancellationToken.None).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            written++;
        }
        return written;
    }

    /// <summary>
    /// Reads one answer to its end, so that a request's time includes the transfer, and throws on a
    /// status other than 200 or on a wrong length. The 64 bytes of slack cover the writer: Cat0's
    /// score grows from one digit to at most three, which adds 2 bytes.
    /// </summary>
    private static async Task Drain(HttpClient http, Uri url, int expectedLength)
    {
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"{response.StatusCode}: {await response.Content.ReadAsStringAsync().ConfigureAwait(false)}");
        }
        var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        // Every answer is the whole board: a short one would flatter the figures.
        if (Math.Abs(body.Length - expectedLength) > 64)
        {
            throw new InvalidOperationException($"answer of {body.Length} bytes, expected about {expectedLength}");
        }
    }

    /// <summary>
    /// Serves the given bytes from memory in this process, with logging off so that it adds no
    /// cost. The caller must stop and dispose the returned app.
    /// </summary>
    private static async Task<(WebApplication App, Uri Url)> StartBareAsync(byte[] body)
    {
        var builder = WebApplication.CreateSlimBuilder(["--urls=http://127.0.0.1:0", "--hostBuilder:reloadConfigOnChange=false"]);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/board.json", () => TypedResults.Bytes(body, "application/json; charset=utf-8"));
        await app.StartAsync().ConfigureAwait(false);
        // Port 0 asks the system for a free port, so the real address is known only once the app
        // has started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address.TrimEnd('/') + "/board.json"));
    }
}
