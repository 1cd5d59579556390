using Catscade.Engine.Core;

namespace Catscade.Game.Pause;

/// <summary>Holds the run's pause for as long as its object is shown: an overlay over the run.</summary>
public sealed class PauseWhileShown : Component
{
    public RunPause? p_RunPause;

    protected override void OnEnable() => p_RunPause?.Hold(this);

    protected override void OnDisable() => p_RunPause?.Release(this);
}
