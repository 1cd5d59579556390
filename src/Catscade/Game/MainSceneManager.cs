using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Game.Character;
using Catscade.Game.Field;
using Catscade.Game.Items;
using Catscade.Game.Pause;
using Catscade.Game.Score;
using Catscade.Game.Timer;
using Catscade.Game.View;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Sound;

namespace Catscade.Game;

/// <summary>
/// The game scene's controller: builds a run from the profile's present skins, hands the
/// parts their links, owns the run's end flag, pauses on the back key, and restarts or
/// returns to the lobby from the result panel.
/// </summary>
public sealed class MainSceneManager : Component
{
    public const int StairQuantity = 30;
    public const int ItemQuantity = 20;
    public const int EffectBatch = 20;
    public const string CoinTemplatePath = "Item/Coin_Normal";

    public StairEffectManager? p_StairEffectManager;
    public StairsManager? p_StairManager;
    public TimerManager? p_TimerManager;
    public ItemManager? p_ItemManager;
    public UIManager? p_UIManager;
    public Image? p_Backgound;
    public CameraManager? p_CameraManager;
    public SoundManager? p_SoundManager;
    public Button? p_LeftButton;
    public Button? p_RightButton;
    public GameObject? p_Stair;
    public GameObject? p_StairParticle;
    public RunPause? p_RunPause;
    public RunRecorder? p_RunRecorder;

    private Action? _hideResultPanel;

    public ProjectManager? p_ProjectManager { get; private set; }

    public GameObject? p_Player { get; private set; }

    public bool IsFinishGame { get; set; }

    public void FinishGame() => IsFinishGame = true;

    public void SceneInit()
    {
        var profile = CurrentProfile();
        var template = LoadPlayerTemplate(profile.PRESENT_SkinPlayer);
        if (template is null)
        {
            return;
        }

        p_Player = Instantiate(template, Vector3.Zero);
        var player = p_Player.GetComponentInChildren<Player>(includeInactive: true);
        player?.Init(this);
        if (p_CameraManager is not null)
        {
            p_CameraManager.PlayerObj = player?.GameObject;
        }

        if (p_Backgound is not null)
        {
            p_Backgound.Sprite = LoadSkin<Sprite>("Background/", profile.PRESENT_SkinBackgound);
        }

        p_UIManager?.Init();
        p_ItemManager?.Init(p_StairManager!, LoadSkin<GameObject>(CoinTemplatePath, ""), ItemQuantity);
        p_TimerManager?.Init();

        var effectSprite = LoadSkin<Sprite>("StairEffect/", profile.PRESENT_SkinStairParticle);
        var stairSprite = LoadSkin<Sprite>("Stair/", profile.PRESENT_SkinStair);
        p_StairParticle?.GetComponent<BreakEffectControll>()?.SetMatSprite(effectSprite);
        p_Stair?.GetComponent<Stairs>()?.SetSprite(stairSprite);

        p_StairManager?.Init(this, p_Player, p_Stair!, StairQuantity, isnormalStair: true, isnormalEffect: true);
        p_StairEffectManager?.Init(p_StairParticle, EffectBatch);
        p_CameraManager?.GameObject.SetActive(true);
    }

    /// <summary>Shows the result panel in its pause form; time stands still while it is up.</summary>
    public void OnPuseGame()
    {
        if (p_UIManager?.GameOverPanel is not { } panel)
        {
            return;
        }

        panel.GetComponent<GameOverUIMovement>()?.Setting(p_UIManager, false);
        panel.SetActive(true);
    }

    public void BackToGame() => p_ProjectManager?.PopBackEvent();

    /// <summary>The pause control: opens the pause panel with the back event that closes it, as the back key does.</summary>
    public void PauseGame()
    {
        if (IsFinishGame || p_ProjectManager is not { } hub || p_UIManager?.GameOverPanel is { ActiveSelf: true })
        {
            return;
        }

        OnPuseGame();
        hub.m_BackEvents.Push(_hideResultPanel!);
    }

    public void Restart()
    {
        IsFinishGame = false;
        p_StairManager?.GameObject.SetActive(false);
        p_TimerManager?.GameObject.SetActive(false);
        p_ProjectManager?.SceneChange(Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Banks the coins collected so far (uploading them first), then goes to the lobby. A failed
    /// upload gives the run back as it was, coins unbanked and not finished, so Resume plays on.
    /// </summary>
    public void BackToLobby()
    {
        IsFinishGame = true;
        if (p_ProjectManager is not { } hub)
        {
            return;
        }

        var collector = p_Player?.GetComponentInChildren<Player>(includeInactive: true)?.m_ItemChecker;
        var coins = collector?.GetCoin() ?? 0;
        if (coins <= 0 || hub.p_PlayerInfomation is not { } profile)
        {
            hub.SceneChange(SceneNames.Lobby);
            return;
        }

        profile.PlayerCoin += coins;
        if (profile.PlayerUID is null || hub.p_FirebaseCommunityp is not { } sync)
        {
            // A guest's profile has no document to upload to.
            hub.SceneChange(SceneNames.Lobby);
            return;
        }

        sync.UpdatePlayerInfomationToServer(
            () => hub.SceneChange(SceneNames.Lobby),
            () =>
            {
                profile.PlayerCoin -= coins;
                collector!.m_Coin += coins;
                IsFinishGame = false;
            });
    }

    protected override void Awake()
    {
        p_ProjectManager = ProjectManager.Instance;
        _hideResultPanel = () => p_UIManager?.GameOverPanel?.SetActive(false);
        if (p_ProjectManager is not { } hub)
        {
            Log.LogError("The game scene has no hub: it was loaded without the intro scene");
            return;
        }

        hub.SetSceneManager(this);
        hub.SetSoundManager(p_SoundManager);
    }

    protected override void Start() => SceneInit();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || IsFinishGame || p_ProjectManager is not { } hub)
        {
            return;
        }

        if (hub.m_BackEvents.Count > 0)
        {
            hub.PopBackEvent();
        }
        else
        {
            PauseGame();
        }
    }

    /// <summary>The hub's profile; a run started without a signed-in player plays as a guest that is never uploaded.</summary>
    private PlayerInfomation CurrentProfile()
    {
        if (p_ProjectManager?.p_PlayerInfomation is { } profile)
        {
            return profile;
        }

        Log.LogError("No signed-in profile: this run plays with the default skins and is not saved");
        var guest = PlayerInfomation.CreateNew("");
        guest.PlayerUID = null;
        p_ProjectManager?.SetPlayerInfomation(guest);
        return guest;
    }

    private GameObject? LoadPlayerTemplate(string skin)
    {
        var template = Resources.Load<GameObject>("Player/" + skin);
        if (template is not null)
        {
            return template;
        }

        Log.LogError($"There is no player skin {skin}; the run uses {DefaultSkins.Player}");
        template = Resources.Load<GameObject>("Player/" + DefaultSkins.Player);
        if (template is null)
        {
            Log.LogError("The run cannot start: the default player skin is missing");
        }

        return template;
    }

    /// <summary>A skin resource; a missing one is said once in the log and the run goes on without it.</summary>
    private T? LoadSkin<T>(string prefix, string skin) where T : class
    {
        var path = prefix + skin;
        var found = Resources.Load<T>(path);
        if (found is null)
        {
            Log.LogError($"Missing resource {path}");
        }

        return found;
    }
}
