using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Catscade.Services.Load;

/// <summary>
/// `-- wrk [seconds] [connections...]`: the services and the bare endpoint driven by wrk, a load
/// client in C in its own process, as the figures of the services' budgets were first measured.
/// The in-process clients of the default mode cost the process two or three times what the bare
/// endpoint itself does, which flatters every ratio; wrk leaves the server's own cost to compare.
/// LOAD_MODE get, put (the default) or changing, as in the default mode; the requests of each of
/// wrk's threads go to the players' profiles in turn.
/// </summary>
internal static partial class WrkRun
{
    private const int Threads = 4;

    // LOAD_ROUNDS=n: the services and the bare endpoint measured in turn n times at each count of
    // connections, and the median of their ratios: bare alone moves by a fifth between runs here.
    private static readonly int Rounds = Math.Max(1, int.Parse(Environment.GetEnvironmentVariable("LOAD_ROUNDS") ?? "1", CultureInfo.InvariantCulture));

    public static async Task<int> RunAsync(double seconds, int[] connectionCounts, Func<string, int, byte[]> profile)
    {
        if (!OnPath("wrk"))
        {
            Console.Error.WriteLine("wrk is not installed (Debian: apt-get install wrk).");
            return 2;
        }
        var mode = Environment.GetEnvironmentVariable("LOAD_MODE") ?? "put";
        var warmUp = TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("LOAD_WARMUP") ?? "3", CultureInfo.InvariantCulture));
        using var dataFolder = new Catscade.TestSupport.Files.TempFolder("catscade-wrk-");
        await using var services = await EmbeddedServices.StartAsync(dataFolder.Path);
        var (bare, bareUrl) = await BareEndpoint.StartAsync();
        using var http = new HttpClient();
        var players = await Players.SignInAsync(http, services, 16);
        var paths = players.Select(player => new Uri(services.DatabaseUrl + "PlayerData/" + player.Uid + ".json?auth=" + player.IdToken)).ToArray();
        var bodies = players.Select(player => Encoding.UTF8.GetString(profile(player.Uid, 0))).ToArray();
        foreach (var (path, body) in paths.Zip(bodies))
        {
            using var put = await http.PutAsync(path, new StringContent(body));
            put.EnsureSuccessStatusCode();
        }
        var servicesScript = Script(mode, [.. paths.Select(path => path.PathAndQuery)], bodies);
        var bareScript = Script(mode, [.. paths.Select(_ => bareUrl.PathAndQuery)], bodies);
        Console.WriteLine($"wrk, mode {mode}: {Environment.ProcessorCount} cores, {Threads} wrk threads, {seconds}s per run after a warm-up of at least {warmUp.TotalSeconds}s");
        Console.WriteLine("connections  target     throughput             latency");
        try
        {
            foreach (var connections in connectionCounts)
            {
                var root = new Uri(services.DatabaseUrl).GetLeftPart(UriPartial.Authority) + "/";
                var ratios = new List<double>();
                for (var round = 0; round < Rounds; round++)
                {
                    var document = await MeasureAsync(root, servicesScript, connections, warmUp, seconds);
                    var constant = await MeasureAsync(bareUrl.GetLeftPart(UriPartial.Authority) + "/", bareScript, connections, warmUp, seconds);
                    Console.WriteLine($"{connections,11}  services {document}");
                    Console.WriteLine($"{connections,11}  bare     {constant}");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{connections,11}  ratio    throughput {document.RequestsPerSecond / constant.RequestsPerSecond:P0} of bare, p50 x{document.P50Ms / constant.P50Ms:F1}, p99 x{document.P99Ms / constant.P99Ms:F1}"));
                    ratios.Add(document.RequestsPerSecond / constant.RequestsPerSecond);
                }
                if (ratios.Count > 1)
                {
                    ratios.Sort();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{connections,11}  over {ratios.Count} rounds: throughput {ratios[ratios.Count / 2]:P0} of bare (median), {ratios[0]:P0}-{ratios[^1]:P0}"));
                }
            }
        }
        finally
        {
            File.Delete(servicesScript);
            File.Delete(bareScript);
            await bare.StopAsync();
            await bare.DisposeAsync();
        }
        return 0;
    }

    /// <summary>Warms up until the JIT is quiet, then measures.</summary>
    private static async Task<WrkResult> MeasureAsync(string root, string script, int connections, TimeSpan warmUp, double seconds)
    {
        var warmedFor = (await JitSettling.WarmUpAsync(warmUp, span => WrkAsync(root, script, connections, span.TotalSeconds)).ConfigureAwait(false)).TotalSeconds;
        using var counters = new ProcessCounters();
        var output = await WrkAsync(root, script, connections, seconds);
        counters.Stop();
        var result = WrkResult.Parse(output) with
        {
            ServerCpuSeconds = counters.CpuSeconds,
            AllocatedBytes = counters.AllocatedBytes,
            ThreadSwitches = counters.ThreadSwitches,
            PausedShare = counters.PausedSeconds / counters.Seconds,
            WriterShare = (counters.WriterSeconds ?? 0) / counters.Seconds,
            WarmUpSeconds = warmedFor,
        };
        return result;
    }

    private static async Task<string> WrkAsync(string root, string script, int connections, double seconds)
    {
        var start = new ProcessStartInfo("wrk")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "-t", Math.Min(Threads, connections).ToString(CultureInfo.InvariantCulture),
            "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", seconds.ToString("0.###", CultureInfo.InvariantCulture) + "s",
            "--latency", "-s", script, root,
        })
        {
            start.ArgumentList.Add(argument);
        }
        using var wrk = Process.Start(start)!;
        var output = wrk.StandardOutput.ReadToEndAsync();
        var errors = wrk.StandardError.ReadToEndAsync();
        await wrk.WaitForExitAsync();
        if (wrk.ExitCode != 0 || NonSuccess().IsMatch(await output))
        {
            throw new InvalidOperationException("wrk failed: " + await output + await errors);
        }
        return await output;
    }

    /// <summary>
    /// A wrk script: each thread goes through the paths in turn from its own starting point; in
    /// the changing mode each request's profile carries new coins and scores, as in the default mode.
    /// </summary>
    private static string Script(string mode, string[] paths, string[] bodies)
    {
        var lua = new StringBuilder();
        lua.AppendLine("local paths = {" + string.Join(", ", paths.Select(Quoted)) + "}");
        lua.AppendLine("local bodies = {" + string.Join(", ", bodies.Select(body => Quoted(Templated(body)))) + "}");
        lua.AppendLine("local mode = " + Quoted(mode));
        lua.AppendLine("""
            local threads = 0
            function setup(thread) thread:set("first", threads); threads = threads + 1 end
            local n = 0
            local headers = { ["Content-Type"] = "application/json" }
            function init(args) n = first * 7 end
            function request()
              n = n + 1
              local i = (n % #paths) + 1
              if mode == "get" then return wrk.format("GET", paths[i]) end
              local body = bodies[i]
              if mode == "changing" then
                body = body:gsub("@COIN@", tostring(120 + n)):gsub("@SCORE@", tostring(88 + n)):gsub("@ZESTREL@", tostring(12 + math.floor(n / 3)))
              else
                body = body:gsub("@COIN@", "120"):gsub("@SCORE@", "88"):gsub("@ZESTREL@", "12")
              end
              return wrk.format("PUT", paths[i], headers, body)
            end
            """);
        var file = Path.Combine(Path.GetTempPath(), "catscade-wrk-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, lua.ToString());
        return file;
    }

    // The profile's counted values, as placeholders the script fills in.
    private static string Templated(string body) => body
        .Replace("\"PlayerCoin\":120", "\"PlayerCoin\":@COIN@", StringComparison.Ordinal)
        .Replace("\"SCORE_BestScore\":88", "\"SCORE_BestScore\":@SCORE@", StringComparison.Ordinal)
        .Replace("\"SCORE_BestZestrel\":12", "\"SCORE_BestZestrel\":@ZESTREL@", StringComparison.Ordinal);

    private static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, program)));

    [GeneratedRegex(@"Non-2xx or 3xx responses|Socket errors")]
    private static partial Regex NonSuccess();
}
