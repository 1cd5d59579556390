using System.Collections;
using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Game.Character;
using Catscade.Hub;
using Catscade.Replay;

namespace Catscade.Game;

/// <summary>
/// The run's tape. At the run's set-up it reseeds the gameplay random with the run's own seed.
/// The cat's steps, whoever commands them (keys, buttons, gamepad, autoplayer), are taken at one
/// point of each logic step, after the updates, and each is written down with that step's index,
/// as is every change between time running and standing still; so taking the same inputs at the
/// same steps plays the same run. When the cat's death sequence reports the run, the record is
/// saved. In a replay the tape takes the record's inputs at their steps instead and nothing the
/// player commands, and the result goes to the replayer rather than into the profile.
/// </summary>
public sealed class RunRecorder : Component
{
    public const string ObjectName = "RunRecorder";

    /// <summary>How many logic steps past its recorded end a replayed run may take to end (and report) before it is given up: 10 s.</summary>
    public const int EndMargin = 600;

    private readonly List<RunInputKind> _commanded = new(4);
    /// <summary>Inputs a long run takes, made room for at the set-up so no step grows the list: 20 minutes of taps every 0.15 s (64 kB).</summary>
    public const int ReservedInputs = 8192;

    private readonly List<RunInput> _inputs = new(ReservedInputs);
    private RunBook _book = RunBook.Recording(0, archive: null);
    private RunSkins _skins = RunSkins.Default;
    private PlayerMove? _cat;
    private int _step = -1;
    private int _endStep = -1;
    private int _next;
    private bool _paused;
    private bool _seeded;

    public MainSceneManager? p_MainSceneManager;

    /// <summary>The seed the run's gameplay random was set to.</summary>
    public int Seed { get; private set; }

    /// <summary>The date of the daily run being played; null for any other run.</summary>
    public DateOnly? Daily { get; private set; }

    /// <summary>The index of the logic step being played; -1 during the set-up.</summary>
    public int Step => _step;

    public IReadOnlyList<RunInput> Inputs => _inputs;

    /// <summary>The record of the played run once it has ended; null before, in a replay, or for a run without a seed.</summary>
    public RunRecord? Finished { get; private set; }

    public bool IsReplay => _book.Playback is not null;

