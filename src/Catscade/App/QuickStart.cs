using System.Collections;
using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Hub;
using Catscade.Lobby;

namespace Catscade.App;

/// <summary>
/// Starts a run straight from the command line the way a player would get there: signs in the
/// local player through the game sign-in (unless the last sign-in resumes by itself), enters the
/// lobby so the profile is fetched or created, registers a nickname on first use through the
/// nickname panel, then presses start. So a run started this way sends its results like any other.
/// </summary>
public sealed class QuickStart : Component
{
    public const string ObjectName = "QuickStart";

    /// <summary>How long the sign-in may take before the game says it gave up, in frames.</summary>
    private const int PatienceFrames = 60 * 120;

    private const int MaxNicknameAttempts = 5;

    public bool Done { get; private set; }

    public static QuickStart Attach(GameRuntime runtime)
    {
        var obj = runtime.CreateObject(ObjectName);
        runtime.KeepAcrossLoads(obj);
        return obj.AddComponent<QuickStart>();
    }

    protected override void Start()
    {
        Runtime.HoldRealTime(this, hold: true);
        StartTask(Run());
    }

    protected override void OnDisable() => Runtime.HoldRealTime(this, hold: false);

    private IEnumerator Run()
    {
        if (ProjectManager.Instance is not { } hub)
        {
            yield break;
        }

        // The intro resumes the last sign-in by itself, or offers the choice once the server is up.
        yield return Until(() => hub.IsLogined || hub.p_SelectLoginWay is { ActiveSelf: true }, "the server");
        if (!hub.IsLogined)
        {
            hub.p_SelectLoginWay?.SetActive(false);
            hub.p_GoogleManager?.LogIn();
        }

        yield return Until(() => hub.IsLogined, "the sign-in");
        hub.SceneChange(SceneNames.Lobby);
        yield return Until(() => hub.p_SceneManager is LobbyManager && hub.p_PlayerInfomation is not null && NicknameOrPanel(hub), "the profile");
        for (var attempt = 0; string.IsNullOrEmpty(hub.p_PlayerInfomation?.PlayerName); attempt++)
        {
            if (attempt == MaxNicknameAttempts)
            {
                Log.LogError("Quick start could not register a nickname; register one in the lobby");
                yield break;
            }

            yield return RegisterNickname(hub);
        }

        yield return Until(() => hub.p_SystemMessage?.IsShowing != true, "the lobby");

        // As a player would, it lets the lobby finish making the run's art and music first, so
        // the frame that loads the run does not wait for them.
        yield return Until(() => hub.p_SceneManager is not LobbyManager lobby || lobby.GetComponent<RunWarmUp>() is not { Done: false }, "the lobby's warm-up");
        hub.SceneChange(SceneNames.Game);
        Done = true;
        Runtime.HoldRealTime(this, hold: false);
    }

    private IEnumerator RegisterNickname(ProjectManager hub)
    {
        if (hub.p_SceneManager is not LobbyManager { p_CreateNameInputText: { } field } lobby)
        {
            yield return null;
            yield break;
        }

        field.Text = "Cat" + Random.Range(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        lobby.CreateNickName_CheckReduplication();
        // Either the name is stored, or a message with a button says why not (taken, no server).
        yield return Until(() => !string.IsNullOrEmpty(hub.p_PlayerInfomation?.PlayerName) || hub.p_SystemMessage?.IsShowingButtons == true, "the nickname");
        if (string.IsNullOrEmpty(hub.p_PlayerInfomation?.PlayerName))
        {
            hub.p_SystemMessage?.CloseMessageWithButton();
        }
    }

    private static bool NicknameOrPanel(ProjectManager hub) =>
        !string.IsNullOrEmpty(hub.p_PlayerInfomation?.PlayerName)
        || (hub.p_SceneManager is LobbyManager { p_NickNameRoot: { ActiveInHierarchy: true } });

    private IEnumerator Until(Func<bool> condition, string what)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i == PatienceFrames)
            {
                Log.LogError($"Quick start is still waiting for {what}");
            }

            yield return null;
        }
    }
}
