using Catscade.Engine.Core;
using Catscade.Hub;

namespace Catscade.Game.Pause;

/// <summary>
/// The run's pause: game time stands still while any overlay holds it (the result and pause
/// panel, the how-to card) or the hub's message is up, and the run's own keys do nothing then.
/// Overlays stack, so closing one leaves the run paused while another is still open.
/// </summary>
public sealed class RunPause : Component
{
    private readonly List<object> _holders = [];
    private bool _messageHeld;

    /// <summary>True while an overlay or a message is open over the run.</summary>
    public bool IsPaused => _holders.Count > 0 || MessageShowing;

    public void Hold(object holder)
    {
        if (!_holders.Contains(holder))
        {
            _holders.Add(holder);
            Apply();
        }
    }

    public void Release(object holder)
    {
        if (_holders.Remove(holder))
        {
            Apply();
        }
    }

    /// <summary>The hub's message comes and goes by itself, so it is looked at every frame.</summary>
    protected override void Update()
    {
        var showing = MessageShowing;
        if (showing != _messageHeld)
        {
            _messageHeld = showing;
            Apply();
        }
    }

    /// <summary>A run that goes (restart, lobby) leaves time running for the next scene.</summary>
    protected override void OnDisable()
    {
        _holders.Clear();
        _messageHeld = false;
        Runtime.Time.TimeScale = 1f;
    }

    private static bool MessageShowing => ProjectManager.Instance?.p_SystemMessage is { IsShowing: true };

    private void Apply() => Runtime.Time.TimeScale = _holders.Count > 0 || _messageHeld ? 0f : 1f;
}
