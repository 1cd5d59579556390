using BenchmarkDotNet.Attributes;
using Catscade.Engine.Diagnostics;

namespace Catscade.Bench;

/// <summary>
/// What one log line costs the frame that writes it ("StairsEffect Start", 1.5 a step): the game's
/// log, which queues the line for its file's background writer, against the line written and
/// flushed to a file at once, as a synchronous log would. (A benchmark floods the queue far beyond
/// any frame, so part of what it measures is the count of dropped lines, which costs the same.)
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LogLineBench
{
    private string _dir = null!;
    private GameLog _log = null!;
    private StreamWriter _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("catscade-bench-log-").FullName;
        _log = new GameLog(LogFile.Open(Path.Combine(_dir, "game.log")), verbose: false);
        _direct = new StreamWriter(Path.Combine(_dir, "direct.log")) { AutoFlush = true };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        _direct.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void GameLogLine() => _log.Log("StairsEffect Start");

    [Benchmark(Baseline = true)]
    public void FlushedFileLine() => _direct.WriteLine("StairsEffect Start");
}
