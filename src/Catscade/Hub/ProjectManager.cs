using Catscade.Engine.Core;
using Catscade.Online;
using Catscade.Platform;
using Catscade.Replay;
using Catscade.Sound;

namespace Catscade.Hub;

/// <summary>
/// The application hub: one object from the first frame of the intro scene to the end of the
/// application (or a logout), holding the signed-in player, the back-button stack and the
/// components that survive scene changes. Reached through <see cref="Instance"/>.
/// </summary>
public sealed class ProjectManager : Component
{
    /// <summary>How many times a run whose upload failed is sent again before it is let go.</summary>
    public const int UnsentRunTries = 3;

    public string p_FireBaseURL = "";
    private FirebaseUser? _firebaseUser;
    private readonly RunUploads _runUploads = new();

    // Leaderboard writes sent and not yet answered.
    private int _rankWritesOut;
    public Stack<Action> m_BackEvents = new();
    public GameObject? p_OptionWindow;
    public GoogleManager? p_GoogleManager;
    public GameObject? p_SelectLoginWay;
    public SoundManager? p_SoundManager;
    public ToggleEvent[] p_ToggleEvents = [];

    // One hub per game loop: the game has one main thread, and tests run several games side by side.
    [ThreadStatic]
    private static ProjectManager? s_instance;

    /// <summary>The single live hub, or null. A destroyed hub counts as absent.</summary>
    public static ProjectManager? Instance => s_instance is { IsDestroyed: false } hub ? hub : null;

    public FirebaseUser? p_FirebaseUser => _firebaseUser;

    public PlayerInfomation? p_PlayerInfomation { get; private set; }

    public Component? p_SceneManager { get; private set; }

    public FirebaseCommunity? p_FirebaseCommunityp { get; private set; }

    public Admob? p_Admob { get; private set; }

    public SystemMessage? p_SystemMessage { get; private set; }

    public bool IsSetUp { get; private set; }

    public bool IsLogined { get; set; }

    /// <summary>The client of the leaderboard writes; set by the hub's builder.</summary>
    public IRestClient Rest { get; set; } = new OfflineRestClient();

    /// <summary>What the server has not got yet, in this game's stored settings.</summary>
    public ProfileOutbox Outbox => new(Runtime.Settings);

    public FirebaseUser? GetFirebaseUser() => _firebaseUser;

    public void SetFirebaseUser(FirebaseUser? user) => _firebaseUser = user;

    public void SetSceneManager(Component sceneManager) => p_SceneManager = sceneManager;

    public void SetUpDone() => IsSetUp = true;

    /// <summary>Takes a scene's sound controller: its tables are filled, then every sound switch shows its state.</summary>
    public void SetSoundManager(SoundManager? soundManager)
    {
        p_SoundManager = soundManager;
        soundManager?.SettingSounds(SetUpSoundSwitches);
    }

    public bool GetIsSetUp() => IsSetUp;

    /// <summary>Makes the profile current, then runs each callback in list order.</summary>
    public void SetPlayerInfomation(PlayerInfomation playerInfomation, IReadOnlyList<Action>? callBacks = null)
    {
        p_PlayerInfomation = playerInfomation;
        if (callBacks is null)
        {
            return;
        }

        foreach (var callBack in callBacks)
        {
            callBack();
        }
    }

    /// <summary>
    /// Makes <paramref name="key"/> the present skin of its category in the profile (sent with the
    /// next profile upload), then runs <paramref name="callBack"/>. An unknown category writes nothing.
    /// </summary>
    public void SetPlayerPresentSkin(SkinState state, string key, Action? callBack)
    {
        if (p_PlayerInfomation is not { } profile)
        {
            Log.LogError("The present skin was not changed: there is no profile");
            return;
        }

        if (Enum.IsDefined(state))
        {
            profile.SetPresentSkin(state, key);
        }

        callBack?.Invoke();
    }

