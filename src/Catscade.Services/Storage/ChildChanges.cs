namespace Catscade.Services.Storage;

/// <summary>
/// What a check of a kept answer found: the stamp of the check's own snapshot, and the children of
/// the answer's location that transactions committed since the old stamp changed (none when
/// nothing did), their rows read in that same snapshot.
/// </summary>
internal sealed record ChildChanges(string Stamp, IReadOnlyList<string> Children);
