using System.Globalization;
using System.Net;
using System.Text;
using Catscade.Services;
using Catscade.Services.Load;
using Catscade.TestSupport.Files;

// Usage: dotnet run -c Release --project bench/Catscade.Services.Load -- [seconds] [clients...]
//    or: ... -- malformed [count]     the malformed-request drill (exit code 1 on any 5xx)
//    or: ... -- kill [rounds]         SIGKILL under write load (exit code 1 when an acknowledged write is lost)
//    or: ... -- pieces [seconds]      the write path without HTTP: request-side cost per write, and the writer's ceiling
//    or: ... -- instances [seconds] [clients]   the mixed load on SQLite, then on 1, 2 and 4 instances
//            sharing the PostgreSQL database named by CATSCADE_LOAD_POSTGRES (a scratch database: it is written)
//    or: ... -- wrk [seconds] [connections...]   the same through wrk, a client in its own process (LOAD_MODE put, changing or get)
//    or: ... -- bigboard [entries] [connections]   GET of a whole leaderboard of that many entries (default 100000, 16)
//    or: ... -- layouts [group] [seconds]   SQLite's own cost of a save of changed values: a row per leaf, or one per profile
// Each client alternates PUT and GET of its own profile-sized document; the bare endpoint is a
// Kestrel route answering a constant, measured the same way in the same run.
if (args is ["malformed", ..])
{
    return await MalformedDrill.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000);
}
if (args is ["kill", ..])
{
    return await KillDrill.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
}
if (args is ["bigboard", ..])
{
    return await BigBoardRun.RunAsync(
        args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16,
        TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("LOAD_WARMUP") ?? "2", CultureInfo.InvariantCulture)),
        TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("LOAD_SECONDS") ?? "5", CultureInfo.InvariantCulture)));
}
if (args is ["layouts", ..])
{
    return LayoutTrial.Run(
        args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4,
        args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 4,
        Profile);
}
if (args is ["pieces", ..])
{
    return await WritePieces.RunAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2, Profile);
}
if (args is ["wrk", ..])
{
    return await WrkRun.RunAsync(
        args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5,
        args.Length > 2 ? [.. args.Skip(2).Select(arg => int.Parse(arg, CultureInfo.InvariantCulture))] : [16, 256],
        Profile);
}
if (args is ["instances", ..])
{
    return await Instances(
        args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 64);
}
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3;
int[] clientCounts = args.Length > 1 ? [.. args.Skip(1).Select(arg => int.Parse(arg, CultureInfo.InvariantCulture))] : [1, 16, 256];
// LOAD_MODE=get or put measures one kind of request alone; the default alternates them. LOAD_MODE=changing
// is put with new values each time (the coins and scores count up), as a player saving after a run
// does. LOAD_MODE=fair measures small writes beside one client sending a large body (FairnessRun).
var mode = Environment.GetEnvironmentVariable("LOAD_MODE") ?? "mixed";
var measured = TimeSpan.FromSeconds(seconds);
// LOAD_WARMUP=seconds: a longer warm-up lets tiered compilation reach its final code first.
var warmUp = TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("LOAD_WARMUP") ?? "1", CultureInfo.InvariantCulture));

using var dataFolder = new TempFolder("catscade-load-");
await using var services = await EmbeddedServices.StartAsync(dataFolder.Path);
var (bare, bareUrl) = await BareEndpoint.StartAsync();
using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
using var http = new HttpClient(handler);
var players = await Players.SignInAsync(http, services, clientCounts.Max());

if (mode == "get")
{
    foreach (var (player, index) in players.Select((player, index) => (player, index)))
    {
        using var put = await http.PutAsync(services.DatabaseUrl + "PlayerData/" + player.Uid + ".json?auth=" + player.IdToken, new ByteArrayContent(Profile(player.Uid)));
        put.EnsureSuccessStatusCode();
    }
}
Console.WriteLine($"mode {mode}: {Environment.ProcessorCount} cores, client and server on one machine, {seconds}s per run after {warmUp.TotalSeconds}s warm-up");
Console.WriteLine("clients  target     throughput             latency");
foreach (var clients in clientCounts)
{
    if (mode == "fair")
    {
        var profiles = players.Take(clients).Select(player => services.DatabaseUrl + "PlayerData/" + player.Uid + ".json?auth=" + player.IdToken).ToArray();
        await FairnessRun.RunAsync(http, profiles, [.. players.Take(clients).Select(player => Profile(player.Uid))], players[clients - 1].Uid, warmUp, measured);
        continue;
    }
    var urls = players.Take(clients).Select(player => services.DatabaseUrl + "PlayerData/" + player.Uid + ".json?auth=" + player.IdToken).ToArray();
    var bodies = players.Take(clients).Select(player => Profile(player.Uid)).ToArray();
    var turn = new int[clients];
    // Alternate writes and reads of the client's own profile, unless the mode asks for one kind.
    bool Writes(int client) => mode switch { "get" => false, "put" or "changing" => true, _ => (turn[client]++ & 1) == 0 };
    byte[] Body(int client) => mode == "changing" ? Profile(players[client].Uid, ++turn[client]) : bodies[client];
    var document = await LoadRunner.RunAsync(clients, warmUp, measured, async client =>
    {
        using var response = Writes(client)
            ? await http.PutAsync(urls[client], new ByteArrayContent(Body(client))).ConfigureAwait(false)
            : await http.GetAsync(urls[client]).ConfigureAwait(false);
        await Drain(response).ConfigureAwait(false);
    });
    // The bare endpoint takes the same requests: a PUT's body is read in full before the constant answer.
    var constant = await LoadRunner.RunAsync(clients, warmUp, measured, async client =>
    {
        using var response = Writes(client)
            ? await http.PutAsync(bareUrl, new ByteArrayContent(Body(client))).ConfigureAwait(false)
            : await http.GetAsync(bareUrl).ConfigureAwait(false);
        await Drain(response).ConfigureAwait(false);
    });
    Console.WriteLine($"{clients,7}  services {document}");
    Console.WriteLine($"{clients,7}  bare     {constant}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{clients,7}  ratio    throughput {document.RequestsPerSecond / constant.RequestsPerSecond:P0} of bare, p50 x{document.P50Ms / constant.P50Ms:F1}, p99 x{document.P99Ms / constant.P99Ms:F1}"));
}
await bare.StopAsync();
await bare.DisposeAsync();
await services.StopAsync();
return 0;

