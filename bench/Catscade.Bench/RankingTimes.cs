using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Catscade.App;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Bench;

/// <summary>
/// The lobby's leaderboard at sizes up to 100,000 entries, boards full of ties (scores 0-99,
/// streaks 0-9). For each size: the game's ranking of both boards (parsing the answer and
/// <see cref="RankingManager.SetData"/> twice), time and bytes, against the plain exchange sort
/// that re-reads each entry's member at every comparison (the reference, run only up to a size
/// because it grows with the square). Then the lobby itself, headless, given the largest board:
/// every frame's time from the answer until both boards are shown, against the same work done
/// inside one frame.
/// </summary>
internal static class RankingTimes
{
    public const string Command = "ranking";

    public static int Run(string[] args)
    {
        var sizes = FrameTimes.Option(args, "--sizes", "1000,10000,100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var referenceUpTo = FrameTimes.Option(args, "--reference-up-to", 10000);
        Console.WriteLine("entries | SetData, one board: game | reference exchange sort | whole answer (parse, both boards): game");
        foreach (var n in sizes)
        {
            var body = Board(n);
            var game = Best(3, RankOne(body, 3));
            var reference = n <= referenceUpTo ? Format(Measure(ReferenceOne(body))) : "not run";
            var whole = Best(3, () => RankBoth(body));
            Console.WriteLine(Invariant($"{n,7} | {Format(game)} | {reference} | {Format(whole)}"));
        }

        // The answer's parse, one board's ranking and the order alone, for the largest size.
        if (args.Contains("--split"))
        {
            var body = Board(sizes.Max());
            var parse = Best(3, () => RankingManager.Entries(body).Count);
            var ints = Enumerable.Range(0, sizes.Max()).Select(i => (i * 7919) % 100).ToArray();
            var order = Best(3, () => RankingOrder.Rank(ints).Length);
            Console.WriteLine(Invariant($"{sizes.Max()} entries: the parse {Format(parse)}; the order alone (RankingOrder on integers) {Format(order)}"));
        }

        Lobby(Board(sizes.Max()), sizes.Max());
        return 0;
    }

    /// <summary>A leaderboard document of <paramref name="n"/> entries with few distinct values.</summary>
    public static string Board(int n)
    {
        var text = new StringBuilder("{");
        var seed = 12345u;
        for (var i = 0; i < n; i++)
        {
            seed = (seed * 1_103_515_245u) + 12_345u;
            text.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")}\"uid{i}\":{{\"PlayerName\":\"P{i}\",\"Score\":{(seed >> 8) % 100},\"Zestrel\":{(seed >> 20) % 10}}}");
        }

        return text.Append('}').ToString();
    }

    /// <summary>The answer parsed and both boards ranked, as the lobby does it.</summary>
    private static int RankBoth(string body)
    {
        var tree = RankingManager.Entries(body);
        var scores = new RankIconList();
        var zestrels = new RankIconList();
        RankingManager.SetData(tree, scores, new RankIcon_ST(), E_RankState.SCORE, "P1");
        RankingManager.SetData(tree, zestrels, new RankIcon_ST(), E_RankState.ZESTREL, "P1");
        return scores.Count + zestrels.Count;
    }

    /// <summary>One board ranked by score from a parsed answer, for each of <paramref name="times"/> runs; the parse is not measured.</summary>
    private static Func<int> RankOne(string body, int times)
    {
        var tables = new Queue<RankTable>(Enumerable.Range(0, times).Select(_ => RankingManager.Entries(body)));
        return () =>
        {
            var list = new RankIconList();
            RankingManager.SetData(tables.Dequeue(), list, new RankIcon_ST(), E_RankState.SCORE, "P1");
            return list.Count;
        };
    }

    /// <summary>The reference's one board, from the answer's document tree; the parse is not measured.</summary>
    private static Func<int> ReferenceOne(string body)
    {
        var tree = JsonNode.Parse(body)!.AsObject().Select(member => member.Value!.AsObject()).ToList();
        return () =>
        {
            var list = new List<RankIcon_ST>();
            ReferenceSetData(tree, list, new RankIcon_ST(), nameof(RankData.Score), "P1");
            return list.Count;
        };
    }

    /// <summary>The leaderboard's ranking as it was: the exchange sort reading both members' text at every comparison.</summary>
    private static RankIcon_ST ReferenceSetData(List<JsonObject> tree, List<RankIcon_ST> list, RankIcon_ST mine, string key, string playerName)
    {
        var n = tree.Count;
        for (var i = 0; i < n - 1; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                if (Value(tree[i], key) < Value(tree[j], key))
                {
                    (tree[i], tree[j]) = (tree[j], tree[i]);
                }
            }
        }

