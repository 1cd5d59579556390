namespace Catscade.Engine.Rendering;

/// <summary>
/// A move to another state: taken when its trigger is set (From null means from any state),
/// or, with no trigger, when the From state has played once.
/// </summary>
public sealed record AnimatorTransition(string? From, string? Trigger, string To);
