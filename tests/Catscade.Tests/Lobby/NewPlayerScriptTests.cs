/*
 * Runs the repository's input scripts through the real launcher, each in a fresh temporary folder,
 * and then inspects what the game left there: settings, a screenshot and the data of its own
 * server. RunRepositoryScript copies and adapts a script and plays it to the end. Only after that
 * may AssertRewardStored open the server's folder and read the stored profile.
 */
using System.Text.Json;
using Catscade.App;
using Catscade.Lobby;
using Catscade.Online;
using Catscade.Tests.Window;
using Catscade.TestSupport.Files;
using Catscade.TestSupport.Services;
using Catscade.TestSupport.Window;

namespace Catscade.Tests.Lobby;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so these never overlap
/// with others of the same collection.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NewPlayerScriptTests
{
    [Fact]
    public async Task The_repository_script_runs_headless_with_the_game_waiting_on_its_own_server()
    {
        using var folder = new TempFolder("catscade-script-");
        var dir = folder.Path;
        var status = RunRepositoryScript("new-player.txt", headless: true, dir);

        Assert.Equal(0, status);
        await AssertRewardStored(dir, "NewCat");
    }

    [WindowFact]
    public async Task The_repository_script_signs_up_takes_the_video_reward_and_screenshots_the_lobby()
    {
        using var folder = new TempFolder("catscade-script-");
        var dir = folder.Path;
        var status = RunRepositoryScript("new-player.txt", headless: false, dir);

        Assert.Equal(0, status);
        Assert.True(File.Exists(Path.Combine(dir, "lobby.png")));
        var settings = File.ReadAllText(Path.Combine(dir, "settings.json"));
        Assert.Contains("\"EmailLogin\"", settings, StringComparison.Ordinal);
        // The settings remember the login, but the password must not appear in them as plain text.
        Assert.DoesNotContain("secret-password", settings, StringComparison.Ordinal);
        await AssertRewardStored(dir, "NewCat");
    }

    [WindowFact]
    public void The_repository_keyboard_script_signs_up_and_picks_a_nickname_with_keys()
    {
        using var folder = new TempFolder("catscade-script-");
        var dir = folder.Path;
        var status = RunRepositoryScript("keyboard-sign-up.txt", headless: false, dir);

        Assert.Equal(0, status);
        Assert.True(File.Exists(Path.Combine(dir, "lobby.png")));
        Assert.Contains("keys.player@example.com", File.ReadAllText(Path.Combine(dir, "settings.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays a script from the repository's scripts folder against the game's own server, with
    /// its data and screenshots in <paramref name="dir"/>; headless, where no pixels are drawn, the screenshots are left out.
    /// </summary>
    private static int RunRepositoryScript(string name, bool headless, string dir)
    {
        // Five steps up lead from the build output, through framework, configuration, bin, project
        // and tests folders, to the repository root.
        var repoScript = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "scripts", name);
        const string Screenshot = "screenshot ";
        // A line "screenshot lobby.png" becomes "screenshot " followed by the path of lobby.png
        // inside dir, so pictures land in the temporary folder; lines with other commands pass
        // unchanged.
        var lines = File.ReadAllLines(repoScript)
            .Where(l => !(headless && l.StartsWith(Screenshot, StringComparison.Ordinal)))
            .Select(l => l.StartsWith(Screenshot, StringComparison.Ordinal) ? Screenshot + Path.Combine(dir, l[Screenshot.Length..]) : l);
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, lines);
        // The fixed seed keeps chance the same from run to run. The returned status is 0 when the
        // script succeeded.
        return GameLauncher.Run(new LaunchOptions { Headless = headless, InputScript = script, DataDirectory = dir, Seed = 1 });
    }

    /// <summary>The profile the game's own server kept has the nickname and the video's coins.</summary>
    private static async Task AssertRewardStored(string dir, string nickname)
    {
        // Opens a server on the folder the finished game wrote to, so the check reads stored data
        // and not the game's memory.
        var server = await ServerFixture.OpenAsync(Path.Combine(dir, "server"));
        try
        {
            using var players = JsonDocument.Parse(await server.GetAsOperatorAsync(DocumentUrl.PlayerData));
            // The account's key is not known here, so the entries are enumerated; a fresh folder
            // and one sign-up must leave exactly one.
            var player = Assert.Single(players.RootElement.EnumerateObject()).Value;
            Assert.Equal(nickname, player.GetProperty(nameof(PlayerInfomation.PlayerName)).GetString());
            Assert.Equal(LobbyManager.VideoCoins, player.GetProperty(nameof(PlayerInfomation.PlayerCoin)).GetInt32());
        }
        finally
        {
            // The server has to let go of its files before the caller's temporary folder is
            // removed, even when an assertion fails.
            await server.DisposeAsync();
        }
    }
}
