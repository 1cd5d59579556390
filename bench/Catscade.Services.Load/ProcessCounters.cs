using System.Diagnostics;
using Catscade.Bench;

namespace Catscade.Services.Load;

/// <summary>
/// What this process spent over a measured run: CPU, bytes allocated, the collector's pauses, the
/// threads' switches and the single writer's held time; with LOAD_ALLOCATIONS set, also the types
/// it allocated most, printed at the end.
/// </summary>
internal sealed class ProcessCounters : IDisposable
{
    private const int TypesListed = 40;

    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly double? _writer = WriterHeld.Seconds();
    private readonly TimeSpan _cpu = Process.GetCurrentProcess().TotalProcessorTime;
    private readonly long _allocated = GC.GetTotalAllocatedBytes();
    private readonly TimeSpan _paused = GC.GetTotalPauseDuration();
    private readonly long _switches = ContextSwitches.Voluntary();
    private readonly AllocationSampler? _sampler =
        Environment.GetEnvironmentVariable("LOAD_ALLOCATIONS") is not null ? new AllocationSampler { Recording = true } : null;

    public double Seconds { get; private set; }

    public double? WriterSeconds { get; private set; }

    public double CpuSeconds { get; private set; }

    public long AllocatedBytes { get; private set; }

    public double PausedSeconds { get; private set; }

    public long ThreadSwitches { get; private set; }

    /// <summary>Takes the differences since the start, and prints the allocation samples if asked for.</summary>
    public ProcessCounters Stop()
    {
        Seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        WriterSeconds = WriterHeld.Seconds() - _writer;
        CpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds;
        AllocatedBytes = GC.GetTotalAllocatedBytes() - _allocated;
        PausedSeconds = (GC.GetTotalPauseDuration() - _paused).TotalSeconds;
        ThreadSwitches = ContextSwitches.Voluntary() - _switches;
        if (_sampler is not null)
        {
            _sampler.Recording = false;
            foreach (var (type, samples) in _sampler.Top(TypesListed))
            {
                Console.WriteLine($"  allocated {samples,6} samples  {type}");
            }
        }
        return this;
    }

    public void Dispose() => _sampler?.Dispose();
}
