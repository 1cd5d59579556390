/*
 * Assembles the lobby in code: Build creates a LobbyManager first, and the steps after it hang
 * objects on the canvases and store references in the manager's fields. The order matters, since
 * the summary card needs the finished ranking board and the shop panel takes the particle root.
 * Button handlers play a click and then call the lobby, the hub or the run book. The nickname
 * panel, shop and leaderboard are built hidden and shown later through the objects that hold them.
 */
using System.Numerics;
using Catscade.Art;
using Catscade.Art.Lobby;
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Online;
using Catscade.Replay;
using Catscade.Scenes.Lobby;
using Catscade.Scenes.Shop;
using Catscade.Sound;

namespace Catscade.Scenes;

/// <summary>
/// The lobby: background, coins, the present cat, the leaderboard card, the coin rewards, the
/// shop and start buttons, and the panels they open (nickname, shop, leaderboard).
/// </summary>
public static class LobbyScene
{
    // The names of the controls, by which scripts and tests reach them.
    public const string CoinText = "CoinText";
    public const string CoinButton5 = "CoinButton5";
    public const string CoinButton50 = "CoinButton50";
    public const string ShopButton = "ShopButton";
    public const string StartButton = "StartButton";
    public const string DailyButton = "DailyButton";
    public const string LobbyOptionButton = "LobbyOptionButton";
    public const string MainParticleRoot = "MainParticleRoot";
    public const string NickNamePanel = "NickNamePanel";
    public const string NickNameInputField = "NickNameInputField";
    public const string NickNameConfirmButton = "NickNameConfirmButton";

    public static void Build(Scene scene, GameServices services, RunBook? runs = null)
    {
        // A caller that gives no run book gets a recording one without an archive, so the Start
        // and Daily handlers can rely on having one.
        runs ??= RunBook.Recording(0, archive: null);
        var ui = new Ui(scene.Runtime);
        // Created before anything else because the builders below assign to its fields or capture
        // it in their handlers.
        var lobby = scene.CreateObject("LobbyManager").AddComponent<LobbyManager>();
        lobby.Rest = services.Rest;
        lobby.GameObject.AddComponent<RunWarmUp>();
        lobby.p_SoundManager = BuildSounds(scene);
        lobby.p_ParticleMat = new Material("LobbyParticle");
        lobby.p_Stair = new Material("LobbyStair");

        // The lobby's canvas has number 0, the leaderboard's 20 and the panels' 25, so that what
        // opens over the lobby is stacked above it.
        var canvas = ui.Canvas("LobbyCanvas", 0);
        lobby.p_Background = ui.Image(ui.Fill(canvas, "LobbyBackground"), null, Color.White);
        // Comes right after the background and before the cards and buttons, as later children are
        // drawn over earlier ones: the particles drift in front of the background and behind the
        // rest.
        lobby.p_MainParticleRoot = BuildParticles(ui, canvas);
        BuildTopBar(ui, canvas, lobby);
        // The cat stands left of centre, leaving room for the daily card beside it.
        var player = ui.Node(canvas, "PlayerImage", new Vector2(-220, 250), new Vector2(520, 520));
        lobby.p_PlayerImage = ui.Image(player, null, Color.White);
        lobby.p_PlayerImage.PreserveAspect = true;

        var ranking = RankingBoardBuilder.BuildBoard(ui, ui.Canvas("RankingCanvas", 20), lobby);
        ranking.Rest = services.Rest;
        // The lobby and the ranking manager refer to each other: BuildBoard has already stored the
        // lobby in the manager.
        lobby.p_RankingManager = ranking;
        RankingBoardBuilder.BuildSummary(ui, canvas, ranking, lobby);
        DailyBoardBuilder.Build(ui, canvas, services);
        BuildButtons(ui, canvas, lobby, runs, services.Clock);
        var panels = ui.Canvas("LobbyPanelCanvas", 25);
        // The particle root must exist by now. The builder accepts null for it, so moving this
        // line above BuildParticles would raise no error; the shop would just have no particles to
        // hide.
        lobby.p_ShopManager = ShopPanelBuilder.Build(ui, panels, services.Rest, lobby.p_MainParticleRoot);
        BuildNickNamePanel(ui, panels, lobby);
    }

