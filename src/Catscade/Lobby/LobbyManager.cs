using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;
using Catscade.Shop;
using Catscade.Sound;

namespace Catscade.Lobby;

/// <summary>
/// The lobby scene's controller: loads the profile and the leaderboards, paints the present skins,
/// runs the nickname registration and the coin rewards, opens the shop and starts a run.
/// </summary>
public sealed class LobbyManager : Component, ICoinCountView, ILobbyView
{
    public const int InterstitialCoins = 5;
    public const int VideoCoins = 50;
    private static readonly Color DefaultBackgroundTint = new(0.6f, 0.6f, 0.6f, 1f);

    public ShopManager? p_ShopManager;
    public RankingManager? p_RankingManager;
    public ProjectManager? p_ProjectManager;
    public Button[] p_CoinPoints = [];
    public SoundManager? p_SoundManager;
    public GameObject? p_NickNameRoot;
    public InputField? p_CreateNameInputText;
    public Text? p_CoinText;
    public Image? p_PlayerImage;
    public Image? p_Background;
    public Material? p_ParticleMat;
    public Material? p_Stair;
    public GameObject? p_MainParticleRoot;

    private bool _registering;
    private bool _skinsToShow;

    /// <summary>The client of the nickname registry and the profile; set by the lobby's builder.</summary>
    public IRestClient Rest { get; set; } = new OfflineRestClient();

    private SystemMessage? Overlay => p_ProjectManager?.p_SystemMessage;

    public void ResetMainUI()
    {
        SetSprite(p_PlayerImage, "ShopImage/PlayerSkin/" + DefaultSkins.Player);
        SetSprite(p_Background, "Background/" + DefaultSkins.Background);
        if (p_Background is not null)
        {
            p_Background.Color = DefaultBackgroundTint;
        }

        var particle = Resources.Load<Sprite>("StairEffect/" + DefaultSkins.StairParticle);
        if (p_ParticleMat is not null)
        {
            p_ParticleMat.MainTexture = particle?.Texture;
        }

        if (p_MainParticleRoot is not null)
        {
            foreach (var image in p_MainParticleRoot.GetComponentsInChildren<Image>())
            {
                image.Sprite = particle;
            }
        }

        if (p_Stair is not null)
        {
            p_Stair.MainTexture = Resources.Load<Sprite>("Stair/" + DefaultSkins.Stair)?.Texture;
        }
    }

    /// <summary>
    /// Paints the present skins; the coin count goes with them, so a lobby never shows a stale
    /// count. Skins whose pictures are made already change at once; otherwise the worker makes
    /// them first and all of them change together once they are in, so the frame that brings the
    /// profile (or a skin worn in the shop, which covers the lobby) makes none.
    /// </summary>
    public void SetLobbyUI()
    {
        if (p_ProjectManager?.p_PlayerInfomation is not { } profile)
        {
            return;
        }

        ShowCoins(profile.PlayerCoin);
        _skinsToShow = true;
        ShowSkinsOnceMade();
    }

    public void ReadRanking(Action? callBack) => p_RankingManager?.GetRankInfo(callBack);

    public void ShowNickNamePanel() => p_NickNameRoot?.SetActive(true);

    public void UpdatePlayerCoin(Action? callBack)
    {
        ShowCoins(p_ProjectManager?.p_PlayerInfomation?.PlayerCoin ?? 0);
        callBack?.Invoke();
    }

    /// <summary>Opens the shop: the first time in this lobby its catalogue is read first; the back event closes it.</summary>
    public void OepnInvenShop()
    {
        if (p_ProjectManager is not { } hub || p_ShopManager is not { } shop)
        {
            return;
        }

        if (shop.isSetUp)
        {
            SetUpShopManager(() => shop.GameObject.SetActive(true));
        }
        else
        {
            shop.Init(() => SetUpShopManager(() => shop.GameObject.SetActive(true)));
        }

        hub.m_BackEvents.Push(CloseShop);
    }

    /// <summary>Tells the shop which skins the profile owns and which are present, then runs <paramref name="callBack"/>.</summary>
    public void SetUpShopManager(Action? callBack)
    {
        if (p_ProjectManager?.p_PlayerInfomation is not { } profile || p_ShopManager is not { } shop)
        {
            return;
        }

        ShopProfileSync.Apply(shop, profile);
        callBack?.Invoke();
    }

    public void ClosePopEvent() => p_ProjectManager?.PopBackEvent();

