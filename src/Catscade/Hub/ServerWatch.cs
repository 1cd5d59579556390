using Catscade.Engine.Core;
using Catscade.Online.Http;

namespace Catscade.Hub;

/// <summary>
/// Waits on the hub for the server to be up (the game's own starts beside the intro), then points
/// the hub's database URL at it and runs what was waiting. Until then a player who acts sees
/// "Connecting To Server"; a server that cannot start is reported once.
/// </summary>
public sealed class ServerWatch : Component
{
    private readonly List<Action> _waiting = [];
    private bool _applied;
    private bool _reportedFailure;
    private bool _showedMessage;

    /// <summary>The server and whether it is up yet; set by the hub's builder.</summary>
    public ServerConnection Server { get; set; } = ServerConnection.None;

    public bool IsReady => Server.IsReady;

    private ProjectManager? Hub => GetComponent<ProjectManager>();

    /// <summary>Runs the action now if the server is up, else once it is; <paramref name="quietly"/> shows no message meanwhile.</summary>
    public void WhenReady(Action action, bool quietly = false)
    {
        if (IsReady)
        {
            Apply();
            action();
            return;
        }

        _waiting.Add(action);
        if (!quietly)
        {
            _showedMessage = true;
            Hub?.p_SystemMessage?.SetMessageNormal("Connecting To Server");
        }
    }

    protected override void Update()
    {
        // While the server starts, a headless game keeps to real time rather than outrun it.
        Runtime.HoldRealTime(this, Server is { IsReady: false, HasFailed: false });
        if (_applied && _waiting.Count == 0)
        {
            return;
        }

        if (Hub is not { } hub)
        {
            return;
        }

        if (Server.IsReady)
        {
            Apply();
            RunWaiting(hub);
        }
        else if (Server.HasFailed && !_reportedFailure)
        {
            _reportedFailure = true;
            _waiting.Clear();
            hub.p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, "Connecting Server Failed");
            hub.p_SelectLoginWay?.SetActive(true);
        }
    }

    protected override void OnDestroy() => Runtime.HoldRealTime(this, hold: false);

    private void RunWaiting(ProjectManager hub)
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        if (_showedMessage)
        {
            _showedMessage = false;
            hub.p_SystemMessage?.OffMessageNormal();
        }

        var actions = _waiting.ToArray();
        _waiting.Clear();
        foreach (var action in actions)
        {
            action();
        }
    }

    private void Apply()
    {
        if (_applied || Hub is not { } hub)
        {
            return;
        }

        _applied = true;
        var url = Server.Addresses.DatabaseUrl;
        if (url.Length > 0 && hub.p_FireBaseURL.Length == 0)
        {
            hub.p_FireBaseURL = url;
        }
    }
}
