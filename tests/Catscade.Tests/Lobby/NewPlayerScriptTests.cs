using Catscade.App;
using Catscade.Tests.Window;

namespace Catscade.Tests.Lobby;

[Collection(WindowCollection.Name)]
public sealed class NewPlayerScriptTests
{
    [WindowFact]
    public void The_repository_script_signs_up_takes_the_video_reward_and_screenshots_the_lobby()
    {
        var (status, dir) = RunRepositoryScript("new-player.txt");

        Assert.Equal(0, status);
        Assert.True(File.Exists(Path.Combine(dir, "lobby.png")));
        var settings = File.ReadAllText(Path.Combine(dir, "settings.json"));
        Assert.Contains("\"EmailLogin\"", settings, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-password", settings, StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
    }

    [WindowFact]
    public void The_repository_keyboard_script_signs_up_and_picks_a_nickname_with_keys()
    {
        var (status, dir) = RunRepositoryScript("keyboard-sign-up.txt");

        Assert.Equal(0, status);
        Assert.True(File.Exists(Path.Combine(dir, "lobby.png")));
        Assert.Contains("keys.player@example.com", File.ReadAllText(Path.Combine(dir, "settings.json")), StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Plays a script from the repository's scripts folder in the window, its screenshots going to a fresh folder.</summary>
    private static (int Status, string Dir) RunRepositoryScript(string name)
    {
        var dir = Directory.CreateTempSubdirectory("catscade-script-").FullName;
        var repoScript = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "scripts", name);
        var lines = File.ReadAllLines(repoScript).Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(dir, l["screenshot ".Length..]) : l);
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, lines);
        return (GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = dir, Seed = 1 }), dir);
    }
}
