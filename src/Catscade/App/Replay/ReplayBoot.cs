namespace Catscade.App.Replay;

/// <summary>What a replay boots: the whole game as the window shows it, or only what the run's logic reads.</summary>
public enum ReplayBoot
{
    /// <summary>The art, the sounds and the intro's hub as a played game has them: for the window.</summary>
    Full,

    /// <summary>Blank art of the right sizes, no sound, no music: the same run, played for its result alone.</summary>
    Lean,
}
