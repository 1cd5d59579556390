/*
 * Runs the services with verification turned on and a verifier that replays each uploaded record,
 * then checks what they accept. The uploads come from the real game or from Player, a bare HTTP
 * client that can send what the game would not. Verification is set in the server's folder before
 * the services start on it. An accepted run raises the player's verified bests, and a leaderboard
 * entry is accepted only up to those, so a run must be uploaded before its entry.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Catscade.App;
using Catscade.App.Replay;
using Catscade.Engine.Diagnostics;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Replay;
using Catscade.Scenes;
using Catscade.Services;
using Catscade.Services.Runs;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Replay;

/// <summary>
/// The services verifying runs with the game's own replayer, the leaderboard held to verified
/// runs: the game's runs reach it as before, and nothing played otherwise does.
/// </summary>
public sealed class VerifiedRunGameTests : IDisposable
{
    /// <summary>
    /// Shared by the operator's reads and the players' requests, so a credential goes on the single
    /// request or in its address, not in this client's default headers.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("catscade-verified-").FullName;

    public void Dispose()
    {
        try
        {
            // A file still held open must not fail a test that has otherwise passed, so the folder
            // is then left behind.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task With_verification_on_the_games_own_autoplayed_runs_reach_the_leaderboard_verified()
    {
        var server = Path.Combine(_dir, "server");
        // Comes before the launch, because the game's own services read this folder when they
        // start.
        ServerFixture.TurnVerificationOn(server);

        var status = GameLauncher.Run(new LaunchOptions { Headless = true, Autoplay = true, AutoplayMissAfter = 30, Frames = 3000, DataDirectory = _dir, Seed = 6 });
        Assert.Equal(0, status);

        // The game has returned by now, so these services show what it stored. Log lines are
        // dropped; the checks go by the data.
        await using var services = await EmbeddedServices.StartAsync(server, (_, _) => { }, new ReplayVerifier());
        var credential = (await File.ReadAllTextAsync(services.OperatorCredentialPath)).Trim();
        // Reads as the operator. An answer of JSON null parses to a null reference, so a missing
        // path fails the test as soon as the caller uses the result.
        async Task<JsonNode> Read(string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, services.DatabaseUrl + path + ".json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
            using var response = await Http.SendAsync(request);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        }

        // The leaderboard is keyed by the player's name, but verified bests and run records by
        // uid, so both are needed from here.
        var (uid, profile) = Assert.Single((await Read("PlayerData")).AsObject());
        var name = (string)profile!["PlayerName"]!;
        var best = (int)profile["SCORE_BestScore"]!;
        // With a best of zero, the comparisons below could agree without any run having counted.
        Assert.True(best > 0);
        var entry = (await Read("Ranking/" + name)).AsObject();
        Assert.Equal(best, (int)entry["Score"]!);
        Assert.Equal((int)profile["SCORE_BestZestrel"]!, (int)entry["Zestrel"]!);
        var bests = (await Read("VerifiedRuns/" + uid)).AsObject();
        Assert.Equal(best, (int)bests["Score"]!);

        // Each stored record replays to the result stored beside it.
        var runs = (await Read("RunRecords/" + uid)).AsObject();
        // The server's own count of verified runs must match the records it holds, so none was
        // stored without being counted.
        Assert.Equal((int)bests["Runs"]!, runs.Count);
        foreach (var (_, run) in runs)
        {
            var replayed = RunReplayer.Play(RunRecordJson.Read((string)run!["record"]!));
            // Replays here, apart from the server's check, so a wrong figure stored beside a good
            // record would show.
            Assert.Equal(((int)run["Score"]!, (int)run["Zestrel"]!, (int)run["Coins"]!), (replayed.Score, replayed.Zestrel, replayed.Coins));
        }

        await services.StopAsync();
    }

    /// <summary>
    /// VerifierFor compares these texts: the first gives the verifier in this process, and anything
    /// else starts the separate program.
    /// </summary>
    public static TheoryData<string> Verifiers => ["in the services' process", "a process of its own"];

    /// <summary>The game's replayer in the services' process, or the verifier program as the standalone services run it.</summary>
    private static IRunVerifier VerifierFor(string kind) =>
        kind == "in the services' process" ? new ReplayVerifier() : new ProcessVerifier(Path.Combine(AppContext.BaseDirectory, "Catscade.Verifier.dll"));

    [Theory]
    [MemberData(nameof(Verifiers))]
    public async Task With_verification_on_a_forged_run_and_an_entry_above_the_verified_bests_are_refused(string verifier)
    {
        var played = HumanPlay.Play(23);
        var stored = played.Stored;
        var server = Path.Combine(_dir, "server");
        ServerFixture.TurnVerificationOn(server);
        var log = new List<string>();
        await using var services = await EmbeddedServices.StartAsync(server, (_, line) =>
        {
            // The services may log from other threads while the test reads the list, so both sides
            // take this lock.
            lock (log)
            {
                log.Add(line);
            }
        }, VerifierFor(verifier));
        var player = await Player.SignUpAsync(services, "Verity");
        var record = RunRecordJson.Write(played.Record);

        // The record is genuine but the claimed score is one too high. Its replay comes to the
        // stored score, so the claim is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, await player.PutAsync("RunRecords/" + player.Uid + "/forged", Upload(record, stored.Score + 1, stored.Zestrel, stored.Coins)));
        // Even the true score is refused at this point, because no run of this player has been
        // verified yet. The same entry is accepted further down, once the run is in.
        Assert.Equal(HttpStatusCode.Unauthorized, await player.PutAsync("Ranking/Verity", Entry(stored.Score, stored.Zestrel)));
        // The figures are honest here; only the game version in the record differs from this one.
        var otherGame = RunRecordJson.Write(played.Record with { Game = "0.9.0" });
        Assert.Equal(HttpStatusCode.Unauthorized, await player.PutAsync("RunRecords/" + player.Uid + "/old", Upload(otherGame, stored.Score, stored.Zestrel, stored.Coins)));
        // The refusals all answer Unauthorized, so the log is what shows that each had the
        // expected reason. The space after the score keeps 12 from matching 123.
        lock (log)
        {
            Assert.Contains(log, line => line.Contains("/forged", StringComparison.Ordinal) && line.Contains($"its replay came to score={stored.Score} ", StringComparison.Ordinal));
            Assert.Contains(log, line => line.Contains("/old", StringComparison.Ordinal) && line.Contains("the record was played by Catscade 0.9.0", StringComparison.Ordinal));
        }

        Assert.Equal(HttpStatusCode.OK, await player.PutAsync("RunRecords/" + player.Uid + "/" + RunUploads.RunId(record), Upload(record, stored.Score, stored.Zestrel, stored.Coins)));
        Assert.Equal(HttpStatusCode.OK, await player.PutAsync("Ranking/Verity", Entry(stored.Score, stored.Zestrel)));
        // One point above the verified best is refused, and the read below shows that the entry
        // accepted before it still stands.
        Assert.Equal(HttpStatusCode.Unauthorized, await player.PutAsync("Ranking/Verity", Entry(stored.Score + 1, stored.Zestrel)));
        Assert.Contains($"\"Score\":{stored.Score},", await player.GetAsync("Ranking/Verity"), StringComparison.Ordinal);
        await services.StopAsync();
    }

    [Fact]
    public async Task A_best_the_server_never_verified_goes_to_the_board_only_as_high_as_the_verified_runs()
    {
        var server = await ServerFixture.StartVerifyingAsync(new ReplayVerifier());
        try
        {
            // Synchronous on purpose: an await in the middle could resume on another thread than
            // the one the game was made on.
            PlayUnderAnUnverifiedBest(server);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>On the test's thread throughout: the game's hub belongs to it.</summary>
    private static void PlayUnderAnUnverifiedBest(ServerFixture server)
    {
        using var game = new GameHarness(server.Clients(new MemoryLog()));
        game.NewPlayer("unverified@example.com", "Unverified");
        var profile = game.Hub.p_PlayerInfomation!;
        // A best from before the server verified runs, never on the board.
        profile.SCORE_BestScore = 100_000;
        // Leaves a leaderboard entry waiting in the outbox, while the best it would carry,
        // 100,000, is far above any verified run.
        game.Hub.Outbox.MarkRank(profile.PlayerUID!);
        game.Driver.Click(LobbyScene.StartButton);
        game.Until(() => game.Runtime.Scenes.ActiveSceneName == SceneNames.Game, "the run");
        AutoPlayer.Attach(game.Runtime, 0.15f, 20);
        game.Until(() => game.Shown(GameSceneInterface.RestartButton), "the run's end");
        // Read while the game scene is still up, since the score belongs to that scene's manager.
        var played = ((MainSceneManager)game.Hub.p_SceneManager!).p_UIManager!.currentScore;

        // The entry is sent in the course of the game's frames, so the test keeps the game running
        // until the server has it.
        game.Until(() => server.GetAsOperator("Ranking/Unverified").Contains("\"Score\":", StringComparison.Ordinal), "the entry on the board");
        var entry = JsonNode.Parse(server.GetAsOperator("Ranking/Unverified"))!;
        // The board must show the run just played and not 100,000, and the verified bests must
        // agree with it.
        Assert.Equal(played, (int)entry["Score"]!);
        Assert.Equal(played, (int)JsonNode.Parse(server.GetAsOperator("VerifiedRuns/" + profile.PlayerUID))!["Score"]!);
        // The player must not be shown a message about the best that could not be sent.
        Assert.False(game.Shown(HubBuilder.MessageWithButton));
    }

    [Fact]
    public async Task The_verifier_process_is_stopped_when_its_budget_runs_out()
    {
        var record = RunRecordJson.Write(HumanPlay.Play(3).Record);
        using var budget = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on how long the process takes.
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await budget.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => VerifierFor("a process of its own").VerifyAsync(record, budget.Token));
    }

    /// <summary>
    /// Takes the figures apart from the record, so a test can claim a result that the record does
    /// not give.
    /// </summary>
    private static string Upload(string record, int score, int zestrel, int coins) =>
        DocumentJson.Write(new RunRecordData { record = record, Score = score, Zestrel = zestrel, Coins = coins });

    /// <summary>
    /// The name is fixed, so it must match both the nickname given to SignUpAsync and the path the
    /// entry is put to.
    /// </summary>
    private static string Entry(int score, int zestrel) =>
        DocumentJson.Write(new RankData { PlayerName = "Verity", Score = score, Zestrel = zestrel });

    /// <summary>A player signed up over the account service, with a registered nickname and a profile naming it.</summary>
    private sealed record Player(EmbeddedServices Services, string Uid, string IdToken)
    {
        public static async Task<Player> SignUpAsync(EmbeddedServices services, string nickname)
        {
            var body = new JsonObject { ["email"] = nickname.ToLowerInvariant() + "@example.org", ["password"] = "secret-password", ["returnSecureToken"] = true };
            using var response = await Http.PostAsync(services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:signUp", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            var player = new Player(services, (string)answer["localId"]!, (string)answer["idToken"]!);
            // The uid and token come from the sign-up answer. The nickname is registered first and
            // the profile naming it follows; either being refused stops the test before any run is
            // sent.
            Assert.Equal(HttpStatusCode.OK, await player.PutAsync("NickName/" + nickname, new JsonObject { ["NickName"] = nickname }.ToJsonString()));
            Assert.Equal(HttpStatusCode.OK, await player.PutAsync("PlayerData/" + player.Uid, new JsonObject { ["PlayerUID"] = player.Uid, ["PlayerName"] = nickname }.ToJsonString()));
            return player;
        }

        /// <summary>
        /// Returns the status without throwing, because a refusal is often the expected answer.
        /// GetAsync, by contrast, throws on a failed read.
        /// </summary>
        public async Task<HttpStatusCode> PutAsync(string path, string json)
        {
            using var response = await Http.PutAsync(Url(path), new StringContent(json, Encoding.UTF8, "application/json"));
            return response.StatusCode;
        }

        public Task<string> GetAsync(string path) => Http.GetStringAsync(Url(path));

        private string Url(string path) => Services.DatabaseUrl + path + ".json?auth=" + Uri.EscapeDataString(IdToken);
    }
}
