/*
 * Launches a headless autoplayed run that works in a temporary data folder, then starts the
 * embedded services on that folder's server directory and reads the stored profile and ranking
 * over HTTP. Finding the results there shows that they were kept on disk after the launcher
 * returned.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Catscade.App;
using Catscade.Services;
using Catscade.TestSupport.Files;

namespace Catscade.Tests.Game;

/// <summary>
/// A run started from the command line signs the local player in on the embedded services,
/// registers a nickname, plays, and its results reach the server like any other run's.
/// </summary>
public sealed class QuickStartTests
{
    [Fact]
    public async Task An_autoplayed_run_from_the_command_line_sends_its_results_to_the_server()
    {
        // Declared first and so disposed last, after the HTTP client and the server that works
        // inside it.
        using var folder = new TempFolder("catscade-quick-");
        var dir = folder.Path;
        var status = GameLauncher.Run(new LaunchOptions
        {
            Headless = true,
            Autoplay = true,
            AutoplayMissAfter = 12,
            Frames = 3000,
            DataDirectory = dir,
            Seed = 4,
        });
        Assert.Equal(0, status);

        await using var server = await EmbeddedServices.StartAsync(Path.Combine(dir, "server"));
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(server.OperatorCredentialPath).Trim());
        var profiles = JsonNode.Parse(await http.GetStringAsync(server.DatabaseUrl + "PlayerData.json"))!.AsObject();
        var profile = Assert.Single(profiles).Value!.AsObject();
        var name = (string)profile["PlayerName"]!;
        Assert.StartsWith("Cat", name, StringComparison.Ordinal);
        Assert.True((int)profile["SCORE_BestScore"]! > 0);

        var ranking = JsonNode.Parse(await http.GetStringAsync(server.DatabaseUrl + "Ranking.json"))!.AsObject();
        // The ranking is keyed by nickname, so the name read from the profile finds its entry, and
        // the two stored scores must agree.
        Assert.Equal((int)profile["SCORE_BestScore"]!, (int)ranking[name]!["Score"]!);
        await server.StopAsync();
    }
}
