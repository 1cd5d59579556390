namespace Catscade.Services.Database;

/// <summary>One child of a node being written: its key within the paths, and its rows [From, To).</summary>
internal readonly record struct SubtreeGroup(int KeyStart, int KeyLength, int From, int To, bool IsInteger, int Integer)
{
    public static SubtreeGroup Of(ReadOnlySpan<byte> key, int keyStart, int row)
    {
        var isInteger = Utf8KeyOrder.TryParseInteger(key, out var integer);
        return new SubtreeGroup(keyStart, key.Length, row, row + 1, isInteger, integer);
    }
}
