using System.Globalization;
using System.Text;

namespace Catscade.Engine.Diagnostics;

/// <summary>
/// A log file written by a background thread, so that no frame waits for the disk: a line is
/// queued with its time and level, and formatted and written there. Lines wait
/// in a bounded queue (when the disk cannot keep up, the newest are dropped and counted, never the
/// game slowed); the file is rotated when it passes <see cref="MaxBytes"/>, keeping
/// <see cref="KeptFiles"/> older ones beside it as NAME.1, NAME.2, ...
/// </summary>
public sealed class LogFile : IDisposable
{
    public const int QueueLimit = 10_000;

    private readonly Queue<Entry> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _writer;
    private StreamWriter? _file;
    private long _length;
    private int _dropped;
    private bool _closing;

    private LogFile(string path, long maxBytes, int keptFiles)
    {
        Path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log file" };
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>Opens (appends to) the file; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static LogFile Open(string path, long maxBytes = 4 * 1024 * 1024, int keptFiles = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var log = new LogFile(path, maxBytes, keptFiles);
        log.OpenFile();
        log._writer.Start();
        return log;
    }

    /// <summary>Queues one line; returns at once.</summary>
    public void Append(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_closing)
            {
                return;
            }

            if (_queue.Count >= QueueLimit)
            {
                _dropped++;
                return;
            }

#pragma warning disable RS0030 // Log lines are stamped with the wall-clock time they were written.
            _queue.Enqueue(new Entry(DateTime.UtcNow, level, line));
#pragma warning restore RS0030
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing)
            {
                return;
            }

            _closing = true;
            Monitor.Pulse(_gate);
        }

        _writer.Join();
    }

    private void WriteLoop()
    {
        var batch = new List<Entry>();
        while (true)
        {
            int dropped;
            bool closing;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing)
                {
                    Monitor.Wait(_gate);
                }

                batch.AddRange(_queue);
                _queue.Clear();
                dropped = _dropped;
                _dropped = 0;
                closing = _closing;
            }

            if (dropped > 0)
            {
#pragma warning disable RS0030 // Log lines are stamped with the wall-clock time they were written.
                batch.Add(new Entry(DateTime.UtcNow, LogLevel.Warning, $"({dropped} log lines were dropped: the log file could not keep up)"));
#pragma warning restore RS0030
            }

            Write(batch);
            batch.Clear();
            if (closing)
            {
                _file?.Dispose();
                _file = null;
                return;
            }
        }
    }

    private void Write(List<Entry> entries)
    {
        try
        {
            foreach (var entry in entries)
            {
                var line = entry.Format();
                if (_length >= MaxBytes)
                {
                    Rotate();
                }

                if (_file is null)
                {
                    return;
                }

                _file.WriteLine(line);
                _length += Encoding.UTF8.GetByteCount(line) + 1;
            }

            _file?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or vanished disk must not take the game down; the console still has what matters.
            _file?.Dispose();
            _file = null;
        }
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        if (KeptFiles == 0)
        {
            File.Delete(Path);
        }
        else
        {
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                var older = $"{Path}.{i}";
                if (File.Exists(older))
                {
                    File.Move(older, $"{Path}.{i + 1}", overwrite: true);
                }
            }

            File.Move(Path, $"{Path}.1", overwrite: true);
        }

        OpenFile();
    }

    private void OpenFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            // The log names the player's account and server; it is theirs to read.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var stream = new FileStream(Path, options);
        _length = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false));
    }

    private readonly record struct Entry(DateTime Time, LogLevel Level, string Line)
    {
        public string Format() => string.Create(CultureInfo.InvariantCulture, $"{Time:yyyy-MM-dd HH:mm:ss.fff}Z {Label(Level)} {Line}");

        private static string Label(LogLevel level) => level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
    }
}
