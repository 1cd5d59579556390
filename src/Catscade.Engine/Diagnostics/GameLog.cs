namespace Catscade.Engine.Diagnostics;

/// <summary>
/// The game's log: every line, with its time and level, to the log file (written off the frame);
/// warnings and errors to the console, each text once, or every line with <c>verbose</c>.
/// </summary>
public sealed class GameLog : ILog, IDisposable
{
    /// <summary>How many distinct console texts are remembered; later repeats print again.</summary>
    private const int RememberedTexts = 4096;

    private readonly LogFile? _file;
    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly HashSet<string> _shown = [];
    private readonly Lock _gate = new();

    public GameLog(LogFile? file, bool verbose, TextWriter? output = null, TextWriter? error = null)
    {
        _file = file;
        Verbose = verbose;
#pragma warning disable RS0030 // The game's log writes to the console unless a test hands it writers.
        _out = output ?? Console.Out;
        _error = error ?? Console.Error;
#pragma warning restore RS0030
    }

    public bool Verbose { get; }

    public string? FilePath => _file?.Path;

    public void Log(string line) => Write(LogLevel.Info, line);

    public void LogError(string line) => Write(LogLevel.Error, line);

    public void LogWarning(string line) => Write(LogLevel.Warning, line);

    public void LogDebug(string line) => Write(LogLevel.Debug, line);

    public void Write(LogLevel level, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        _file?.Append(level, line);
        if (Verbose)
        {
            (level >= LogLevel.Warning ? _error : _out).WriteLine(line);
        }
        else if (level >= LogLevel.Warning && FirstTime(line))
        {
            _error.WriteLine(line);
        }
    }

    public void Dispose() => _file?.Dispose();

    private bool FirstTime(string line)
    {
        lock (_gate)
        {
            return _shown.Count >= RememberedTexts ? !_shown.Contains(line) : _shown.Add(line);
        }
    }
}
