using Catscade.Art;
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Online;
using Catscade.Scenes;
using Catscade.Scenes.Shop;
using Catscade.Shop;
using Catscade.Tests.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Shop;

/// <summary>
/// The real game signed in as a new player against the real services, in the real lobby: a
/// profile with a nickname and <c>coins</c> coins stored first, so the lobby opens on it.
/// </summary>
public sealed class ShopStage : IDisposable
{
    private int _clicksBefore;

    private ShopStage(GameHarness game) => Game = game;

    public GameHarness Game { get; }

    public LobbyManager Lobby => Hub.p_SceneManager as LobbyManager ?? throw new InvalidOperationException("not in the lobby");

    public ShopManager Shop => Lobby.p_ShopManager!;

    public ProjectManager Hub => Game.Hub;

    public PlayerInfomation Profile => Hub.p_PlayerInfomation!;

    public MemoryLog Log => Game.Log;

    /// <summary>The lobby's click sound.</summary>
    public AudioSource Click => Lobby.p_SoundManager!.p_UIffectSoundsRoot!.Children.Single(c => c.Name == InterfaceSounds.Click).GetComponent<AudioSource>()!;

    /// <summary>Clicks heard since the shop last opened (the shop button's own click not counted).</summary>
    public int ClicksInShop => Click.PlayCount - _clicksBefore;

    public GameObject Particle => Lobby.p_MainParticleRoot!;

    /// <summary>Signs up a new player, stores a new profile with <paramref name="coins"/> coins, and enters the lobby.</summary>
    public static ShopStage Start(ServerFixture server, int coins = 0)
    {
        var services = server.Clients(new MemoryLog());
        var game = new GameHarness(services);
        var stage = new ShopStage(game);
        try
        {
            game.Boot();
            game.EmailWay($"shop-{Guid.NewGuid():N}@example.org", "secret-password", create: true);
            game.Until(() => game.Hub.IsLogined, "the sign-in");
            var profile = PlayerInfomation.CreateNew(game.Hub.p_FirebaseUser!.UserId);
            profile.PlayerName = stage.RegisterNickName(services);
            profile.PlayerCoin = coins;
            game.Hub.SetPlayerInfomation(profile);
            stage.Upload();
            game.SignedInToLobby();
            game.Until(() => game.Hub.IsSetUp && !game.Hub.p_SystemMessage!.IsShowing, "the lobby's profile");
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
        _clicksBefore = Click.PlayCount;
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

    /// <summary>A fresh nickname in the registry, written as the signed-in player, so the lobby asks for none.</summary>
    private string RegisterNickName(GameServices services)
    {
        var name = "Shop" + Guid.NewGuid().ToString("N")[..8];
        bool? stored = null;
        services.Rest.Put(DocumentUrl.For(services.DatabaseUrl, DocumentUrl.NickName, name), DocumentJson.Write(new NickNameData { NickName = name }), _ => stored = true, () => stored = false);
        Game.Until(() => stored is not null, "the nickname");
        Assert.True(stored, "the nickname was refused");
        return name;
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
}
