namespace Catscade.Engine.Timing;

/// <summary>
/// Turns the real time of drawn frames into whole logic steps of <see cref="Time.StepSeconds"/>.
/// Time short of a step carries over to the next frame; a stall runs at most
/// <see cref="MaxStepsPerFrame"/> steps and drops the rest, so a slow frame cannot make the next
/// one slower still.
/// </summary>
public sealed class StepClock
{
    public const int MaxStepsPerFrame = 5;

    private const double Step = Time.StepSeconds;

    // A frame this close to a step's end takes the step early (the debt goes into the next frame):
    // a 60 Hz display's jitter then still gives one step a frame, not none and two by turns.
    private const double Slack = Step / 8.0;

    private double _owed;
    private bool _restarted;

    /// <summary>Adds a frame's real seconds; returns the steps to run now and the steps dropped.</summary>
    public (int Run, int Dropped) Advance(float realSeconds)
    {
        if (_restarted)
        {
            _restarted = false;
            return (1, 0);
        }

        if (float.IsFinite(realSeconds) && realSeconds > 0f)
        {
            _owed += realSeconds;
        }

        var due = Math.Floor((_owed + Slack) / Step);
        if (due < 1.0)
        {
            return (0, 0);
        }

        _owed -= due * Step;
        var run = (int)Math.Min(due, MaxStepsPerFrame);
        var dropped = (int)Math.Min(due - run, int.MaxValue);
        return (run, dropped);
    }

    /// <summary>
    /// The coming frame runs one step whatever its real time: that time went into building a
    /// scene, not into play, so the new scene starts as if it had been there all along.
    /// </summary>
    public void Restart()
    {
        _owed = 0.0;
        _restarted = true;
    }

    /// <summary>Steps handed out but not run (the frame stopped early for a screenshot) come due again.</summary>
    public void GiveBack(int steps) => _owed += Math.Max(0, steps) * Step;
}
