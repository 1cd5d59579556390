/*
 * Advances a clock within the current state, follows at most one transition per update, then
 * writes the state's sprite, scale and offset to the object. The controller holds only the graph,
 * while the clock, the triggers and the resting pose belong to each animator. The resting scale
 * and position are read on enabling, and motions are applied relative to them, so they do not add
 * up from frame to frame.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Engine.Rendering;

/// <summary>
/// Plays a controller's states on the sprite renderer or image of its object. Triggers stay set
/// until a transition takes them.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private float _stateTime;
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePosition;
    private bool _scaled;
    private bool _moved;

    public AnimatorController? Controller { get; set; }

    /// <summary>Animators on interface objects run in real time so paused screens still move.</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentState { get; private set; }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string state)
    {
        if (Controller?.GetState(state) is { } s)
        {
            Enter(s);
        }
    }

    protected internal override void OnEnable()
    {
        // The resting pose has to be read before Play, because entering a state applies its motion
        // straight away.
        _baseScale = Transform.LocalScale;
        _basePosition = Transform.LocalPosition;
        if (Controller is not null)
        {
            Play(Controller.DefaultState);
        }
    }

    protected internal override void OnDisable()
    {
        // Only what a state has written is put back, so a scale or position that no state touched
        // keeps its present value.
        if (_scaled)
        {
            Transform.LocalScale = _baseScale;
            _scaled = false;
        }

        if (_moved)
        {
            Transform.LocalPosition = _basePosition;
            _moved = false;
        }
    }

    protected internal override void Update()
    {
        if (Controller is null)
        {
            return;
        }

        _stateTime += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        TakeTransition();
        ApplyFrame();
    }

    private void TakeTransition()
    {
        var transitions = Controller!.Transitions;
        var current = CurrentState is null ? null : Controller.GetState(CurrentState);
        // Order in the list is priority: the first ready transition with a known target wins and
        // ends the search. The From test comes before the trigger is removed, so a trigger meant
        // for another state stays set.
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is not null && t.From != CurrentState)
            {
                continue;
            }

            // A transition without a trigger needs a From state and a full pass of it; a triggered
            // one can leave at any time. Remove both tests and consumes the trigger, so one
            // SetTrigger serves one transition.
            var ready = t.Trigger is null
                ? current is not null && _stateTime >= current.Duration && t.From is not null
                : _triggers.Remove(t.Trigger);
            if (ready && Controller.GetState(t.To) is { } next)
            {
                Enter(next);
                return;
            }
        }
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state.Name;
        // The clock restarts before the frame is applied, so the new state shows its first frame
        // within this call.
        _stateTime = 0f;
        ApplyFrame();
    }

    private void ApplyFrame()
    {
        if (CurrentState is null || Controller!.GetState(CurrentState) is not { } state)
        {
            return;
        }

        if (state.Frames.Length > 0)
        {
            // At 10 frames per second, 0.35 seconds gives index 3. With three frames, a looping
            // state wraps to 0 and another one holds frame 2.
            var index = (int)(_stateTime * state.FramesPerSecond);
            index = state.Loop ? index % state.Frames.Length : Math.Min(index, state.Frames.Length - 1);
            SetSprite(state.Frames[index]);
        }

        var t = Progress(state);
        if (state.Scale is { } scale)
        {
            Transform.LocalScale = _baseScale * scale(t);
            _scaled = true;
        }

        if (state.Offset is { } offset)
        {
            var shift = offset(t);
            Transform.LocalPosition = _basePosition + new Vector3(shift.X, shift.Y, 0f);
            _moved = true;
        }
        else if (_moved)
        {
            // The previous state's shift is undone once on reaching a state without an offset;
            // after that the position is left free for other code.
            Transform.LocalPosition = _basePosition;
            _moved = false;
        }
    }

    /// <summary>Normalised time in the state's pass: a looping state starts over, another one stays at its end.</summary>
    private float Progress(AnimatorState state)
    {
        if (state.Duration <= 0f)
        {
            return 1f;
        }

        // With a duration of 2, a time of 2.5 gives 0.25 when looping and 1 otherwise.
        var t = _stateTime / state.Duration;
        return state.Loop ? t - MathF.Floor(t) : Math.Min(1f, t);
    }

    private void SetSprite(Sprite sprite)
    {
        // A sprite renderer takes precedence; the image is used only when there is none.
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = sprite;
        }
        else if (GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }
}
