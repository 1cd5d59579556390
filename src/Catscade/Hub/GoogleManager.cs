using Catscade.Engine.Core;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Hub;

/// <summary>The game-services sign-in of the local player, on the hub; its ID token then signs in to the account service.</summary>
public sealed class GoogleManager : Component
{
    /// <summary>The game-services sign-in; set by the hub's builder before the hub wakes.</summary>
    public IGameServicesSignIn SignIn { get; set; } = new OfflineGameServicesSignIn();

    public void LogIn()
    {
        if (Hub is not { } hub)
        {
            return;
        }

        hub.p_SystemMessage?.SetMessageNormal("GoogleLogin");
        SignIn.AuthenticateAsync().ContinueWith(
            t => Runtime.MainThread.Post(() => Authenticated(t.IsCompletedSuccessfully && t.GetAwaiter().GetResult())),
            TaskScheduler.Default);
    }

    public void LogOut(Action? callBack)
    {
        SignIn.SignOut();
        callBack?.Invoke();
    }

    protected override void Awake()
    {
        SignIn.DebugLogEnabled = true;
        SignIn.Activate(requestIdToken: true);
    }

    private ProjectManager? Hub => GetComponent<ProjectManager>();

    private void Authenticated(bool success)
    {
        if (IsDestroyed || Hub is not { } hub)
        {
            return;
        }

        if (!success)
        {
            // Closable, with the choice behind it: the player can try the other way.
            hub.p_SelectLoginWay?.SetActive(true);
            var failure = SignIn.LastFailure;
            hub.p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, "GoogleLogin\nFailed", reason: failure is null ? SignInReason.NotSignedIn : SignInReason.For(failure));
            return;
        }

        hub.p_SystemMessage?.SetMessageNormal("GoogleLogin\nSuccess");
        GetComponent<FirebaseLoginManager>()?.GoogleLogin();
    }
}
