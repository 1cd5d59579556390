using System.Data.Common;

namespace Catscade.Services.Storage;

/// <summary>
/// A write met conflicting writes every time it ran, for as long as a write is retried: the
/// database is too busy for it now, and the same request sent again later may well succeed.
/// Nothing of it was written. A database error like any other to those that handle one.
/// </summary>
public sealed class StoreBusyException : DbException
{
    public StoreBusyException()
        : base("The database was too busy to commit the write.")
    {
    }

    public StoreBusyException(string message)
        : base(message)
    {
    }

    public StoreBusyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    internal StoreBusyException(int attempts, Exception lastConflict)
        : base($"The write met conflicting writes in each of its {attempts} attempts: {lastConflict.Message}", lastConflict)
    {
    }

    public override bool IsTransient => true;
}