    /// <summary>
    /// Adds a bought skin to the profile's owned list of its category, then runs
    /// <paramref name="callBack"/>; a skin already owned is never added twice and runs nothing.
    /// An unknown category changes no list and runs the callback.
    /// </summary>
    public void AddPlayerSkinInfo(SkinState state, string key, Action? callBack)
    {
        if (p_PlayerInfomation is not { } profile)
        {
            Log.LogError("The skin was not added: there is no profile");
            return;
        }

        if (Enum.IsDefined(state))
        {
            var owned = profile.GetOwnedSkins(state);
            if (owned.Contains(key))
            {
                return;
            }

            owned.Add(key);
        }

        callBack?.Invoke();
    }

    /// <summary>
    /// Writes the player's leaderboard entry. A profile without a nickname writes nothing: an
    /// empty name would address the whole leaderboard. Until the write succeeds the best values
    /// are marked unsent, and the next lobby entry or profile write sends them.
    /// </summary>
    public void SetDataRank(int score, int zestrel)
    {
        WriteRank(
            score,
            zestrel,
            () => p_SystemMessage?.SetMessageNormal("Infomation Update"),
            () => p_SystemMessage?.OffMessageNormal(),
            () => p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, "Connecting Server Failed"));
    }

    /// <summary>Sends, without a word, the run whose upload failed and the profile's best values to the leaderboard when an earlier write of them failed.</summary>
    public void SendUnsentRank()
    {
        if (p_PlayerInfomation is not { PlayerUID: { } uid } profile)
        {
            return;
        }

        SendUnsentRun(uid);
        // An entry still on its way carries the same bests; sending again would only write them twice.
        if (Outbox.HasRank(uid) && _rankWritesOut == 0)
        {
            WriteRank(profile.SCORE_BestScore, profile.SCORE_BestZestrel, null, null, null);
        }
    }

    /// <summary>
    /// The lobby's start: the first time after sign-in the profile is fetched (or created);
    /// afterwards the leaderboards are read again and the coin count refreshed.
    /// </summary>
    public void SetGameStart()
    {
        var lobby = p_SceneManager as ILobbyView;
        if (!IsSetUp)
        {
            if (p_FirebaseUser?.UserId is not { Length: > 0 } uid || p_FirebaseCommunityp is null)
            {
                Log.LogError("The lobby started without a signed-in player");
                p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, "Connecting Server Failed");
                return;
            }

            p_FirebaseCommunityp.GetDatabasePlayerBeforeStatGame(this, uid);
            return;
        }

        p_SystemMessage?.SetMessageNormal("Connecting To Server");
        lobby?.ReadRanking(() => lobby.UpdatePlayerCoin(() => p_SystemMessage?.OffMessageNormal()));
        p_FirebaseCommunityp?.SendPending();
    }

    /// <summary>Sets the nickname once: false, and nothing changed, when the profile already has one.</summary>
    public bool SetPlayerNickName(string nickName)
    {
        if (p_PlayerInfomation is not { } profile || profile.PlayerName != "")
        {
            return false;
        }

        profile.PlayerName = nickName;
        return true;
    }

    public void UpdateCoin(int coin, Action? callBack)
    {
        if (p_PlayerInfomation is { } profile)
        {
            profile.PlayerCoin = coin;
        }

        callBack?.Invoke();
    }

    /// <summary>
    /// Signs out of the game services, then destroys the hub with everything on it, switches all
    /// sounds on, remembers the logout and loads the intro again.
    /// </summary>
    public void LogoutAll()
    {
        void AfterSignOut()
        {
            Destroy(GameObject);
            foreach (var channel in Enum.GetValues<E_SoundState>())
            {
                Runtime.Settings.SetInt(ToggleEvent.SettingKey(channel), 0);
            }

            Runtime.Settings.SetString(LoginSettings.LastLoginInfo, LoginSettings.Logout);
            Runtime.Scenes.LoadScene(SceneNames.Intro);
        }

        if (p_GoogleManager is { } google)
        {
            google.LogOut(AfterSignOut);
        }
        else
        {
            AfterSignOut();
        }
    }

    /// <summary>
    /// Merges a run into the profile's best values (strictly greater only) and coins; when anything
    /// changed, runs <paramref name="callBack"/> (the profile send), then, for a new best score or
    /// Zestrel streak, writes the leaderboard entry.
    /// </summary>
    public void SetPlayerScore(IReadOnlyDictionary<ComboState, int> playerCombo, int score, int coin, Action? callBack)
    {
        if (p_PlayerInfomation is not { } profile)
        {
            return;
        }

        // A best that never reached the leaderboard goes with this run, better or not.
        var isRank = profile.PlayerUID is { } uid && Outbox.HasRank(uid);
        var isChange = false;
        if (score > profile.SCORE_BestScore)
        {
            profile.SCORE_BestScore = score;
            isRank = true;
            isChange = true;
        }

        for (var i = 0; i < playerCombo.Count; i++)
        {
            var value = playerCombo.GetValueOrDefault((ComboState)i);
            switch ((ComboState)i)
            {
                case ComboState.Bad when value > profile.SCORE_BestBad:
                    profile.SCORE_BestBad = value;
                    isChange = true;
                    break;
                case ComboState.Normal when value > profile.SCORE_BestNormal:
                    profile.SCORE_BestNormal = value;
                    isChange = true;
                    break;
                case ComboState.Good when value > profile.SCORE_BestGood:
                    profile.SCORE_BestGood = value;
                    isChange = true;
                    break;
                case ComboState.Zestrel when value > profile.SCORE_BestZestrel:
                    profile.SCORE_BestZestrel = value;
                    isChange = true;
                    isRank = true;
                    break;
            }
        }

        if (coin != 0)
        {
            profile.PlayerCoin += coin;
        }

        if (coin != 0 || isChange)
        {
            callBack?.Invoke();
        }

        if (isRank)
        {
            SetDataRank(profile.SCORE_BestScore, profile.SCORE_BestZestrel);
        }
    }

    /// <summary>Empties the back-button stack, then loads the scene after this frame; the hub survives.</summary>
    public void SceneChange(string sceneName)
    {
        m_BackEvents.Clear();
        Runtime.Scenes.LoadScene(sceneName);
    }

    public void OpenOptionWindow()
    {
        var window = p_OptionWindow;
        m_BackEvents.Push(() => window?.SetActive(false));
        window?.SetActive(true);
    }

    /// <summary>Pops the top back event and runs it; an empty stack does nothing.</summary>
    public void PopBackEvent()
    {
        if (m_BackEvents.TryPop(out var back))
        {
            back();
        }
    }

    public void QuitGame() => Runtime.Quit();

    public void PlayerSound(string key) => p_SoundManager?.PlayerUISound(key);

    /// <summary>With nothing open the back key opens the option window; otherwise it closes the top window.</summary>
    public void HandleBackKey()
    {
        if (m_BackEvents.Count == 0)
        {
            OpenOptionWindow();
        }
        else
        {
            PopBackEvent();
        }
    }

    /// <summary>The leaderboard write, marked unsent until it succeeds; nothing at all without a nickname to write under.</summary>
    private void WriteRank(int score, int zestrel, Action? onStart, Action? onSuccess, Action? onFailure)
    {
        var name = p_PlayerInfomation?.PlayerName;
        if (string.IsNullOrEmpty(name) || !DatabaseKey.IsValid(name) || p_PlayerInfomation?.PlayerUID is not { } uid)
        {
            Log.LogError("The leaderboard entry was not written: the player has no nickname yet");
            return;
        }

        onStart?.Invoke();
        var outbox = Outbox;
        outbox.MarkRank(uid);
        var entry = new RankData { PlayerName = name, Score = score, Zestrel = zestrel };
        _rankWritesOut++;
        _runUploads.WhenSent(() => Rest.Put(
            DocumentUrl.For(p_FireBaseURL, DocumentUrl.Ranking, name),
            DocumentJson.Write(entry),
            _ =>
            {
                _rankWritesOut--;
                outbox.RankSent(uid);
                onSuccess?.Invoke();
            },
            () => VerifiedBests.WriteCapped(
                Rest,
                p_FireBaseURL,
                uid,
                entry,
                capped =>
                {
                    _rankWritesOut--;
                    RankCapped(capped, onSuccess);
                },
                () =>
                {
                    _rankWritesOut--;
                    onFailure?.Invoke();
                })));
    }

    /// <summary>
    /// The server took the entry only up to the verified bests. The best stays marked unsent, so
    /// that it goes again (and rises with them) with the next runs.
    /// </summary>
    private void RankCapped(RankData capped, Action? onSuccess)
    {
        Log.Log($"The leaderboard holds verified runs only: the entry went up to score {capped.Score}, Zestrel {capped.Zestrel}");
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Sends a finished run's record with its result, for the server to replay; a leaderboard
    /// write waits for it. A guest's run, which has no account to file it under, is not sent.
    /// </summary>
    public void SubmitRun(RunRecord record, ReplayResult result)
    {
        if (p_PlayerInfomation?.PlayerUID is not { } uid || !DatabaseKey.IsValid(uid))
        {
            return;
        }

        var outbox = Outbox;
        var body = RunUploads.Body(record, result);
        _runUploads.Send(Rest, p_FireBaseURL, uid, body, onSent: _ => RaiseDailyEntry(record.Daily, result.Score, result.Zestrel), onFailure: runId =>
        {
            Log.LogError($"The run {runId} did not reach the server: its score is not verified there yet");
            outbox.KeepRun(uid, body);
        });
    }

    /// <summary>A daily run, once the server has verified it, goes onto that day's board where it beats the player's entry.</summary>
    private void RaiseDailyEntry(DateOnly? daily, int score, int zestrel)
    {
        if (daily is not { } date || p_PlayerInfomation?.PlayerName is not { Length: > 0 } name || !DatabaseKey.IsValid(name))
        {
            return;
        }

        var day = DailySeed.KeyOf(date);
        DailyEntry.Raise(Rest, p_FireBaseURL, day, name, score, zestrel,
            onFailure: () => Log.LogError($"The daily entry of {day} was not written: the daily board could not be reached"));
    }

    /// <summary>Sends the kept run whose upload failed, a few times at most, ahead of the leaderboard write that follows.</summary>
    private void SendUnsentRun(string uid)
    {
        var outbox = Outbox;
        if (!DatabaseKey.IsValid(uid) || outbox.Run(uid) is not { } body || !outbox.TryRunAgain(uid, UnsentRunTries))
        {
            return;
        }

        _runUploads.Send(Rest, p_FireBaseURL, uid, body, onSent: _ =>
        {
            outbox.RunSent(uid, body);
            RaiseKeptDailyEntry(body);
        });
    }

    /// <summary>A kept daily run, verified at last, still raises its day's entry, as it would have when first sent.</summary>
    private void RaiseKeptDailyEntry(string body)
    {
        if (DocumentJson.Read<RunRecordData>(body) is not { record: { } text } upload)
        {
            return;
        }

        try
        {
            RaiseDailyEntry(RunRecordJson.Read(text).Daily, upload.Score, upload.Zestrel);
        }
        catch (RunRecordException e)
        {
            Log.LogError($"The kept run could not be read again for its daily entry: {e.Message}");
        }
    }

    protected override void Awake()
    {
        if (Instance is { } live && live != this)
        {
            Destroy(GameObject);
            return;
        }

        s_instance = this;
        Runtime.KeepAcrossLoads(GameObject);
        p_FirebaseCommunityp = GetComponent<FirebaseCommunity>();
        p_SystemMessage = GetComponent<SystemMessage>();
        p_Admob = GetComponent<Admob>();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private void SetUpSoundSwitches()
    {
        foreach (var toggle in p_ToggleEvents)
        {
            toggle.SetUpSound();
        }
    }
}