// Clients spread over the instances in turn, as a round-robin balancer spreads them; each
// alternates PUT and GET of its own profile, so every read may follow a write made elsewhere.
static async Task<int> Instances(double seconds, int clients)
{
    var postgres = Environment.GetEnvironmentVariable("CATSCADE_LOAD_POSTGRES");
    if (string.IsNullOrEmpty(postgres))
    {
        Console.Error.WriteLine("Set CATSCADE_LOAD_POSTGRES to the connection string of a scratch PostgreSQL database.");
        return 2;
    }
    var warmUp = TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("LOAD_WARMUP") ?? "2", CultureInfo.InvariantCulture));
    Console.WriteLine($"mixed load, {clients} clients, {Environment.ProcessorCount} cores, clients, instances and database on one machine, {seconds}s after {warmUp.TotalSeconds}s warm-up");
    foreach (var (store, count) in new[] { ("sqlite", 1), ("postgres", 1), ("postgres", 2), ("postgres", 4) })
    {
        // The instances read their settings from the environment, as a deployed one would.
        Environment.SetEnvironmentVariable("Services__Postgres", store == "postgres" ? postgres : null);
        using var folder = new TempFolder("catscade-load-");
        var instances = new List<EmbeddedServices>();
        for (var i = 0; i < count; i++)
        {
            instances.Add(await EmbeddedServices.StartAsync(folder.Path));
        }
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler);
        var players = await Players.SignInAsync(http, instances[0], clients);
        var urls = players.Select((player, i) => instances[i % count].DatabaseUrl + "PlayerData/" + player.Uid + ".json?auth=" + player.IdToken).ToArray();
        var bodies = players.Select(player => Profile(player.Uid)).ToArray();
        var turn = new int[clients];
        var result = await LoadRunner.RunAsync(clients, warmUp, TimeSpan.FromSeconds(seconds), async client =>
        {
            using var response = (turn[client]++ & 1) == 0
                ? await http.PutAsync(urls[client], new ByteArrayContent(bodies[client])).ConfigureAwait(false)
                : await http.GetAsync(urls[client]).ConfigureAwait(false);
            await Drain(response).ConfigureAwait(false);
        });
        Console.WriteLine($"{store,-8} x{count}  {result}");
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
    }
    Environment.SetEnvironmentVariable("Services__Postgres", null);
    return 0;
}

static async Task Drain(HttpResponseMessage response)
{
    if (response.StatusCode != HttpStatusCode.OK)
    {
        throw new InvalidOperationException($"{response.StatusCode}: {await response.Content.ReadAsStringAsync().ConfigureAwait(false)}");
    }
    await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
}

// A profile as the game writes it: sixteen members, four owned-skin lists; after run n of the
// changing mode the coins and the best score and streak have grown with n.
static byte[] Profile(string uid, int run = 0) => Encoding.UTF8.GetBytes(
    "{\"PlayerUID\":\"" + uid + "\",\"PlayerName\":\"\",\"PlayerCoin\":" + Number(120 + run) + ",\"SCORE_BestScore\":" + Number(88 + run)
    + ",\"SCORE_BestZestrel\":" + Number(12 + (run / 3)) + ","
    + "\"SCORE_BestGood\":9,\"SCORE_BestNormal\":4,\"SCORE_BestBad\":2,\"PRESENT_SkinPlayer\":\"Cat0\","
    + "\"PRESENT_SkinBackgound\":\"DefaultBackGround\",\"PRESENT_SkinStair\":\"SquareStair\",\"PRESENT_SkinStairParticle\":\"SquareParticle\","
    + "\"SHOP_PlayerSkinList\":[\"Cat0\",\"Cat1\"],\"SHOP_BackgoundSkinList\":[\"DefaultBackGround\",\"DayTime\",\"NightTime\"],"
    + "\"SHOP_StairSkinList\":[\"SquareStair\",\"Stair0\",\"Stair1\",\"Stair2\"],\"SHOP_StairParticleSkinList\":[\"SquareParticle\"]}");

static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
