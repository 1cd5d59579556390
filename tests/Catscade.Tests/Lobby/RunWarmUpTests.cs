using Catscade.Hub;
using Catscade.Tests.Game;

namespace Catscade.Tests.Lobby;

public sealed class RunWarmUpTests
{
    [Theory]
    [InlineData("Cat0", "Cat1")]
    [InlineData("Cat1", "Cat0")]
    public void The_lobby_paints_the_present_cat_before_the_run_and_a_cat_chosen_later_too(string present, string later)
    {
        using var run = GameRun.Signed(profile: p => p.PRESENT_SkinPlayer = present);
        run.Hub.SceneChange(SceneNames.Lobby);
        run.Driver.Frames(30);

        Assert.True(Warmed(run, present), $"{present} is ready before the run");
        Assert.False(run.Runtime.Resources.IsLoaded("Player/" + later), "only the present cat is made");

        run.Hub.p_PlayerInfomation!.PRESENT_SkinPlayer = later;
        run.Driver.Frames(30);
        Assert.True(Warmed(run, later), $"{later}, chosen in the lobby, is ready too");
    }

    private static bool Warmed(GameRun run, string skin) =>
        new[] { "Idle", "Left", "Right", "Dead" }.All(pose => run.Runtime.Resources.IsLoaded($"PlayerArt/{skin}/{pose}"))
        && run.Runtime.Resources.IsLoaded("Player/" + skin);
}
