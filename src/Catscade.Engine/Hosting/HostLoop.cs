using System.Diagnostics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Rendering;
using Catscade.Engine.Timing;

namespace Catscade.Engine.Hosting;

/// <summary>
/// The frame loop shared by both hosts: input (from the platform and the script), the logic
/// steps the frame's real time asks for, drawing, screenshots, the step's end. Stops when the
/// game quits, the window closes, the script says so or the frame limit is reached. A backend
/// with a frame period (the window) is paced here, each frame waiting out the rest of its slot,
/// so a frame's work is measured apart from that wait. The headless host's frames last one step
/// each; they keep to real time (it sleeps out the rest of each) while the game or the script
/// waits on the outside world.
/// </summary>
public sealed class HostLoop(GameRuntime runtime, IHostBackend backend)
{
    /// <summary>Set to "1", the loop prints the wall clock once the first frame is drawn, and stops.</summary>
    public const string FirstFrameVariable = "CATSCADE_FIRST_FRAME_EXIT";

    private readonly DrawList _drawList = new();
    private readonly StepClock _clock = new();
    private FramePacer? _pacer;

    public int MaxFrames { get; init; }

    public string? FinalScreenshot { get; init; }

    public InputScript? Script { get; init; }

    /// <summary>Frames drawn so far; <see cref="Time.FrameCount"/> counts the logic steps.</summary>
    public int FramesRun { get; private set; }

    public DrawList LastFrame => _drawList;

    /// <summary>How long the recent frames took, whole and in the game's logic, and their steps.</summary>
    public FrameStatistics Statistics { get; init; } = new();

    /// <summary>Runs until something stops it; returns the exit status (0, or 1 when a screenshot failed).</summary>
    public int Run()
    {
        var status = 0;
        while (!runtime.QuitRequested && !backend.CloseRequested)
        {
            var screenshot = RunFrame();
            if (FramesRun == 1 && Environment.GetEnvironmentVariable(FirstFrameVariable) == "1")
            {
                // Start-up is timed from outside: the launcher's clock before, this mark after, so it
                // is the wall clock, written straight to standard output where the launcher reads it.
#pragma warning disable RS0030
                Console.WriteLine($"first frame drawn at unix ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
#pragma warning restore RS0030
                break;
            }

            if (screenshot is not null && !Save(screenshot))
            {
                status = 1;
            }

            if ((MaxFrames > 0 && FramesRun >= MaxFrames) || (Script?.Finished == true && Script.QuitWhenDone))
            {
                break;
            }
        }

        if (FinalScreenshot is not null && !Save(FinalScreenshot))
        {
            status = 1;
        }

        return status;
    }

    /// <summary>
    /// One drawn frame: the platform's input, as many logic steps as the frame's real time asks
    /// (none on a display faster than the step, at most <see cref="StepClock.MaxStepsPerFrame"/>
    /// after a stall), drawing, and the last step's end. The first step sees the polled input and
    /// the others none; without a step, the input waits for the next one. Returns the path of a
    /// screenshot the script asked for, if any: the frame then stops at the step that asked.
    /// </summary>
#pragma warning disable RS0030 // The host paces frames and records their cost in real time.
    public string? RunFrame()
    {
        var started = Stopwatch.GetTimestamp();
        var dt = backend.NextFrameDelta();
        backend.PollInput(runtime.Input);
        var (due, dropped) = _clock.Advance(dt);
        string? screenshot = null;
        var logic = TimeSpan.Zero;
        var ran = 0;
        while (ran < due && screenshot is null && !runtime.QuitRequested)
        {
            if (ran > 0)
            {
                logic += EndStep();
            }

            screenshot = Script?.Feed(runtime);
            if (Script?.QuitRequested == true)
            {
                runtime.Quit();
            }

            var logicStarted = Stopwatch.GetTimestamp();
            runtime.StepLogic();
            logic += Stopwatch.GetElapsedTime(logicStarted);
            ran++;
        }

        _clock.GiveBack(runtime.QuitRequested ? 0 : due - ran);
        _drawList.Clear();
        runtime.Draw(_drawList);
        backend.Render(_drawList);
        runtime.Audio.Update();

        // The last step ends after drawing, so the picture is its state, before a scene load replaces it.
        if (ran > 0)
        {
            logic += EndStep();
        }

        FramesRun++;
        var work = Stopwatch.GetElapsedTime(started);
        var missed = false;
        if (backend.FramePeriod > TimeSpan.Zero)
        {
            _pacer ??= new FramePacer(backend.FramePeriod);
            missed = !_pacer.WaitForSlot(started);
        }
        else if (runtime.PaceToRealTime || Script?.WaitingOnGame == true)
        {
            // Waiting on a server or the script's condition: a fast host would spend the wait's
            // game time in a blink, long before the other threads have answered.
            var left = TimeSpan.FromSeconds(dt) - Stopwatch.GetElapsedTime(started);
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep(left);
            }
        }

        Statistics.Record(new FrameSample(FramesRun, Stopwatch.GetElapsedTime(started), work, logic, ran, dropped, missed));
        return screenshot;
    }

    private TimeSpan EndStep()
    {
        var started = Stopwatch.GetTimestamp();
        var loads = runtime.Scenes.PendingLoad is not null;
        runtime.EndFrame();
        if (loads)
        {
            _clock.Restart();
        }

        return Stopwatch.GetElapsedTime(started);
    }
#pragma warning restore RS0030

    private bool Save(string path)
    {
        if (backend.SaveScreenshot(path))
        {
            runtime.Log.Log($"Screenshot saved to {path}");
            return true;
        }

        runtime.Log.LogError($"Screenshot {path} could not be saved (the headless host draws no pixels; use the window)");
        return false;
    }
}
