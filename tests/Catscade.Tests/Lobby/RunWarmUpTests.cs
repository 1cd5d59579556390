/*
 * Checks that an open lobby loads a run's art and sounds ahead of it, and the present cat's, by
 * driving frames until the resource cache reports each name as loaded.
 */
using Catscade.Hub;
using Catscade.Tests.Game;

namespace Catscade.Tests.Lobby;

public sealed class RunWarmUpTests
{
    private static readonly string[] RunArt = ["Sound/GameMusic", "Sound/StairBreak", "UI/Curtain", "Background/DefaultBackGround"];

    [Theory]
    [InlineData("Cat0", "Cat1")]
    [InlineData("Cat1", "Cat0")]
    public void The_lobby_makes_the_present_cat_and_the_runs_art_and_music_before_the_run_and_a_cat_chosen_later_too(string present, string later)
    {
        using var run = GameRun.Signed(profile: p => p.PRESENT_SkinPlayer = present);
        run.Hub.SceneChange(SceneNames.Lobby);

        // The pictures and sounds are made on a worker: the lobby's frames go on meanwhile.
        run.Driver.Until(() => Warmed(run, present) && RunArt.All(run.Runtime.Resources.IsLoaded), maxFrames: 2000, what: $"{present} and the run's art", sleepMs: 5);
        // Must come before the profile names the later cat: this shows that the second wait below
        // is met by the change of cat and not by an earlier load.
        Assert.False(run.Runtime.Resources.IsLoaded("Player/" + later), "only the present cat is made");

        run.Hub.p_PlayerInfomation!.PRESENT_SkinPlayer = later;
        run.Driver.Until(() => Warmed(run, later), maxFrames: 2000, what: $"{later}, chosen in the lobby", sleepMs: 5);
    }

    /// <summary>
    /// A cat counts as warmed with its four poses and its player entry loaded: for Cat0 that is
    /// PlayerArt/Cat0/Idle, Left, Right and Dead, and Player/Cat0.
    /// </summary>
    private static bool Warmed(GameRun run, string skin) =>
        new[] { "Idle", "Left", "Right", "Dead" }.All(pose => run.Runtime.Resources.IsLoaded($"PlayerArt/{skin}/{pose}"))
        && run.Runtime.Resources.IsLoaded("Player/" + skin);
}
