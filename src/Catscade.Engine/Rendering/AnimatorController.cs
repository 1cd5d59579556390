/*
 * Stores states by name and transitions in the order they were added, for animators to look up
 * while they run. The Add methods return the controller so calls can be chained.
 */
using Catscade.Engine.Core;

namespace Catscade.Engine.Rendering;

/// <summary>The shared graph of an animator: states and the transitions between them.</summary>
public sealed class AnimatorController(string name, string defaultState) : IAsset
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = [];

    public string Name { get; } = name;

    public string DefaultState { get; } = defaultState;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorController AddState(AnimatorState state)
    {
        // A second state with the same name replaces the first.
        _states[state.Name] = state;
        return this;
    }

    public AnimatorController AddTransition(string? from, string? trigger, string to)
    {
        // Order matters: an animator takes the first ready transition.
        _transitions.Add(new AnimatorTransition(from, trigger, to));
        return this;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);
}
