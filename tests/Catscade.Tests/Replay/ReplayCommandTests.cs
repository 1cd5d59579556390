/*
 * Runs the game as a separate process with --headless --replay and checks its exit code and
 * output. One test first makes a genuine record in this process by autoplay, then compares the
 * line the replay prints with the profile read back from the embedded services. The other writes a
 * record spoiled by Faulty and expects the refusal on the error stream. The files live in a
 * temporary folder.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Catscade.App;
using Catscade.Replay;
using Catscade.Services;
using Catscade.Tests.App;

namespace Catscade.Tests.Replay;

/// <summary><c>--replay FILE</c> as a player runs it: a record that cannot be played exits 2 with one line saying why.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("catscade-replay-").FullName;

    /// <summary>
    /// Each row pairs a fault, by the name Faulty switches on, with text the error line must
    /// contain. A name without a case there leaves the record valid, which is just what "a run that
    /// never ends" relies on; "no file" skips the writing altogether.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "not JSON", "the record is not JSON" },
        { "an array", "the record is not a JSON object" },
        { "no seed", "the record has no \"seed\"" },
        { "a negative step", "input 0: step -1 is negative" },
        { "steps out of order", "input 1: step 10 comes after step 20" },
        { "an unknown input", "input 0: unknown input \"jump\"" },
        { "a tap after the end", "input 0: step 99 is not before the step the run ended in (99)" },
        { "a resume while running", "input 0: a resume while the run is running" },
        { "an unknown skin", "\"skins\": there is no PlayerSkin \"Dog\"" },
        { "another format", "the record has format 2; this game reads format 1" },
        { "another version", "the record was played by Catscade 0.9.0; this is Catscade " },
        { "a run that never ends", "the run did not end within 700 steps (its record says it ended in step 99)" },
        { "no file", "the file cannot be read" },
    };

    [Fact]
    public async Task An_autoplayed_run_saves_its_record_and_its_replay_prints_what_the_profile_stored()
    {
        var status = GameLauncher.Run(new LaunchOptions
        {
            Headless = true,
            Autoplay = true,
            AutoplayMissAfter = 40,
            Frames = 3000,
            DataDirectory = _dir,
        });
        Assert.Equal(0, status);
        var path = Assert.Single(RunArchive.In(_dir, new Engine.Diagnostics.MemoryLog()).Files());

        // Starts services over the folder the game has finished with, so this is what the game
        // left on disk.
        var profile = await StoredProfile(_dir);

        using var replay = GameProcess.Start("--headless", "--replay", path);

        Assert.Equal(0, replay.WaitForExit());
        var steps = RunRecordJson.Read(File.ReadAllText(path)).Steps;
        // The folder began empty and holds one run, so the profile's bests and coins are that
        // run's own and can stand beside its replay.
        Assert.Equal(
            $"replay: score={profile["SCORE_BestScore"]} zestrel={profile["SCORE_BestZestrel"]} coins={profile["PlayerCoin"]} steps={steps}",
            replay.Output.Trim());
        // The autoplayer is told to miss after 40, so a lower best would mean the run ended too
        // soon.
        Assert.True((int)profile["SCORE_BestScore"]! >= 40);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_record_that_cannot_be_played_exits_two_with_one_line_saying_why(string fault, string message)
    {
        var path = Path.Combine(_dir, "run.json");
        if (fault != "no file")
        {
            File.WriteAllText(path, Faulty(fault));
        }

        using var game = GameProcess.Start("--headless", "--replay", path);

        Assert.Equal(2, game.WaitForExit());
        // Empty entries are dropped, so the final newline does not count as a second line, while a
        // stack trace would fail here.
        var line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cannot replay {path}: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // That prefix opens the result line, and a refused record must not print one.
        Assert.DoesNotContain("replay:", game.Output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The one player profile that the game's own services, under the data folder, hold.</summary>
    internal static async Task<JsonObject> StoredProfile(string dataDirectory)
    {
        // The server has to be up first, since it is what gives the path of the credential file.
        // The operator's credential reads the whole PlayerData table.
        await using var server = await EmbeddedServices.StartAsync(Path.Combine(dataDirectory, "server"));
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(server.OperatorCredentialPath).Trim());
        // PlayerData is an object with one member per player; Single fails if there is none or
        // more than one.
        var profile = Assert.Single(JsonNode.Parse(await http.GetStringAsync(server.DatabaseUrl + "PlayerData.json"))!.AsObject()).Value!.AsObject();
        await server.StopAsync();
        return profile;
    }

    /// <summary>A well-formed record of a run nobody plays (the curtain never starts), then the fault.</summary>
    private static string Faulty(string fault)
    {
        // The game's own writer makes the valid record, so the fault applied below is the only
        // thing wrong with it.
        var record = JsonNode.Parse(RunRecordJson.Write(new RunRecord { Seed = 3, Skins = RunSkins.Default, Steps = 100, Inputs = [] }))!.AsObject();
        switch (fault)
        {
            // This text and the array below are returned as they are, because edits to a JSON
            // object could not produce them.
            case "not JSON":
                return "{\"format\":1,";
            case "an array":
                return "[]";
            case "no seed":
                record.Remove("seed");
                break;
            case "a negative step":
                record["inputs"] = JsonNode.Parse("[[-1,\"left\"]]");
                break;
            case "steps out of order":
                record["inputs"] = JsonNode.Parse("[[20,\"left\"],[10,\"right\"]]");
                break;
            case "an unknown input":
                record["inputs"] = JsonNode.Parse("[[10,\"jump\"]]");
                break;
            // Steps is 100, so the run's steps are 0 to 99 and it ended in step 99. An input has
            // to come before that one, which makes 99 the lowest step refused.
            case "a tap after the end":
                record["inputs"] = JsonNode.Parse("[[99,\"left\"]]");
                break;
            // No pause comes before it, so the run is still going at step 5.
            case "a resume while running":
                record["inputs"] = JsonNode.Parse("[[5,\"resume\"]]");
                break;
            case "an unknown skin":
                record["skins"]!["PlayerSkin"] = "Dog";
                break;
            case "another format":
                record["format"] = 2;
                break;
            case "another version":
                record["game"] = "0.9.0";
                break;
        }

        return record.ToJsonString();
    }
}
