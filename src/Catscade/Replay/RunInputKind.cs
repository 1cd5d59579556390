namespace Catscade.Replay;

/// <summary>What a run's input was: a step to one side, or the run standing still and going on again.</summary>
public enum RunInputKind
{
    Left,
    Right,

    /// <summary>From this step on game time stands still (the pause panel, the how-to card, a message).</summary>
    Pause,

    /// <summary>From this step on game time runs again.</summary>
    Resume,
}
