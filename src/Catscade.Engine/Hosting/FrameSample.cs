namespace Catscade.Engine.Hosting;

/// <summary>
/// The durations of one drawn frame, numbered as the host loop counts its frames (the first is
/// 1): the whole frame, its own work (without the wait for its slot), its logic; the logic steps
/// it ran and those a stall made it drop; whether its work ran past its slot (a paced host only).
/// </summary>
public readonly record struct FrameSample(long Frame, TimeSpan FrameTime, TimeSpan WorkTime, TimeSpan LogicTime, int Steps, int DroppedSteps, bool MissedSlot = false)
{
    public TimeSpan Of(FrameMeasure measure) => measure switch
    {
        FrameMeasure.Logic => LogicTime,
        FrameMeasure.Work => WorkTime,
        _ => FrameTime,
    };
}
