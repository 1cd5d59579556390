using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;
using Catscade.Scenes;
using Catscade.Scenes.Shop;
using Catscade.Shop;
using Catscade.Sound;
using Catscade.Tests.Online;

namespace Catscade.Tests.Shop;

/// <summary>
/// The real game signed in as a new player against the real services, moved to a small scene
/// that hosts the shop panel beside a stand-in lobby: its shop button, coin text, particles and click sound.
/// </summary>
public sealed class ShopStage : IDisposable
{
    public const string SceneName = "ShopStage";

    private readonly IRestClient _rest;

    private ShopStage(GameHarness game, IRestClient rest)
    {
        Game = game;
        _rest = rest;
    }

    public GameHarness Game { get; }

    public StageLobby Lobby { get; private set; } = null!;

    public ShopManager Shop => Lobby.p_ShopManager!;

    public ProjectManager Hub => Game.Hub;

    public PlayerInfomation Profile => Hub.p_PlayerInfomation!;

    public MemoryLog Log => Game.Log;

    public AudioSource Click { get; private set; } = null!;

    public GameObject Particle { get; private set; } = null!;

    /// <summary>Signs up a new player, stores a new profile with <paramref name="coins"/> coins, and opens the stage.</summary>
    public static ShopStage Start(ServerFixture server, int coins = 0)
    {
        var services = server.Services(new MemoryLog());
        var game = new GameHarness(services);
        var stage = new ShopStage(game, services.Rest);
        try
        {
            game.Boot();
            game.EmailWay($"shop-{Guid.NewGuid():N}@example.org", "secret-password", create: true);
            game.Until(() => game.Hub.IsLogined, "the sign-in");
            var profile = PlayerInfomation.CreateNew(game.Hub.p_FirebaseUser!.UserId);
            profile.PlayerCoin = coins;
            game.Hub.SetPlayerInfomation(profile);
            stage.Upload();
            game.Runtime.Scenes.Register(SceneName, stage.Build);
            game.Hub.SceneChange(SceneName);
            game.Driver.Frames(2);
            return stage;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public Ui Ui => new(Game.Runtime);

    public ShopSkinMevement Entry(SkinState state, string key) => Shop.DicSkins[state][key];

    public bool Selected(SkinState state, string key) => Entry(state, key).m_Toggle!.IsOn;

    public string Text(string name) => Game.Runtime.Find(name)!.GetComponent<Text>()!.Value;

    /// <summary>Clicks the shop button and waits for the panel (or for the reported failure).</summary>
    public ShopStage Open()
    {
        Game.Driver.Click(LobbyScene.ShopButton);
        Game.Until(() => Game.Shown(ShopPanelBuilder.PanelName) || Game.Shown(HubBuilder.MessageWithButton), "the shop or its failure");
        return this;
    }

    /// <summary>Selects an entry as the player does: a click on its tile (its tab is shown first).</summary>
    public ShopStage Select(SkinState state, string key)
    {
        if (!Game.Shown(ShopPanelBuilder.ContentName(state)))
        {
            Game.Driver.Click(ShopPanelBuilder.TabName(state));
        }

        var scroll = Game.Runtime.Find(ShopPanelBuilder.ContentName(state))!.GetComponent<ScrollRect>()!;
        scroll.ScrollToTop();
        var entry = Entry(state, key).GetComponent<RectTransform>()!;
        var view = scroll.GetComponent<RectTransform>()!;
        scroll.ScrollBy(view.ScreenRect.Y - entry.ScreenRect.Y);
        Game.Driver.Click(key);
        return this;
    }

    /// <summary>Writes the profile as it is now and waits for the server's answer.</summary>
    public void Upload()
    {
        var done = false;
        Hub.p_FirebaseCommunityp!.UpdatePlayerInfomationToServer(() => done = true, () => throw new InvalidOperationException("the profile upload failed"));
        Game.Until(() => done && !Hub.p_SystemMessage!.IsShowing, "the profile upload");
    }

    public void WaitForMessageGone() => Game.Until(() => !Hub.p_SystemMessage!.IsShowing, "the message to go");

    public void Dispose() => Game.Dispose();

    private void Build(Scene scene)
    {
        var ui = new Ui(scene.Runtime);
        var canvas = ui.Canvas("StageCanvas", 0);
        Particle = ui.Node(canvas, LobbyScene.MainParticleRoot, new Vector2(0, 500), new Vector2(100, 100));
        var lobby = scene.CreateObject("StageLobby").AddComponent<StageLobby>();
        lobby.p_CoinText = ui.Label(canvas, LobbyScene.CoinText, "", new Vector2(0, 850), new Vector2(400, 100), 60);
        ui.Button(canvas, LobbyScene.ShopButton, "Shop", new Vector2(0, -800), new Vector2(300, 120), Palette.Button, lobby.OepnInvenShop);
        lobby.p_ShopManager = ShopPanelBuilder.Build(ui, canvas, _rest, Particle);

        var sounds = scene.CreateObject("StageSounds");
        lobby.p_SoundManager = sounds.AddComponent<SoundManager>();
        lobby.p_SoundManager.p_UIffectSoundsRoot = scene.CreateObject("InterfaceSounds", sounds);
        Click = scene.CreateObject("Click", lobby.p_SoundManager.p_UIffectSoundsRoot).AddComponent<AudioSource>();
        Click.Clip = new AudioClip(InterfaceSounds.Click, new short[100]);
        Lobby = lobby;
    }
}