        for (var i = 0; i < n; i++)
        {
            var entry = new RankIcon_ST { Index = (i + 1).ToString(CultureInfo.InvariantCulture), Name = Member(tree[i], "PlayerName"), Score = Member(tree[i], key) };
            list.Add(entry);
            mine = entry.Name == playerName ? entry : mine;
        }

        return mine;
    }

    private static string Member(JsonObject entry, string name) => entry[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => throw new FormatException(name),
    };

    private static int Value(JsonObject entry, string name) => int.Parse(Member(entry, name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The headless lobby given the board: the longest frame while it ranks, and the frame that ranks in place.</summary>
    private static void Lobby(string body, int n)
    {
        var relay = new MainThreadRelay();
        var services = new GameServices { DatabaseUrl = "http://127.0.0.1:9/", MainThread = relay, Rest = new CannedBoard(body, relay) };
        var runtime = GameComposition.CreateRuntime(new GameSetup { Seed = 7, Log = new NoLog(), Services = services });
        runtime.Boot(SceneNames.Intro);
        var list = new DrawList();
        Frame(runtime, list);
        var hub = ProjectManager.Instance!;
        var player = PlayerInfomation.CreateNew("bench");
        player.PlayerName = "P1";
        hub.SetPlayerInfomation(player);
        hub.SceneChange(SceneNames.Lobby);
        for (var i = 0; i < 120; i++)
        {
            Frame(runtime, list);
        }

        var ranking = ((LobbyManager)hub.p_SceneManager!).p_RankingManager!;
        ranking.GetRankInfo(null);
        var longest = TimeSpan.Zero;
        var longestCollections = "";
        var frames = 0;
        var (collectionsBefore, pausedBefore) = (Collections(), GC.GetTotalPauseDuration());
        var clock = Stopwatch.StartNew();
        while (ranking.m_ZestrelRankList.Count < n && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            var frame = Stopwatch.StartNew();
            var before = Collections();
            Frame(runtime, list);
            if (frame.Elapsed > longest)
            {
                (longest, longestCollections) = (frame.Elapsed, string.Join('/', Collections().Zip(before, (a, b) => a - b)));
            }

            frames++;
        }

        var collections = string.Join('/', Collections().Zip(collectionsBefore, (a, b) => a - b));
        var paused = GC.GetTotalPauseDuration() - pausedBefore;

        // The worst a collection can do now: one of generation 1 while the boards are still young.
        var young = Stopwatch.StartNew();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        young.Stop();

        var inFrame = Stopwatch.StartNew();
        RankBoth(body);
        Frame(runtime, list);
        Console.WriteLine(Invariant(
            $"lobby, {n} entries: ranked on a worker in {clock.Elapsed.TotalMilliseconds:0} ms over {frames} frames, longest frame {longest.TotalMilliseconds:0.0} ms (collections gen0/1/2 in it: {longestCollections}; while it ranked: {collections}, pausing {paused.TotalMilliseconds:0.0} ms in all); a generation-1 collection right after: {young.Elapsed.TotalMilliseconds:0.0} ms; the same ranking inside one frame: {inFrame.Elapsed.TotalMilliseconds:0.0} ms"));
        runtime.Shutdown();
    }

    private static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    private static void Frame(GameRuntime runtime, DrawList list)
    {
        runtime.StepLogic();
        list.Clear();
        runtime.Draw(list);
        runtime.EndFrame();
    }

    private static (TimeSpan Time, long Bytes) Best(int times, Func<int> work) =>
        Enumerable.Range(0, times).Select(_ => Measure(work)).MinBy(m => m.Time);

    private static (TimeSpan Time, long Bytes) Measure(Func<int> work)
    {
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        work();
        return (clock.Elapsed, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static string Format((TimeSpan Time, long Bytes) m) => Invariant($"{m.Time.TotalMilliseconds,9:0.0} ms, {m.Bytes / 1e6,8:0.0} MB");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Answers the leaderboard with the board on the next frame, as the real client does; anything else fails.</summary>
    private sealed class CannedBoard(string body, MainThreadRelay mainThread) : IRestClient
    {
        public void Get(string url, Action<string>? onSuccess, Action? onFailure) =>
            mainThread.Post(() =>
            {
                if (url.Contains("/Ranking.json", StringComparison.Ordinal))
                {
                    onSuccess?.Invoke(body);
                }
                else
                {
                    onFailure?.Invoke();
                }
            });

        public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure) => mainThread.Post(() => onFailure?.Invoke());
    }

    private sealed class NoLog : ILog
    {
        public void Log(string line)
        {
        }

        public void LogError(string line)
        {
        }
    }
}
