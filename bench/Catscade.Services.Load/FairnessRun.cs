using System.Globalization;
using System.Text;

namespace Catscade.Services.Load;

/// <summary>
/// LOAD_MODE=fair: small profile writes by every client but one, first alone, then while the last
/// client keeps sending one large body of many leaves to its own profile. The small writes' latency
/// says how long the large one holds the single writer.
/// </summary>
internal static class FairnessRun
{
    private const int Leaves = 80_000;

    public static async Task RunAsync(HttpClient http, string[] urls, byte[][] bodies, TimeSpan warmUp, TimeSpan measured)
    {
        var small = urls.Length - 1;
        var large = Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, Leaves).Select(i => "\"k" + i.ToString(CultureInfo.InvariantCulture) + "\":1")) + "}");
        var largeUrl = urls[^1].Replace(".json", "/SHOP_PlayerSkinList.json", StringComparison.Ordinal);
        var alone = await LoadRunner.RunAsync(small, warmUp, measured, client => PutAsync(http, urls[client], bodies[client]));
        var answers = new List<int>();
        using var stop = new CancellationTokenSource();
        var heavy = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var response = await http.PutAsync(largeUrl, new ByteArrayContent(large)).ConfigureAwait(false);
                lock (answers)
                {
                    answers.Add((int)response.StatusCode);
                }
            }
        });
        var beside = await LoadRunner.RunAsync(small, warmUp, measured, client => PutAsync(http, urls[client], bodies[client]));
        await stop.CancelAsync().ConfigureAwait(false);
        await heavy.ConfigureAwait(false);
        Console.WriteLine($"{small,7}  small writes alone          {alone}");
        Console.WriteLine($"{small,7}  beside a {large.Length / 1024} kB body of {Leaves} leaves {beside}   (large body answered {string.Join(", ", answers.GroupBy(code => code).Select(group => $"{group.Key} x{group.Count()}"))})");
    }

    private static async Task PutAsync(HttpClient http, string url, byte[] body)
    {
        using var response = await http.PutAsync(url, new ByteArrayContent(body)).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
    }
}
