using System.Diagnostics;

namespace Catscade.TestSupport.Clocks;

/// <summary>
/// A clock the test moves by hand, so expiry is tested without waiting: the monotonic and the
/// wall clock together, or the wall clock alone, as on a machine that slept.
/// </summary>
public sealed class TestClock : TimeProvider
{
    private long _monotonicTicks;
    private long _wallTicks;

    public override long TimestampFrequency => Stopwatch.Frequency;

    public override long GetTimestamp() => base.GetTimestamp() + (long)(Interlocked.Read(ref _monotonicTicks) / (double)TimeSpan.TicksPerSecond * Stopwatch.Frequency);

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _wallTicks));

    public void Advance(TimeSpan by, bool asleep = false)
    {
        Interlocked.Add(ref _wallTicks, by.Ticks);
        if (!asleep)
        {
            Interlocked.Add(ref _monotonicTicks, by.Ticks);
        }
    }
}
