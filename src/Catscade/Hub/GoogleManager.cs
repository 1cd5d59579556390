using Catscade.Engine.Core;
using Catscade.Online;

namespace Catscade.Hub;

/// <summary>The game-services sign-in of the local player, on the hub; its ID token then signs in to the account service.</summary>
public sealed class GoogleManager : Component
{
    public void LogIn()
    {
        if (Hub is not { } hub)
        {
            return;
        }

        hub.p_SystemMessage?.SetMessageNormal("GoogleLogin");
        hub.Services.GameSignIn.AuthenticateAsync().ContinueWith(
            t => Runtime.MainThread.Post(() => Authenticated(t.IsCompletedSuccessfully && t.GetAwaiter().GetResult())),
            TaskScheduler.Default);
    }

    public void LogOut(Action? callBack)
    {
        Hub?.Services.GameSignIn.SignOut();
        callBack?.Invoke();
    }

    protected override void Awake()
    {
        if (Hub is not { } hub)
        {
            return;
        }

        hub.Services.GameSignIn.DebugLogEnabled = true;
        hub.Services.GameSignIn.Activate(requestIdToken: true);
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
            var failure = hub.Services.GameSignIn.LastFailure;
            hub.p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, "GoogleLogin\nFailed", reason: failure is null ? SignInReason.NotSignedIn : SignInReason.For(failure));
            return;
        }

        hub.p_SystemMessage?.SetMessageNormal("GoogleLogin\nSuccess");
        GetComponent<FirebaseLoginManager>()?.GoogleLogin();
    }
}