    /// <summary>Starts a run: the banner goes away for it. Without a profile the lobby tries to load it again instead.</summary>
    public void SceneChange(string key)
    {
        if (p_ProjectManager is not { } hub)
        {
            return;
        }

        if (hub.p_PlayerInfomation is null)
        {
            hub.SetGameStart();
            return;
        }

        hub.p_Admob?.BannerOnOff(false);
        hub.SceneChange(key);
    }

    public void SystemMessage(string message) => Overlay?.SetMessageNormal(message);

    public void ServerDisConnectingMessage(string message) => Overlay?.SetMessageWithButton(E_MessageState.SINGLE, message);

    public void OffSystemMessage() => Overlay?.OffMessageNormal();

    /// <summary>Wires the two coin-reward buttons: 5 coins for an interstitial, 50 for a rewarded video.</summary>
    public void SetCoinsEvent()
    {
        if (p_CoinPoints.Length > 0)
        {
            var first = p_CoinPoints[0];
            first.OnClickEvent.AddListener(() => AddCoins(InterstitialCoins, first, false));
        }

        if (p_CoinPoints.Length > 1)
        {
            var second = p_CoinPoints[1];
            second.OnClickEvent.AddListener(() => AddCoins(VideoCoins, second, true));
        }
    }

    public void AddCoins(int addCoin, Button button, bool isVideo)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (p_ProjectManager is not { p_Admob: { } admob } hub || hub.p_PlayerInfomation is null)
        {
            ServerDisConnectingMessage("Connecting Server Failed");
            return;
        }

        button.Interactable = false;
        SystemMessage("Loading...");
        // Stored or not, the coins are the player's (a failed write keeps them for the next one): the button works again.
        void Sent()
        {
            button.Interactable = true;
            ShowCoins(hub.p_PlayerInfomation?.PlayerCoin ?? 0);
        }

        void Granted() => hub.UpdateCoin((hub.p_PlayerInfomation?.PlayerCoin ?? 0) + addCoin, () =>
            hub.p_FirebaseCommunityp?.UpdatePlayerInfomationToServer(Sent, Sent));