    /// <summary>Puts the tape into the game scene while it is built, so the run's seed is set before anything draws from it.</summary>
    public static RunRecorder Attach(Scene scene, MainSceneManager manager, RunBook book)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(book);
        var recorder = scene.CreateObject(ObjectName).AddComponent<RunRecorder>();
        recorder.p_MainSceneManager = manager;
        manager.p_RunRecorder = recorder;
        recorder.Begin(book);
        return recorder;
    }

    /// <summary>A step the player (or the autoplayer) asks for; taken at this logic step's point, and never in a replay.</summary>
    public void Command(RunInputKind kind)
    {
        if (!IsReplay)
        {
            _commanded.Add(kind);
        }
    }

    /// <summary>
    /// The run's result, from its death sequence. Saves the record of a played run; ends a replay
    /// with its result. True when the result goes into the profile (a played run), false in a replay.
    /// </summary>
    public bool Finish(int score, int zestrel, int coins)
    {
        if (_endStep < 0)
        {
            _endStep = Math.Max(_step, 0);
        }

        var steps = _endStep + 1;
        if (IsReplay)
        {
            _book.Complete(new ReplayResult(score, zestrel, coins, steps));
            return false;
        }

        if (!_seeded)
        {
            Log.Log("The run was not saved: its random numbers do not come from a seed");
            return true;
        }

        Finished = new RunRecord { Seed = Seed, Daily = Daily, Skins = _skins, Steps = steps, Inputs = [.. _inputs] };
        _book.Archive?.Save(Finished);
        return true;
    }

    private void Begin(RunBook book)
    {
        _book = book;
        (Seed, Daily) = book.NextRun();
        if (Runtime.Random is SeededRandom gameplay)
        {
            gameplay.Reseed(Seed);
            _seeded = true;
        }
    }

    protected override void Start()
    {
        if (ProjectManager.Instance?.p_PlayerInfomation is { } profile)
        {
            _skins = RunSkins.Of(profile);
        }

        // A replay that stands still from its first step holds the pause before that step begins.
        HoldForStep(0);
        StartTask(Tape());
    }

    private IEnumerator Tape()
    {
        // The set-up step (the one in which the run's parts start) is not one of the run's steps.
        yield return null;
        while (true)
        {
            _step++;
            TakeStep();
            yield return null;
        }
    }

    private void TakeStep()
    {
        var cat = Cat();
        if (_endStep < 0 && cat?.p_Player is { isDead: true })
        {
            _endStep = _step;
        }

        if (IsReplay)
        {
            PlayStep(_book.Playback!, cat);
        }
        else
        {
            RecordStep(cat);
        }
    }

    private void RecordStep(PlayerMove? cat)
    {
        var running = _endStep < 0;
        var paused = Time.AppliedTimeScale <= 0f;
        if (running && paused != _paused)
        {
            _paused = paused;
            _inputs.Add(new RunInput(_step, paused ? RunInputKind.Pause : RunInputKind.Resume));
        }

        foreach (var kind in _commanded)
        {
            Take(cat, kind);
            if (running)
            {
                _inputs.Add(new RunInput(_step, kind));
            }
        }

        _commanded.Clear();
    }

    private void PlayStep(RunRecord record, PlayerMove? cat)
    {
        _commanded.Clear();
        var inputs = record.Inputs;
        if (_endStep >= 0)
        {
            if (_next < inputs.Count)
            {
                Fail(string.Create(CultureInfo.InvariantCulture, $"the run ended at step {_endStep}, before its input {_next} at step {inputs[_next].Step}"));
            }
            else if (_step > record.Steps + EndMargin)
            {
                Fail(string.Create(CultureInfo.InvariantCulture, $"the run ended at step {_endStep} but did not report its result"));
            }

            return;
        }

        if (_step > record.Steps + EndMargin)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"the run did not end within {record.Steps + EndMargin} steps (its record says it ended in step {record.Steps - 1})"));
            return;
        }

        for (; _next < inputs.Count && inputs[_next].Step == _step; _next++)
        {
            switch (inputs[_next].Kind)
            {
                case RunInputKind.Pause:
                    _paused = true;
                    break;
                case RunInputKind.Resume:
                    _paused = false;
                    break;
                default:
                    Take(cat, inputs[_next].Kind);
                    break;
            }
        }

        if ((Time.AppliedTimeScale <= 0f) != _paused)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"the replay went out of step with its record at step {_step}: the run {(_paused ? "ran" : "stood still")} where the record has it {(_paused ? "paused" : "running")}"));
            return;
        }

        // The time scale set now is the one the next step runs at.
        HoldForStep(_step + 1);
    }

    /// <summary>In a replay, holds or lets go of the run's pause now when the record says time stands still or runs again from that step.</summary>
    private void HoldForStep(int step)
    {
        if (_book.Playback is not { } record || p_MainSceneManager?.p_RunPause is not { } pause)
        {
            return;
        }

        for (var i = _next; i < record.Inputs.Count && record.Inputs[i].Step <= step; i++)
        {
            if (record.Inputs[i].Step != step)
            {
                continue;
            }

            if (record.Inputs[i].Kind == RunInputKind.Pause)
            {
                pause.Hold(this);
            }
            else if (record.Inputs[i].Kind == RunInputKind.Resume)
            {
                pause.Release(this);
            }
        }
    }

    private void Fail(string reason)
    {
        _book.Fail(reason);
        _endStep = _endStep < 0 ? _step : _endStep;
    }

    private static void Take(PlayerMove? cat, RunInputKind kind)
    {
        if (kind == RunInputKind.Left)
        {
            cat?.StepLeft();
        }
        else if (kind == RunInputKind.Right)
        {
            cat?.StepRight();
        }
    }

    private PlayerMove? Cat()
    {
        if (_cat is { IsDestroyed: false })
        {
            return _cat;
        }

        _cat = p_MainSceneManager?.p_Player?.GetComponentInChildren<PlayerMove>();
        return _cat;
    }
}
