namespace Catscade.Services.Database;

/// <summary>
/// Readers of one location at the same time share reads of it: while a read runs, everyone who
/// asks waits for the next one, which starts once it ends and serves them all. That read begins
/// after each of them asked, so it sees every write acknowledged before they did, whichever
/// instance acknowledged it; a location read by many at once under writes is read once at a time,
/// not once per reader. Locations whose answer was too large to share are read by each alone.
/// </summary>
internal sealed class SharedReads(Func<DbPath, CachedAnswer> read)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Location> _reading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tooLarge = new(StringComparer.Ordinal);

    /// <summary>The answer of a read begun after this call, or none when it is too large to share.</summary>
    public Task<CachedAnswer> ReadAsync(DbPath path)
    {
        lock (_lock)
        {
            if (_tooLarge.Contains(path.Key))
            {
                return Task.FromResult(CachedAnswer.None);
            }
            if (!_reading.TryGetValue(path.Key, out var location))
            {
                location = new Location(path);
                _reading.Add(path.Key, location);
                var answer = NewAnswer();
                Run(location, answer);
                return answer.Task;
            }
            location.Next ??= NewAnswer();
            return location.Next.Task;
        }
    }

    /// <summary>After a reader alone found the answer small enough to share again.</summary>
    public void Shareable(DbPath path)
    {
        lock (_lock)
        {
            _tooLarge.Remove(path.Key);
        }
    }

    private void Run(Location location, TaskCompletionSource<CachedAnswer> answer) => _ = Task.Run(() =>
    {
        var body = CachedAnswer.None;
        Exception? fault = null;
        try
        {
            body = read(location.Path);
        }
        catch (Exception e)
        {
            fault = e;
        }
        lock (_lock)
        {
            if (body.IsNone && fault is null)
            {
                _tooLarge.Add(location.Path.Key);
            }
            if (location.Next is { } next)
            {
                location.Next = null;
                Run(location, next);
            }
            else
            {
                _reading.Remove(location.Path.Key);
            }
        }
        if (fault is not null)
        {
            answer.SetException(fault);
        }
        else
        {
            answer.SetResult(body);
        }
    });

    private static TaskCompletionSource<CachedAnswer> NewAnswer() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A location being read, and the readers waiting for the read after it.</summary>
    private sealed class Location(DbPath path)
    {
        public DbPath Path { get; } = path;

        public TaskCompletionSource<CachedAnswer>? Next { get; set; }
    }
}
