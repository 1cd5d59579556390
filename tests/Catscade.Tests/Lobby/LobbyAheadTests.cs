/*
 * Checks that the lobby's pictures and sounds are made on the worker during the intro, so that
 * entering the lobby makes none itself. The measure is MadeByLoads, read before the scene change
 * and compared two frames later. Skins that are not ready are replaced by default ones until the
 * worker has them, and a replay asks for nothing ahead.
 */
using Catscade.App.Replay;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Replay;
using Catscade.Scenes.Lobby;
using Catscade.Tests.Game;

namespace Catscade.Tests.Lobby;

public sealed class LobbyAheadTests
{
    [Fact]
    public void While_the_intro_shows_the_worker_makes_the_lobbys_pictures_and_sounds_so_the_lobbys_load_makes_and_uploads_none()
    {
        using var run = GameRun.Signed();
        var resources = run.Runtime.Resources;
        // The worker runs beside the frames, so the sleep gives it time; headless frames alone
        // could use up the 2000 before it is done.
        run.Driver.Until(() => LobbyAhead.Sounds.Concat(LobbyAhead.Pictures).All(resources.IsLoaded), maxFrames: 2000, what: "the lobby's art", sleepMs: 5);
        run.Driver.Frames(1);
        var made = resources.MadeByLoads;

        // Taken in by the intro, the pictures are kept on the graphics card ahead of the lobby.
        Assert.Equal(LobbyAhead.Pictures.Select(p => resources.Load<Sprite>(p)!.Texture), run.Driver.LastFrame.Ahead);

        run.Hub.SceneChange(SceneNames.Lobby);
        run.Driver.Frames(2);

        // The frame that builds the lobby and its first frame, which shows the profile's skins.
        Assert.IsType<LobbyManager>(run.Hub.p_SceneManager);
        Assert.Equal(made, resources.MadeByLoads);
    }

    [Fact]
    public void Skins_whose_pictures_are_not_made_yet_are_made_on_the_worker_and_shown_together_once_they_are_in()
    {
        // Cat1 and NightTime differ from the defaults, so the checks can tell which set is
        // showing.
        using var run = GameRun.Signed(profile: p =>
        {
            p.PRESENT_SkinPlayer = "Cat1";
            p.PRESENT_SkinBackgound = "NightTime";
            p.PRESENT_SkinStairParticle = "Particle0";
        });
        var resources = run.Runtime.Resources;
        run.Driver.Until(() => LobbyAhead.Pictures.All(resources.IsLoaded), maxFrames: 2000, what: "the lobby's art", sleepMs: 5);
        run.Hub.SetUpDone();
        // Taken after SetUpDone, so that only what the scene change loads can raise the count.
        var made = resources.MadeByLoads;

        run.Hub.SceneChange(SceneNames.Lobby);
        run.Driver.Frames(2);
        var lobby = Assert.IsType<LobbyManager>(run.Hub.p_SceneManager);
        Assert.Equal(made, resources.MadeByLoads);
        Assert.Equal(("Background/DefaultBackGround", "ShopImage/PlayerSkin/Cat0"), (lobby.p_Background!.Sprite?.Name, lobby.p_PlayerImage!.Sprite?.Name));

        // Waits for the background alone and then checks the player's picture in the same frame,
        // which is what proves that they change together.
        run.Driver.Until(() => lobby.p_Background.Sprite?.Name != "Background/DefaultBackGround", maxFrames: 2000, what: "the present skins", sleepMs: 5);
        Assert.Equal(("Background/NightTime", "ShopImage/PlayerSkin/Cat1"), (lobby.p_Background.Sprite?.Name, lobby.p_PlayerImage.Sprite?.Name));
        Assert.Equal(resources.Load<Sprite>("StairEffect/Particle0"), lobby.p_MainParticleRoot!.GetComponentInChildren<RandomMainParticle>()!.p_Image!.Sprite);
    }

    [Theory]
    [InlineData(ReplayBoot.Full)]
    [InlineData(ReplayBoot.Lean)]
    public void A_replay_never_shows_the_lobby_so_its_intro_asks_for_nothing_ahead(ReplayBoot boot)
    {
        var record = new RunRecord { Seed = 3, Skins = RunSkins.Default, Steps = 100, Inputs = [] };
        using var replay = ReplaySession.Open(record, new MemoryLog(), audio: null, boot);

        // Read straight after opening, without a frame in between: a request made while the replay
        // opened would still be counted unless already served.
        Assert.Equal(0, replay.Runtime.Resources.Waiting);
    }
}
