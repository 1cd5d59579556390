/*
 * Collects plain lines and error lines in two lists under one lock and passes each line on to an
 * optional second log.
 */
namespace Catscade.Engine.Diagnostics;

/// <summary>Keeps every line, for tests and tools that read what was logged.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];

    /// <summary>
    /// A snapshot taken under the lock, so it can be walked while other threads log.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                return [.. _errors];
            }
        }
    }

    public ILog? Forward { get; init; }

    public void Log(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
        }

        // Called outside the lock, so a slow second log does not hold up other callers.
        Forward?.Log(line);
    }

    public void LogError(string line)
    {
        lock (_gate)
        {
            _errors.Add(line);
        }

        Forward?.LogError(line);
    }
}
