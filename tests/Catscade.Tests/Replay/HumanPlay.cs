using System.Numerics;
using Catscade.Engine.Input;
using Catscade.Game;
using Catscade.Game.Character;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Replay;
using Catscade.Scenes;

namespace Catscade.Tests.Replay;

/// <summary>
/// A run of the real game, played as a person would from a fixed generator: taps at gaps of
/// 0.12 to 0.6 s, by click and by arrow key in turn, toward the stair the chain goes on with
/// (now and then the other one), a pause on some runs, and an end by a tap into empty air or,
/// on some runs, by leaving the curtain to fall. What comes out: the record the game saved (its
/// file goes with the game's data folder) and the result its profile stored.
/// </summary>
public sealed record HumanPlay(RunRecord Record, ReplayResult Stored)
{
    private const float Tolerance = 0.05f;

    /// <summary>A run of <paramref name="fewestTaps"/> up to <paramref name="mostTaps"/> taps (not counting the last) before its end.</summary>
    public static HumanPlay Play(int seed, int fewestTaps = 8, int mostTaps = 45)
    {
        using var game = new GameHarness(GameServices.Offline, seed).Boot();
        var profile = PlayerInfomation.CreateNew("");
        profile.PlayerUID = null;
        game.Hub.SetPlayerInfomation(profile);
        game.Hub.SceneChange(SceneNames.Game);
        var driver = game.Driver;
        driver.Until(() => Cat(game) is { isStairsReady: true, triggerCount: 1 }, 240, "the first field");

        var person = new Random(seed);
        var taps = person.Next(fewestTaps, mostTaps);
        var waitsForCurtain = seed % 10 == 0;
        var pauseAt = seed % 4 == 0 ? person.Next(1, taps) : -1;
        for (var tap = 0; tap < taps * 3 && Cat(game) is { isDead: false }; tap++)
        {
            driver.Frames(Math.Max(0, (int)MathF.Round((0.12f + (0.48f * person.NextSingle())) * 60f) - 1));
            if (Cat(game) is not { isDead: false } cat)
            {
                break;
            }

            if (tap == pauseAt)
            {
                driver.Press(Key.Escape).Frames(person.Next(10, 120)).Press(Key.Escape);
            }

            if (tap >= taps && waitsForCurtain)
            {
                break;
            }

            var right = tap >= taps && Empty(game, cat, right: true) != Empty(game, cat, right: false)
                ? Empty(game, cat, right: true)
                : person.Next(30) == 0 ? person.Next(2) == 0 : SafeSide(game, cat);
            if (tap % 2 == 0)
            {
                driver.Click(right ? GameSceneInterface.RightButton : GameSceneInterface.LeftButton);
            }
            else
            {
                driver.Press(right ? Key.Right : Key.Left);
            }
        }

        driver.Until(() => game.Shown(GameSceneInterface.GameOverPanel), 60 * 60, "the end of the run");
        var path = Assert.Single(RunArchive.In(game.DataDirectory, game.Log).Files());
        var record = RunRecordJson.Read(File.ReadAllText(path));
        var stored = game.Hub.p_PlayerInfomation!;
        return new HumanPlay(record, new ReplayResult(stored.SCORE_BestScore, stored.SCORE_BestZestrel, stored.PlayerCoin, record.Steps));
    }

    private static Player? Cat(GameHarness game) =>
        (game.Hub.p_SceneManager as MainSceneManager)?.p_Player?.GetComponentInChildren<Player>();

    private static MainSceneManager Scene(GameHarness game) => (MainSceneManager)game.Hub.p_SceneManager!;

    private static Vector3 Next(Vector3 from, bool right) => from + new Vector3(right ? 3f : -3f, -2.5f, 0f);

    private static bool StairAt(GameHarness game, Vector3 at) =>
        Scene(game).p_StairManager!.ActiveList.Exists(s => Vector3.Distance(s.Transform.Position, at) < Tolerance);

    private static bool Empty(GameHarness game, Player cat, bool right) =>
        cat.Target is not { } stair || !StairAt(game, Next(stair.Transform.Position, right));

    /// <summary>The side from which stairs lead on to the bottom of the field.</summary>
    private static bool SafeSide(GameHarness game, Player cat)
    {
        if (cat.Target is not { } stair)
        {
            return true;
        }

        var bottom = Scene(game).p_StairManager!.ActiveList.Min(s => s.Transform.Position.Y);
        bool Reaches(Vector3 at) => StairAt(game, at) && (at.Y <= bottom + Tolerance || Reaches(Next(at, true)) || Reaches(Next(at, false)));
        return Reaches(Next(stair.Transform.Position, right: true));
    }
}
