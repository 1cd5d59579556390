namespace Catscade.Replay;

/// <summary>One input of a run: the logic step it was taken in (counted from the run's first step) and what it was.</summary>
public readonly record struct RunInput(int Step, RunInputKind Kind);
