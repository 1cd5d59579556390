namespace Catscade.Services.Storage;

/// <summary>
/// For a store that other instances write beside: reads that carry a stamp of the snapshot they
/// saw, and a cheap question whether a subtree has changed since a stamp, so that a large answer
/// may be kept and served again only while it still holds.
/// </summary>
internal interface ISubtreeStamps
{
    /// <summary>
    /// As <see cref="Store.ReadUtf8"/> for a subtree's query (its rows all have non-empty paths),
    /// answering the stamp of the one snapshot every row was read in.
    /// </summary>
    string ReadUtf8(ReaderSession session, string sql, IReadOnlyList<KeyValuePair<string, string>> parameters, IUtf8RowSink sink);

    /// <summary>
    /// When no write that committed after <paramref name="stamp"/> was taken changed a row at or
    /// below <paramref name="key"/> (not the root), a newer stamp the answer holds at as well, so
    /// the next check looks only at what came after it; null when one did, or when that can no
    /// longer be told.
    /// </summary>
    string? Unchanged(ReaderSession session, string key, string stamp);
}
