using System.Diagnostics;

namespace Catscade.Engine.Hosting;

/// <summary>
/// Holds the window to its frame rate by waiting out the rest of each frame's slot in the loop,
/// so the wait is timed apart from the frame's work. Slots follow each other at a fixed period:
/// a wait that overshoots a little (the scheduler's usual lateness) shortens the next slot, so
/// the frames keep the period on average. A frame whose work overran its slot has missed it, and
/// after one or a wait late by more than a little the next slot starts afresh, a whole period
/// long: a short frame hurrying to catch up would run no logic step and show nothing new.
/// </summary>
#pragma warning disable RS0030 // The host paces frames in real time.
public sealed class FramePacer
{
    // The scheduler's sleep overshoots by up to about a millisecond: sleep to this short of the
    // slot's end, then yield the processor until it.
    private static readonly long s_sleepMargin = Stopwatch.Frequency * 3 / 2000;

    private readonly long _lateness;
    private readonly long _period;
    private long _slotEnd;

    public FramePacer(TimeSpan period)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(period, TimeSpan.Zero);
        Period = period;
        _period = Math.Max(1L, (long)(period.TotalSeconds * Stopwatch.Frequency));

        // As much lateness as the logic's step clock takes in its stride (an eighth of a step at 60 Hz).
        _lateness = _period / 8;
    }

    public TimeSpan Period { get; }

    /// <summary>
    /// Waits until the end of the slot of the frame begun at this timestamp (the first frame's
    /// slot starts there). False when the frame's work had already run past its slot's end.
    /// </summary>
    public bool WaitForSlot(long frameStarted)
    {
        if (_slotEnd == 0)
        {
            _slotEnd = frameStarted + _period;
        }

        var now = Stopwatch.GetTimestamp();
        var missed = now > _slotEnd;
        if (!missed)
        {
            WaitUntil(_slotEnd);
            now = Stopwatch.GetTimestamp();
        }

        _slotEnd = (now - _slotEnd > _lateness ? now : _slotEnd) + _period;
        return !missed;
    }

    private static void WaitUntil(long deadline)
    {
        var sleep = deadline - s_sleepMargin - Stopwatch.GetTimestamp();
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep / (double)Stopwatch.Frequency));
        }

        while (Stopwatch.GetTimestamp() < deadline)
        {
            Thread.Yield();
        }
    }
}
#pragma warning restore RS0030
