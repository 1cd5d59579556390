/*
 * Shows how far one client's heavy writes slow down everyone else's small ones. RunAsync measures
 * the small writes alone as a baseline, then calls BesideAsync twice, which repeats the same load
 * while a background task sends a heavy body in a loop. The urls and bodies arrays run in parallel
 * by client, and the last url is kept for the heavy client, so at least two are needed.
 */
using System.Globalization;
using System.Text;

namespace Catscade.Services.Load;

/// <summary>
/// LOAD_MODE=fair: small profile writes by every client but one, first alone, then while the last
/// client keeps writing a heavy body to its own profile: one far larger than any profile may be
/// (refused), then the largest profile the rules allow (four owned lists of 256 skins). The small
/// writes' latency says how long the heavy one holds the single writer.
/// </summary>
internal static class FairnessRun
{
    /// <summary>
    /// With keys k0 to k79999 this makes a body of 868,891 bytes, printed as 848 kB.
    /// </summary>
    private const int Leaves = 80_000;

    public static async Task RunAsync(HttpClient http, string[] urls, byte[][] bodies, string heavyUid, TimeSpan warmUp, TimeSpan measured)
    {
        var small = urls.Length - 1;
        var alone = await LoadRunner.RunAsync(small, warmUp, measured, client => PutAsync(http, urls[client], bodies[client]));
        Console.WriteLine($"{small,7}  small writes alone                        {alone}");
        var huge = Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, Leaves).Select(i => "\"k" + i.ToString(CultureInfo.InvariantCulture) + "\":1")) + "}");
        // The huge body goes to a child of the last profile: ".../u.json" becomes
        // ".../u/SHOP_PlayerSkinList.json".
        await BesideAsync(http, urls, bodies, $"a {huge.Length / 1024} kB body of {Leaves} leaves", urls[^1].Replace(".json", "/SHOP_PlayerSkinList.json", StringComparison.Ordinal), huge, warmUp, measured);
        await BesideAsync(http, urls, bodies, "the largest legal profile", urls[^1], LargestProfile(heavyUid), warmUp, measured);
    }

    private static async Task BesideAsync(HttpClient http, string[] urls, byte[][] bodies, string what, string heavyUrl, byte[] heavyBody, TimeSpan warmUp, TimeSpan measured)
    {
        var answers = new List<int>();
        using var stop = new CancellationTokenSource();
        var heavy = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The status is recorded and not enforced, since a refusal is an expected answer
                // here.
                using var response = await http.PutAsync(heavyUrl, new ByteArrayContent(heavyBody)).ConfigureAwait(false);
                lock (answers)
                {
                    answers.Add((int)response.StatusCode);
                }
            }
        });
        var beside = await LoadRunner.RunAsync(urls.Length - 1, warmUp, measured, client => PutAsync(http, urls[client], bodies[client]));
        // The loop checks the token between requests, so the PUT in flight is still answered and
        // counted. Only after the wait is the list complete and free to read.
        await stop.CancelAsync().ConfigureAwait(false);
        await heavy.ConfigureAwait(false);
        var counted = string.Join(", ", answers.GroupBy(code => code).Select(group => $"{group.Key} x{group.Count()}"));
        Console.WriteLine($"{urls.Length - 1,7}  beside {what,-34} {beside}   (heavy body {heavyBody.Length / 1024} kB answered {counted})");
    }

    /// <summary>
    /// Each list holds 256 distinct names, such as "Cat0" to "Cat255", about 12 kB in total. The
    /// uid is inserted unescaped, so it must hold no quote or backslash.
    /// </summary>
    private static byte[] LargestProfile(string uid)
    {
        static string List(string prefix) => "[" + string.Join(",", Enumerable.Range(0, 256).Select(i => "\"" + prefix + i.ToString(CultureInfo.InvariantCulture) + "\"")) + "]";
        return Encoding.UTF8.GetBytes("{\"PlayerUID\":\"" + uid + "\",\"PlayerName\":\"\",\"PlayerCoin\":1,\"SHOP_PlayerSkinList\":" + List("Cat")
            + ",\"SHOP_BackgoundSkinList\":" + List("BackGround") + ",\"SHOP_StairSkinList\":" + List("Stair") + ",\"SHOP_StairParticleSkinList\":" + List("Particle") + "}");
    }

    /// <summary>
    /// A small write must succeed: a quick refusal would otherwise pass for a fast write.
    /// </summary>
    private static async Task PutAsync(HttpClient http, string url, byte[] body)
    {
        using var response = await http.PutAsync(url, new ByteArrayContent(body)).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
    }
}
