namespace Catscade.Engine.Hosting;

/// <summary>The durations of one frame, numbered as the host loop counts its frames (the first is 1).</summary>
public readonly record struct FrameSample(long Frame, TimeSpan FrameTime, TimeSpan LogicTime)
{
    public TimeSpan Of(FrameMeasure measure) => measure == FrameMeasure.Logic ? LogicTime : FrameTime;
}
