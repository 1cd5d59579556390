namespace Catscade.Services.Database;

/// <summary>One stored leaf: its path (keys joined by '/') and its JSON literal.</summary>
internal readonly record struct LeafRow(string Path, string Value);