        if (isVideo)
        {
            admob.RequestRewardAdWithCallback(Granted, () =>
            {
                OffSystemMessage();
                button.Interactable = true;
            });
        }
        else
        {
            admob.RequestInterstitialAdWithCallBack(Granted);
        }
    }

    /// <summary>The nickname panel's confirm control: refuses, saying why, a name that breaks the rule; checks the registry; registers a free name.</summary>
    public void CreateNickName_CheckReduplication()
    {
        var name = p_CreateNameInputText?.Text ?? "";
        if (p_ProjectManager is not { } hub)
        {
            return;
        }

        if (NickNameRule.Refusal(name) is { } refusal)
        {
            Overlay?.SetMessageWithButton(E_MessageState.SINGLE, NickNameRule.RefusedMessage, reason: refusal);
            return;
        }

        Rest.Get(
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.NickName, name),
            body =>
            {
                if (body == "null")
                {
                    MakeNickName();
                    return;
                }

                if (hub.p_PlayerInfomation?.PlayerName == name)
                {
                    // Registered by this player already, and only the profile write failed: finish that.
                    StoreNickName(hub, name);
                    return;
                }

                RefuseTaken();
            },
            MakeNickName);
    }

    /// <summary>Registers the typed name; while one registration is on its way another is ignored, as the registry would refuse it.</summary>
    public void MakeNickName()
    {
        if (p_ProjectManager is not { } hub || _registering)
        {
            return;
        }

        var record = new NickNameData { NickName = p_CreateNameInputText?.Text ?? "" };
        if (!DatabaseKey.IsValid(record.NickName))
        {
            return;
        }

        _registering = true;
        SystemMessage("Updating Information");
        RegistryWrite(
            hub,
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.NickName, record.NickName),
            DocumentJson.Write(record),
            _ => StoreNickName(hub, record.NickName),
            () => RegistryWriteFailed(hub, record.NickName));
    }

    protected override void Start()
    {
        p_ProjectManager = ProjectManager.Instance;
        if (p_ProjectManager is not { } hub)
        {
            return;
        }

        hub.SetSceneManager(this);
        hub.SetGameStart();
        hub.p_Admob?.BannerOnOff(true);
        SetCoinsEvent();
        ResetMainUI();
        if (hub.IsSetUp)
        {
            SetLobbyUI();
        }

        hub.SetSoundManager(p_SoundManager);
        if (p_ShopManager is not null)
        {
            p_ShopManager.p_OnWear = SetLobbyUI;
        }
    }

    protected override void Update()
    {
        if (_skinsToShow)
        {
            ShowSkinsOnceMade();
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            p_ProjectManager?.HandleBackKey();
        }
    }

    /// <summary>
    /// The registry refuses a name that another player took after the check said it was free;
    /// a second look tells that refusal from a server that did not answer.
    /// </summary>
    private void RegistryWriteFailed(ProjectManager hub, string nickName) =>
        Rest.Get(
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.NickName, nickName),
            body =>
            {
                if (body == "null")
                {
                    ServerDisConnectingMessage("Failed Connecting Server");
                    return;
                }

                RefuseTaken();
            },
            () => ServerDisConnectingMessage("Failed Connecting Server"));

    /// <summary>A taken name: the entry is emptied and the refusal says so.</summary>
    private void RefuseTaken()
    {
        if (p_CreateNameInputText is not null)
        {
            p_CreateNameInputText.Text = "";
        }

        Overlay?.SetMessageWithButton(E_MessageState.SINGLE, "캐릭터명 중복", reason: NickNameRule.Taken);
    }

    private void StoreNickName(ProjectManager hub, string nickName)
    {
        var named = hub.SetPlayerNickName(nickName) || hub.p_PlayerInfomation?.PlayerName == nickName;
        if (!named || hub.p_PlayerInfomation is not { PlayerUID: { } } || hub.p_FirebaseCommunityp is not { } sync)
        {
            // The profile already has another name: say so rather than leave the message up for good.
            ServerDisConnectingMessage("Failed Connecting Server");
            return;
        }

        sync.SendProfile(
            () =>
            {
                SystemMessage("UpDataRanking");
                p_RankingManager?.GetRankInfo(null);
                p_NickNameRoot?.SetActive(false);
            },
            () => ServerDisConnectingMessage("Failed Connecting Server"));
    }

    /// <summary>The registry write; a press in the meantime is ignored until it has answered.</summary>
    private void RegistryWrite(ProjectManager hub, string url, string json, Action<string> onSuccess, Action onFailure) =>
        Rest.Put(
            url,
            json,
            body =>
            {
                _registering = false;
                onSuccess(body);
            },
            () =>
            {
                _registering = false;
                onFailure();
            });

    /// <summary>Closing the shop sends the profile; a failed send keeps the panel open and closable again.</summary>
    private void CloseShop()
    {
        Log.Log("OepnInvenShop");
        var hub = p_ProjectManager;
        hub?.p_FirebaseCommunityp?.UpdatePlayerInfomationToServer(
            () => p_ShopManager?.GameObject.SetActive(false),
            () => hub.m_BackEvents.Push(CloseShop));
    }

    private void ShowSkinsOnceMade()
    {
        if (p_ProjectManager?.p_PlayerInfomation is not { } profile)
        {
            return;
        }

        var background = "Background/" + profile.PRESENT_SkinBackgound;
        var player = "ShopImage/PlayerSkin/" + profile.PRESENT_SkinPlayer;
        var particlePath = "StairEffect/" + profile.PRESENT_SkinStairParticle;
        if (!Made(background) | !Made(player) | !Made(particlePath))
        {
            return;
        }

        _skinsToShow = false;
        SetSprite(p_Background, background);
        if (p_Background is not null)
        {
            p_Background.Color = profile.PRESENT_SkinBackgound == DefaultSkins.Background ? DefaultBackgroundTint : Color.White;
        }

        SetSprite(p_PlayerImage, player);
        var particle = Resources.Load<Sprite>(particlePath);
        if (p_MainParticleRoot is not null && particle is not null)
        {
            foreach (var decoration in p_MainParticleRoot.GetComponentsInChildren<RandomMainParticle>())
            {
                decoration.Setup(particle);
            }
        }
    }

    /// <summary>Whether a load of the picture takes it ready made; if not, the worker is asked for it.</summary>
    private bool Made(string path)
    {
        if (Resources.IsLoaded(path))
        {
            return true;
        }

        Resources.Prepare<Sprite>(path);
        return Resources.IsReady(path);
    }

    private void ShowCoins(int coins)
    {
        if (p_CoinText is not null)
        {
            p_CoinText.Value = coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetSprite(Image? image, string path)
    {
        if (image is not null)
        {
            image.Sprite = Resources.Load<Sprite>(path);
        }
    }
}
