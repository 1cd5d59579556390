/*
 * Checks that what the server acknowledged survives a sudden kill. RunAsync runs the rounds one
 * after another on one data folder and turns the summed losses into the exit code. RoundAsync
 * starts a server, lets endless client loops note each success only after its answer has arrived,
 * kills the server and waits for the loops to end. CheckAsync then starts a new server on the same
 * folder and compares what it finds with those notes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Load;

/// <summary>
/// SIGKILL under write load, several rounds on one data folder: database writers, sign-ups and
/// failed sign-ins run until the server is killed; after the restart every acknowledged write
/// must be there (documents at least as new as acknowledged, accounts able to sign in, throttle
/// delays still in force). Exit code 1 when anything acknowledged was lost.
/// </summary>
internal static class KillDrill
{
    /// <summary>
    /// Also the number of documents and of slots in the acknowledged array: each writer has one of
    /// each to itself, so the tasks need no lock.
    /// </summary>
    private const int Writers = 16;
    private const int SignUpWriters = 4;
    private const string Password = "drill-password";

    /// <summary>
    /// The limit of 2 failed sign-ins goes with the two wrong passwords per target in RoundAsync.
    /// Raised alone, it would leave the targets without a delay, and CheckAsync would count them as
    /// lost.
    /// </summary>
    private static readonly Dictionary<string, string> Settings = new()
    {
        // The drill signs up and fails from one address far faster than the default limits allow.
        ["Services__MaxSignUpsPerAddress"] = "1000000",
        ["Services__MaxFailedSignInsPerAddress"] = "1000000",
        ["Services__MaxFailedSignIns"] = "2",
    };

    public static async Task<int> RunAsync(int rounds)
    {
        using var folder = new TestDataFolder();
        var dataDirectory = folder.Path;
        using var http = new HttpClient();
        var lost = 0;
        for (var round = 1; round <= rounds; round++)
        {
            lost += await RoundAsync(http, dataDirectory, round).ConfigureAwait(false);
        }
        Console.WriteLine(lost == 0 ? $"{rounds} rounds: no acknowledged write lost" : $"{rounds} rounds: {lost} acknowledged writes lost");
        return lost == 0 ? 0 : 1;
    }

    private static async Task<int> RoundAsync(HttpClient http, string dataDirectory, int round)
    {
        // The highest n acknowledged per writer in this round; 0 means none.
        var acknowledged = new int[Writers];
        var accounts = new ConcurrentBag<string>();
        var throttled = new ConcurrentBag<string>();
        using (var server = await ServerProcess.StartAsync(dataDirectory, settings: Settings).ConfigureAwait(false))
        {
            var credential = StoreUnderTest.OperatorCredential(dataDirectory);
            var load = new List<Task>();
            load.AddRange(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                // The loop has no exit of its own: a failed request or a non-success status throws
                // and ends the task, which is how the kill stops it.
                for (var n = 1; ; n++)
                {
                    using var body = new StringContent("{\"n\":" + n + ",\"round\":" + round + "}", Encoding.UTF8, "application/json");
                    using var response = await http.PutAsync(Document(server.BaseUrl, w, credential), body).ConfigureAwait(false);
                    response.EnsureSuccessStatusCode();
                    // Set only after the success status, so a write cut off by the kill is not
                    // demanded later, though it may have been stored.
                    acknowledged[w] = n;
                }
            })));
            load.AddRange(Enumerable.Range(0, SignUpWriters).Select(_ => Task.Run(async () =>
            {
                while (true)
                {
                    var email = $"kill-{Guid.NewGuid():N}@example.org";
                    (await AccountAsync(http, server.BaseUrl, "signUp", email, Password).ConfigureAwait(false)).EnsureSuccessStatusCode();
                    accounts.Add(email);
                    // Two failures from this address start a delay that must outlive the kill.
                    var target = $"guess-{Guid.NewGuid():N}@example.org";
                    // The answers are not examined, but both must arrive: if the kill interrupts
                    // either, the exception skips the Add below and no delay is expected for this
                    // target.
                    for (var i = 0; i < 2; i++)
                    {
                        using var failed = await AccountAsync(http, server.BaseUrl, "signInWithPassword", target, "wrong").ConfigureAwait(false);
                    }
                    throttled.Add(target);
                }
            })));
            // Moves the kill about between 1000 and 2499 ms: round 1 waits 1337 ms, round 5 waits
            // 1185 ms (1685 % 1500 = 185).
            await Task.Delay(TimeSpan.FromMilliseconds(1000 + (round * 337 % 1500))).ConfigureAwait(false);
            await server.KillAsync().ConfigureAwait(false);
            // The loops end in exceptions, which WhenAll would rethrow; the empty continuations
            // finish normally instead. Waiting for them also ensures that nothing is added to the
            // notes once they are copied for the check.
            await Task.WhenAll(load.Select(task => task.ContinueWith(_ => { }, TaskScheduler.Default))).ConfigureAwait(false);
        }
        return await CheckAsync(http, dataDirectory, round, acknowledged, [.. accounts], [.. throttled]).ConfigureAwait(false);
    }

    private static async Task<int> CheckAsync(HttpClient http, string dataDirectory, int round, int[] acknowledged, string[] accounts, string[] throttled)
    {
        using var server = await ServerProcess.StartAsync(dataDirectory, settings: Settings).ConfigureAwait(false);
        var credential = StoreUnderTest.OperatorCredential(dataDirectory);
        var lostWrites = 0;
        for (var w = 0; w < Writers; w++)
        {
            var stored = JsonNode.Parse(await http.GetStringAsync(Document(server.BaseUrl, w, credential)).ConfigureAwait(false));
            // Since n starts at 1 in each round, a document left by an earlier round counts as 0,
            // as does a missing one (JSON null).
            var n = stored?["round"]?.GetValue<int>() == round ? stored["n"]!.GetValue<int>() : 0;
            // Newer than acknowledged is fine, as the last answer may have been lost: with 41
            // acknowledged, 41 or 42 passes and 40 fails. A writer adds at most one loss, however
            // far behind its document is.
            lostWrites += n >= acknowledged[w] ? 0 : 1;
        }
        // The delays first: they last 30 s, checking the accounts takes a while.
        var lostDelays = 0;
        foreach (var email in throttled)
        {
            // The password is wrong on purpose, and the error text decides: an ordinary refusal
            // would mean that the delay was forgotten.
            using var attempt = await AccountAsync(http, server.BaseUrl, "signInWithPassword", email, "wrong").ConfigureAwait(false);
            lostDelays += (await attempt.Content.ReadAsStringAsync().ConfigureAwait(false)).Contains("TOO_MANY_ATTEMPTS_TRY_LATER", StringComparison.Ordinal) ? 0 : 1;
        }
        var lostAccounts = 0;
        foreach (var email in accounts)
        {
            using var signIn = await AccountAsync(http, server.BaseUrl, "signInWithPassword", email, Password).ConfigureAwait(false);
            lostAccounts += signIn.StatusCode == HttpStatusCode.OK ? 0 : 1;
        }
        Console.WriteLine($"round {round}: {acknowledged.Sum()} document writes, {accounts.Length} sign-ups, {throttled.Length} throttle delays acknowledged; "
            + $"lost {lostWrites} documents, {lostAccounts} accounts, {lostDelays} delays");
        // This server is killed too, so the next round opens a folder that was again not shut down
        // in order.
        await server.KillAsync().ConfigureAwait(false);
        return lostWrites + lostAccounts + lostDelays;
    }

    /// <summary>
    /// The paths are the same in each round, so a round overwrites the documents of the one before.
    /// </summary>
    private static Uri Document(Uri server, int writer, string credential) =>
        new(server, "Kill/w" + writer + ".json?auth=" + Uri.EscapeDataString(credential));

    /// <summary>
    /// The Google host name is only a path prefix here; the request goes to the server under test.
    /// The status is left to the callers, some of which expect a refusal.
    /// </summary>
    private static Task<HttpResponseMessage> AccountAsync(HttpClient http, Uri server, string operation, string email, string password) =>
        http.PostAsJsonAsync(new Uri(server, "identitytoolkit.googleapis.com/v1/accounts:" + operation), new { email, password, returnSecureToken = true });
}
