namespace Catscade.Services.Database;

/// <summary>A GET's answer as the read cache keeps it: whole, or for a large object by child; neither when there is none.</summary>
internal readonly record struct CachedAnswer(byte[]? Whole, SubtreePieces? Pieces)
{
    public static readonly CachedAnswer None = new(null, null);

    public bool IsNone => Whole is null && Pieces is null;

    /// <summary>The answer as one array.</summary>
    public byte[] ToArray() => Whole ?? Pieces!.ToArray();
}
