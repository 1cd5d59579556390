using System.Collections;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Hub;

/// <summary>
/// The e-mail sign-in window and both account-service sign-ins, on the hub. Service reports may
/// arrive on any thread; each is handed to the main thread and recorded there in one step, and a
/// per-frame checking task acts on the recorded outcome. A failure's message keeps its text and
/// carries the reason the service gave, or that no server answered, on the line under it.
/// </summary>
public sealed class FirebaseLoginManager : Component
{
    public GameObject? P_EmailLoginWindow;
    public InputField? p_EmailInputField;
    public InputField? p_EmailInputPasswordField;
    public string m_Email = "";
    public string m_EmailPassword = "";
    public IAccountService? auth;
    public bool CheckFinish;
    public bool IsSuccess;
    private string? _failReason;
    private bool _noServerAnswered;

    /// <summary>The account service; set by the hub's builder.</summary>
    public IAccountService Accounts { get; set; } = new OfflineAccountService();

    /// <summary>The game-services sign-in whose ID token signs in to the account service.</summary>
    public IGameServicesSignIn GameSignIn { get; set; } = new OfflineGameServicesSignIn();

    /// <summary>Where the e-mail sign-in's password is kept between launches.</summary>
    public ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();

    private ProjectManager? Hub => GetComponent<ProjectManager>();

    private SystemMessage? Message => Hub?.p_SystemMessage;

    public void OpenEmailLoginWindows()
    {
        var window = P_EmailLoginWindow;
        window?.SetActive(true);
        Hub?.m_BackEvents.Push(() => window?.SetActive(false));
    }

    public void CloseEmailLoginWindows()
    {
        ClearInputs();
        Hub?.PopBackEvent();
    }

    public void SetEmailInfoAndLogin(string email, string password)
    {
        m_Email = email;
        m_EmailPassword = password;
        EmailLogin();
    }

    public void EmailLogin()
    {
        if (!BeginAttempt())
        {
            return;
        }

        Message?.SetMessageNormal("EmailLogin");
        StartTask(CheckLogin());
        Report(Auth.SignInWithEmailAndPasswordAsync(m_Email, m_EmailPassword), result =>
        {
            if (!result.IsSucceeded)
            {
                _failReason = SignInReason.For(result, m_Email);
                _noServerAnswered = result.Unreachable;
                Message?.SetMessageNormal("EmailLogin Failed");
            }
            else
            {
                IsSuccess = true;
                Hub?.SetFirebaseUser(result.User);
                Hub?.m_BackEvents.Clear();
            }
        });
    }

    public void CreateEmail()
    {
        if (!BeginAttempt())
        {
            return;
        }

        Message?.SetMessageNormal("Connecting To Server...");
        StartTask(CheckCreateEmail());
        Report(Auth.CreateUserWithEmailAndPasswordAsync(m_Email, m_EmailPassword), result =>
        {
            if (result.Outcome == AuthOutcome.Cancelled)
            {
                Message?.SetMessageNormal("EmailLogin Failed");
            }

            _failReason = SignInReason.For(result, m_Email);
            _noServerAnswered = result.Unreachable;
            IsSuccess = result.IsSucceeded;
        });
    }

    /// <summary>Called by the game-services sign-in once the local player is signed in.</summary>
    public void GoogleLogin()
    {
        Message?.SetMessageNormal("GoogleLogin");
        var token = GameSignIn.GetIdToken() ?? "";
        var pending = Auth.SignInWithCredentialAsync(GoogleCredential.GetCredential(token));
        pending.ContinueWith(t => Runtime.MainThread.Post(() => OnGoogleSignedIn(Outcome(t))), TaskScheduler.Default);
    }

    protected override void Start() => auth = Accounts;

    private IAccountService Auth => auth ??= Accounts;

