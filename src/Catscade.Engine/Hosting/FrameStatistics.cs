namespace Catscade.Engine.Hosting;

/// <summary>
/// The durations of the last frames in a fixed ring, so a long run keeps its most recent
/// <see cref="Capacity"/> frames and recording never allocates. Percentiles sort a copy into a
/// buffer made with the ring, so reading them allocates nothing either.
/// </summary>
public sealed class FrameStatistics
{
    public const int DefaultCapacity = 4096;

    private readonly FrameSample[] _ring;
    private readonly long[] _sorted;
    private long _recorded;

    public FrameStatistics(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new FrameSample[capacity];
        _sorted = new long[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Frames kept: those recorded since the last reset, at most <see cref="Capacity"/>.</summary>
    public int Count => (int)Math.Min(_recorded, _ring.Length);

    /// <summary>Frames recorded since the last reset, including those the ring has dropped.</summary>
    public long Recorded => _recorded;

    /// <summary>The i-th kept frame, oldest first.</summary>
    public FrameSample this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            var oldest = _recorded - Count;
            return _ring[(oldest + index) % _ring.Length];
        }
    }

    /// <summary>Logic steps dropped by stalls since the last reset, including in frames the ring has dropped.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>Frames whose work ran past their slot since the last reset, including frames the ring has dropped.</summary>
    public long MissedSlots { get; private set; }

    public void Record(FrameSample sample)
    {
        _ring[_recorded % _ring.Length] = sample;
        _recorded++;
        DroppedSteps += sample.DroppedSteps;
        MissedSlots += sample.MissedSlot ? 1 : 0;
    }

    /// <summary>Forgets every frame, for measuring from a chosen moment (after a loading screen, say).</summary>
    public void Reset()
    {
        _recorded = 0;
        DroppedSteps = 0;
        MissedSlots = 0;
    }

    public TimeSpan Median(FrameMeasure measure) => Percentile(measure, 0.5);

    /// <summary>
    /// The nearest-rank percentile of the kept frames: the smallest duration that at least this
    /// fraction of them do not exceed (0.5 is the median, 0.99 the 99th percentile, 1 the longest).
    /// Zero when nothing is kept.
    /// </summary>
    public TimeSpan Percentile(FrameMeasure measure, double fraction)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fraction);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fraction, 1.0);
        var n = Count;
        if (n == 0)
        {
            return TimeSpan.Zero;
        }

        for (var i = 0; i < n; i++)
        {
            _sorted[i] = _ring[i].Of(measure).Ticks;
        }

        var values = _sorted.AsSpan(0, n);
        values.Sort();
        var rank = (int)Math.Ceiling(fraction * n);
        return TimeSpan.FromTicks(values[Math.Clamp(rank - 1, 0, n - 1)]);
    }

    /// <summary>The kept frame that took longest by this measure; the earliest of equals.</summary>
    public FrameSample Slowest(FrameMeasure measure)
    {
        var n = Count;
        var best = n == 0 ? default : this[0];
        for (var i = 1; i < n; i++)
        {
            var sample = this[i];
            if (sample.Of(measure) > best.Of(measure))
            {
                best = sample;
            }
        }

        return best;
    }
}
