using System.Runtime.ExceptionServices;

namespace Catscade.Services.Storage;

/// <summary>A pending write whose work answers a <typeparamref name="T"/>.</summary>
internal sealed class PendingWriteOf<T>(Func<WriterSession, T> work, CancellationToken cancellationToken) : PendingWrite
{
    // A group run again after a write threw gives each write a savepoint, so the one that throws
    // leaves the others intact; the statements are kept prepared, as making one per write cost
    // more than the write's own.
    private const string Save = "SAVEPOINT pending_write";
    private const string Release = "RELEASE pending_write";
    private const string RollBack = "ROLLBACK TO pending_write";

    // Continuations run on the telling thread: the writer decides which thread that is.
    private readonly TaskCompletionSource<T> _outcome = new();
    private T _result = default!;
    private ExceptionDispatchInfo? _fault;
    private Exception? _groupFault;
    private bool _skipped;
    private volatile bool _decided;

    public Task<T> Task => _outcome.Task;

    public override bool IsDone => _decided;

    public override bool TryRun(WriterSession session)
    {
        if (Skipped())
        {
            return true;
        }
        try
        {
            _result = work(session);
            return true;
        }
        catch (Exception)
        {
            // Decided when the group runs again, each write in its savepoint.
            return false;
        }
    }

    public override void Run(WriterSession session)
    {
        if (Skipped())
        {
            return;
        }
        session.Execute(Save, [], []);
        var hooks = session.HookMark;
        try
        {
            _result = work(session);
        }
        catch (Exception e)
        {
            session.Execute(RollBack, [], []);
            session.RollBackHooksFrom(hooks);
            _fault = ExceptionDispatchInfo.Capture(e);
        }
        session.Execute(Release, [], []);
    }

    /// <summary>A request given up before its turn is not written, as when it gave up waiting for a lock.</summary>
    private bool Skipped()
    {
        _skipped = cancellationToken.IsCancellationRequested;
        return _skipped;
    }

    public override void Committed() => _decided = true;

    public override void Failed(Exception fault)
    {
        _groupFault = fault;
        _decided = true;
    }

    public override void Tell()
    {
        if (_skipped)
        {
            _outcome.TrySetCanceled(cancellationToken);
        }
        else if (_groupFault is not null)
        {
            _outcome.TrySetException(_groupFault);
        }
        else if (_fault is not null)
        {
            _outcome.TrySetException(_fault.SourceException);
        }
        else
        {
            _outcome.TrySetResult(_result);
        }
    }
}
