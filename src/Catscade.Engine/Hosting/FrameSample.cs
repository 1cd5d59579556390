namespace Catscade.Engine.Hosting;

/// <summary>
/// The durations of one drawn frame, numbered as the host loop counts its frames (the first is
/// 1), with the logic steps it ran and those a stall made it drop.
/// </summary>
public readonly record struct FrameSample(long Frame, TimeSpan FrameTime, TimeSpan LogicTime, int Steps, int DroppedSteps)
{
    public TimeSpan Of(FrameMeasure measure) => measure == FrameMeasure.Logic ? LogicTime : FrameTime;
}