    /// <summary>Steps 1 to 3 of an attempt; false when there is no hub to sign in to.</summary>
    private bool BeginAttempt()
    {
        if (Hub is not { } hub)
        {
            return false;
        }

        CheckFinish = false;
        IsSuccess = false;
        _failReason = null;
        _noServerAnswered = false;
        if (m_Email.Length == 0 || m_EmailPassword.Length == 0)
        {
            m_Email = p_EmailInputField?.Text ?? "";
            m_EmailPassword = p_EmailInputPasswordField?.Text ?? "";
        }

        if (m_Email.Length == 0)
        {
            hub.m_BackEvents.Clear();
            P_EmailLoginWindow?.SetActive(true);
            Runtime.Settings.SetString(LoginSettings.LastLoginInfo, "");
        }

        return true;
    }

    /// <summary>Hands the report to the main thread; the outcome is recorded before CheckFinish is set.</summary>
    private void Report(Task<AuthResult> pending, Action<AuthResult> record) =>
        pending.ContinueWith(
            t => Runtime.MainThread.Post(() =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                record(Outcome(t));
                CheckFinish = true;
            }),
            TaskScheduler.Default);

    private static AuthResult Outcome(Task<AuthResult> t) =>
        t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : t.IsCanceled ? AuthResult.Cancelled : AuthResult.Fail("CLIENT_ERROR");

    private IEnumerator CheckLogin()
    {
        while (!CheckFinish)
        {
            yield return null;
        }

        if (IsSuccess)
        {
            SignedIn();
        }
        else
        {
            Failed("Emaile Failed\nCheck Login Infomation");
        }
    }

    private IEnumerator CheckCreateEmail()
    {
        while (!CheckFinish)
        {
            yield return null;
        }

        if (IsSuccess)
        {
            EmailLogin();
        }
        else
        {
            Failed("Create Failed\nCheck Infomation");
        }
    }

    private void SignedIn()
    {
        var hub = Hub!;
        if (hub.p_Admob is { } admob)
        {
            admob.Enabled = true;
        }

        Runtime.Settings.SetString(LoginSettings.LastLoginInfo, LoginSettings.EmailLogin);
        Runtime.Settings.SetString(LoginSettings.EmailLogin, m_Email);
        Credentials.Set(LoginSettings.EmailLoginPassword, m_EmailPassword);
        P_EmailLoginWindow?.SetActive(false);
        hub.p_SelectLoginWay?.SetActive(false);
        var message = Message;
        message?.SetMessageNormal("LogginSuccess", () => message.OffMessageNormal());
    }

    private void Failed(string text)
    {
        var hub = Hub!;
        ClearInputs();
        // A refusal forgets the saved sign-in; a server that did not answer says nothing about it,
        // so the next start tries the same address and password again.
        if (!_noServerAnswered)
        {
            Runtime.Settings.SetString(LoginSettings.LastLoginInfo, "");
            Runtime.Settings.SetString(LoginSettings.EmailLogin, "");
            Credentials.Set(LoginSettings.EmailLoginPassword, "");
        }

        P_EmailLoginWindow?.SetActive(false);
        hub.p_SelectLoginWay?.SetActive(true);
        Message?.SetMessageWithButton(E_MessageState.SINGLE, text, reason: _failReason);
    }

    private void OnGoogleSignedIn(AuthResult result)
    {
        if (IsDestroyed || Hub is not { } hub)
        {
            return;
        }

        if (!result.IsSucceeded)
        {
            // The choice comes back behind a message the player can close, so a failure is never a dead end.
            hub.p_SelectLoginWay?.SetActive(true);
            Message?.SetMessageWithButton(E_MessageState.SINGLE, "GoogleLogin Failed", reason: SignInReason.For(result));
            return;
        }

        Runtime.Settings.SetString(LoginSettings.LastLoginInfo, LoginSettings.GoogleLogin);
        hub.SetFirebaseUser(result.User);
        hub.p_SelectLoginWay?.SetActive(false);
        Message?.SetMessageNormal("LogginSuccess");
        if (hub.p_Admob is { } admob)
        {
            admob.Enabled = true;
        }
    }

    private void ClearInputs()
    {
        if (p_EmailInputField is not null)
        {
            p_EmailInputField.Text = "";
        }

        if (p_EmailInputPasswordField is not null)
        {
            p_EmailInputPasswordField.Text = "";
        }

        m_Email = "";
        m_EmailPassword = "";
    }
}
