using Catscade.App;
using Catscade.Tests.Window;

namespace Catscade.Tests.Lobby;

[Collection(WindowCollection.Name)]
public sealed class NewPlayerScriptTests
{
    [WindowFact]
    public void The_repository_script_signs_up_takes_the_video_reward_and_screenshots_the_lobby()
    {
        var dir = Directory.CreateTempSubdirectory("catscade-new-player-").FullName;
        var repoScript = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "scripts", "new-player.txt");
        var lines = File.ReadAllLines(repoScript).Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(dir, l["screenshot ".Length..]) : l);
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, lines);

        var status = GameLauncher.Run(new LaunchOptions { InputScript = script, DataDirectory = dir, Seed = 1 });

        Assert.Equal(0, status);
        Assert.True(File.Exists(Path.Combine(dir, "lobby.png")));
        var settings = File.ReadAllText(Path.Combine(dir, "settings.json"));
        Assert.Contains("\"EmailLogin\"", settings, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-password", settings, StringComparison.Ordinal);
        Directory.Delete(dir, recursive: true);
    }
}