    /// <summary>
    /// Builds a small tree: the manager and the looping music source on the root, and beneath it
    /// one object for interface sounds and one for effects. Nothing is played here.
    /// </summary>
    private static SoundManager BuildSounds(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = runtime.CreateObject("LobbySound");
        var sounds = root.AddComponent<SoundManager>();
        var music = root.AddComponent<AudioSource>();
        music.Clip = runtime.Resources.Load<AudioClip>("Sound/" + InterfaceSounds.MenuMusic);
        music.Loop = true;
        sounds.p_BackgroundSound = music;
        var ui = runtime.CreateObject("LobbyUISounds", root);
        foreach (var name in new[] { InterfaceSounds.Click, LobbyArt.RewardSound })
        {
            // One source per sound, on an object that bears the sound's name; the same name
            // completes the resource path "Sound/" + name.
            runtime.CreateObject(name, ui).AddComponent<AudioSource>().Clip = runtime.Resources.Load<AudioClip>("Sound/" + name);
        }

        sounds.p_UIffectSoundsRoot = ui;
        // Left without children: the lobby gives the manager a root for effects but puts no
        // sources under it.
        sounds.p_EffectSoundsRoot = runtime.CreateObject("LobbyEffectSounds", root);
        return sounds;
    }

    private static GameObject BuildParticles(Ui ui, GameObject canvas)
    {
        var root = ui.Fill(canvas, MainParticleRoot);
        // One controller serves all the particles; each has its own Animator that refers to it.
        var moves = LobbyParticleMoves.Create();
        (float X, float Y, float Size)[] spots =
        [
            (-400, 560, 80), (380, 520, 96), (-300, 330, 64), (0, 575, 72),
            (-440, 80, 88), (120, 610, 60), (-450, 470, 70), (250, 600, 84),
        ];
        // With eight spots, 2 + (i % 8) runs through colours 2 to 9, a different one for each
        // particle. A ninth spot would start again at 2, so LifeColors needs at least ten entries
        // however long the list grows.
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, y, size) = spots[i];
            var obj = ui.Node(root, "MainParticle" + i, new Vector2(x, y), new Vector2(size, size));
            var particle = obj.AddComponent<RandomMainParticle>();
            // Confetti in the stairs' pastels: the particle skin's white picture takes the tint.
            particle.p_Image = ui.Image(obj, null, GameSceneWorld.LifeColors[2 + (i % 8)].WithAlpha(0.85f));
            particle.p_Image.PreserveAspect = true;
            var animator = obj.AddComponent<Animator>();
            animator.Controller = moves;
            particle.p_Animator = animator;
        }

        return root;
    }

    private static void BuildTopBar(Ui ui, GameObject canvas, LobbyManager lobby)
    {
        var plate = ui.Panel(canvas, "CoinPlate", new Vector2(-270, 690), new Vector2(440, 120), new Color(0.1f, 0.1f, 0.2f, 0.55f));
        var coin = ui.Node(plate, "CoinIcon", new Vector2(-160, 0), new Vector2(96, 96));
        ui.Image(coin, ui.Runtime.Resources.Load<Sprite>(LobbyArt.Coin), Color.White).PreserveAspect = true;
        // The "0" stands until the lobby writes the real balance through this reference.
        lobby.p_CoinText = ui.Label(plate, CoinText, "0", new Vector2(40, 0), new Vector2(300, 100), 64, Palette.Cream, TextAnchor.MiddleLeft);
        // An empty caption makes IconButton leave out the label and centre the icon; with a
        // caption the icon moves up by 14.
        Widgets.IconButton(ui, canvas, LobbyOptionButton, LobbyArt.Gear, "", new Vector2(430, 690), 130, Palette.ButtonAlt, () =>
        {
            ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
            ProjectManager.Instance?.OpenOptionWindow();
        });
    }

    private static void BuildButtons(Ui ui, GameObject canvas, LobbyManager lobby, RunBook runs, TimeProvider clock)
    {
        // The handler given to the two coin buttons is just the click sound; the lobby gets the
        // buttons themselves through p_CoinPoints, the five first and the fifty second.
        var five = ui.Button(canvas, CoinButton5, "+5  Ad", new Vector2(-255, -560), new Vector2(460, 130), Palette.Ginger, Click, 52);
        var fifty = ui.Button(canvas, CoinButton50, "+50  Video", new Vector2(255, -560), new Vector2(460, 130), Palette.Off, Click, 52);
        Badge(ui, five.GameObject, LobbyArt.Coin);
        Badge(ui, fifty.GameObject, LobbyArt.Play);
        lobby.p_CoinPoints = [five, fifty];

        Widgets.IconButton(ui, canvas, ShopButton, LobbyArt.Bag, "Shop", new Vector2(-370, -790), 190, Palette.Pink, () =>
        {
            Click();
            lobby.OepnInvenShop();
        });
        var start = ui.Button(canvas, StartButton, "Start", new Vector2(10, -790), new Vector2(400, 180), Palette.Button, () =>
        {
            Click();
            // Null stands where the Daily button passes a seed, so this run is not tied to the
            // day. It is set before SceneChange, so that the choice is made by the time the game
            // scene is asked for.
            runs.PlayDaily(null);
            lobby.SceneChange(SceneNames.Game);
        }, 84);
        // The day's run: the same stairs for every player on this UTC date.
        ui.Button(canvas, DailyButton, "Daily", new Vector2(355, -790), new Vector2(270, 180), Palette.Ginger, () =>
        {
            Click();
            // The seed is worked out at the click, not when the lobby is built, so a lobby left
            // open past midnight UTC gives the new day's run. The clock comes from the services,
            // which lets a test choose the date.
            runs.PlayDaily(DailySeed.Today(clock));
            lobby.SceneChange(SceneNames.Game);
        }, 64);
        ui.Form(canvas, start);
    }

    /// <summary>
    /// The badge covers x from -225 to -145, which puts it 5 inside the left edge of a button 460
    /// wide; a narrower button would need another offset.
    /// </summary>
    private static void Badge(Ui ui, GameObject button, string icon)
    {
        var badge = ui.Node(button, button.Name + "Badge", new Vector2(-185, 0), new Vector2(80, 80));
        ui.Image(badge, ui.Runtime.Resources.Load<Sprite>(icon), Color.White).PreserveAspect = true;
    }

    private static void BuildNickNamePanel(Ui ui, GameObject canvas, LobbyManager lobby)
    {
        var panel = ui.Fill(canvas, NickNamePanel);
        ui.Shade(panel, "NickNameShade");
        var box = ui.Panel(panel, "NickNameBox", new Vector2(0, 150), new Vector2(920, 720));
        var title = ui.Label(box, "NickNameTitle", "Choose your nickname", new Vector2(0, 250), new Vector2(840, 110), 64);
        // Korean comes first and English second; the texts of the note below keep the same order.
        title.GameObject.AddComponent<LocalizedText>().Texts = ["닉네임을 정해 주세요", "Choose your nickname"];
        var note = ui.Label(box, "NickNameNote", "Shown on the leaderboards; it cannot change later", new Vector2(0, 150), new Vector2(840, 90), 38, Palette.Dusk);
        note.GameObject.AddComponent<LocalizedText>().Texts = ["순위표에 보이며, 나중에 바꿀 수 없어요", "Shown on the leaderboards; it cannot change later"];
        // The field takes more than the rule allows, so an over-long name is refused with the reason rather than cut short.
        lobby.p_CreateNameInputText = Widgets.Input(ui, box, NickNameInputField, "nickname", new Vector2(0, 0), new Vector2(760, 130), limit: NickNameRule.MaxLength * 2);
        ui.Button(box, NickNameConfirmButton, "OK", new Vector2(0, -200), new Vector2(460, 140), Palette.Button, () =>
        {
            Click();
            // The handler leaves the panel open: the lobby checks the name and decides what
            // follows.
            lobby.CreateNickName_CheckReduplication();
        }, 64);
        lobby.p_NickNameRoot = panel;
        // The confirm button is looked up by its name because its reference was not kept above.
        // The form also takes the input as its first field, so this has to come after
        // p_CreateNameInputText is set.
        ui.Form(panel, box.Find(NickNameConfirmButton)?.GetComponent<Button>(), firstField: lobby.p_CreateNameInputText);
        panel.SetActive(false);
    }

    /// <summary>
    /// Looks the hub up at every click, so it also works with a hub that appears after the lobby
    /// was built; without one the click is silent.
    /// </summary>
    private static void Click() => ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
}
