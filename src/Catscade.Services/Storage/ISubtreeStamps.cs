namespace Catscade.Services.Storage;

/// <summary>
/// For a store that other instances write beside: reads that carry a stamp of the snapshot they
/// saw, and a cheap question what has changed in a subtree since a stamp, so that a large answer
/// may be kept and served again once what changed is read again.
/// </summary>
internal interface ISubtreeStamps
{
    /// <summary>
    /// As <see cref="Store.ReadUtf8"/> for a subtree's query (its rows all have non-empty paths),
    /// answering the stamp of the one snapshot every row was read in.
    /// </summary>
    string ReadUtf8(ReaderSession session, string sql, IReadOnlyList<KeyValuePair<string, string>> parameters, IUtf8RowSink sink);

    /// <summary>
    /// What transactions that committed after <paramref name="stamp"/> was taken changed at or
    /// below <paramref name="key"/> (not the root), asked in one snapshot, which also reads the
    /// rows of every child changed into <paramref name="rows"/>: the newer stamp, as of which the
    /// kept answer with those children replaced holds, and the children (none when nothing
    /// changed); null when the answer must be read again whole: a change at or above
    /// <paramref name="key"/>, more than <paramref name="mostChildren"/> children changed, or a
    /// record too old to tell.
    /// </summary>
    ChildChanges? ChangedChildren(ReaderSession session, string key, string stamp, int mostChildren, IUtf8RowSink rows);
}
