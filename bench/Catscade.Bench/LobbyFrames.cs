using System.Globalization;
using Catscade.Engine.Hosting;

namespace Catscade.Bench;

/// <summary>
/// One stay in the lobby, frame by frame: the frame that builds the scene (at the end of the
/// frame that asked for it), its first frame (every component's start), and the frames after its
/// load: how many, the longest, how many over a 60 Hz frame, and the frame that loads the run.
/// "Resources made": pictures, sounds and templates a load made in the frame rather than taking
/// them from the worker.
/// </summary>
internal sealed class LobbyFrames
{
    private static readonly TimeSpan s_budget = TimeSpan.FromSeconds(1.0 / 60.0);

    public (FrameSample Frame, FrameProbe Probe, int Made)? Build { get; set; }

    public (FrameSample Frame, FrameProbe Probe, int Made)? First { get; set; }

    public int Count { get; private set; }

    public TimeSpan Longest { get; private set; }

    public int LongestAt { get; private set; }

    public int Over { get; private set; }

    public TimeSpan? RunLoad { get; set; }

    public void Add(TimeSpan work)
    {
        Count++;
        if (work > Longest)
        {
            (Longest, LongestAt) = (work, Count);
        }

        Over += work > s_budget ? 1 : 0;
    }

    public string Describe(string when)
    {
        var run = RunLoad is { } load ? Invariant($"; the frame that loads the run {Ms(load)}") : "";
        return Invariant(
            $"  the lobby {when}: the frame that builds it {Note(Build)}; its first frame {Note(First)}; after its load {Count} frames, work at most {Ms(Longest)} (its frame {LongestAt}), {Over} over {Ms(s_budget)}{run}");
    }

    private static string Note((FrameSample Frame, FrameProbe Probe, int Made)? note) => note is var (frame, probe, made)
        ? Invariant($"work {Ms(frame.WorkTime)} (logic {Ms(frame.LogicTime)}, {made} resources made, {probe.Jitted} methods compiled in {Ms(probe.JitTime)}, {probe.Bytes / 1024} kB, {probe.Collections} collections)")
        : "not seen";

    private static string Ms(TimeSpan t) => Invariant($"{t.TotalMilliseconds:0.000} ms");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
