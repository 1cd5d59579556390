using System.Collections;
using Catscade.Engine.Core;
using Catscade.Engine.Tasks;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Intro;

/// <summary>In the intro scene: resumes the sign-in way used last, or shows the sign-in choice.</summary>
public sealed class GameLocalInfo : Component
{
    /// <summary>Where the e-mail sign-in's password was kept; set by the intro's builder.</summary>
    public ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();

    protected override void Start() => StartTask(WaitSetup());

    private IEnumerator WaitSetup()
    {
        yield return new WaitForSeconds(0.1f);
        if (ProjectManager.Instance is not { } hub)
        {
            yield break;
        }

        if (hub.GetComponent<ServerWatch>() is { } watch)
        {
            // Nothing to say while the player has not asked for anything: the title stays clear.
            watch.WhenReady(() => Resume(hub), quietly: true);
        }
        else
        {
            Resume(hub);
        }
    }

    private void Resume(ProjectManager hub)
    {
        if (hub.IsDestroyed)
        {
            return;
        }

        switch (Runtime.Settings.GetString(LoginSettings.LastLoginInfo))
        {
            case LoginSettings.EmailLogin when hub.GetComponent<FirebaseLoginManager>() is { } login:
                login.m_Email = Runtime.Settings.GetString(LoginSettings.EmailLogin);
                login.m_EmailPassword = Credentials.Get(LoginSettings.EmailLoginPassword);
                login.EmailLogin();
                break;
            case LoginSettings.GoogleLogin when hub.p_GoogleManager is { } google:
                google.LogIn();
                break;
            default:
                hub.p_SelectLoginWay?.SetActive(true);
                break;
        }
    }
}
