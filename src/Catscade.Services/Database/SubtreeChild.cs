namespace Catscade.Services.Database;

/// <summary>One child of a location as its rows hold it: its key, its rows [From, To), where its key ends in their paths, and whether it is a leaf.</summary>
internal readonly record struct SubtreeChild(string Key, int From, int To, int KeyEnd, bool IsLeaf);
