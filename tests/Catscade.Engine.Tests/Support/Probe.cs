/*
 * Records the lifecycle and trigger callbacks a component receives, so that a test can compare
 * their order across objects. The handlers all go through Note, which appends to the one journal
 * shared by the runtime, so entries of several probes interleave in the order the calls happened.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Physics;

namespace Catscade.Engine.Tests.Support;

/// <summary>Writes every handler it receives into the runtime's journal as "Object.Handler".</summary>
public sealed class Probe : Component
{
    /// <summary>Extra work for a test to do inside Update; not copied by Instantiate.</summary>
    public Action<Probe>? OnUpdate { get; set; }

    private void Note(string what) => Journal.For(Runtime).Add($"{Name}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        // Noted before the callback runs, so whatever OnUpdate causes is journalled after this
        // object's Update entry.
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnTriggerEnter2D(Collider2D other) => Note($"Enter({other.Name})");

    protected internal override void OnTriggerStay2D(Collider2D other) => Note($"Stay({other.Name})");

    protected internal override void OnTriggerExit2D(Collider2D other) => Note($"Exit({other.Name})");

    /// <summary>
    /// The 3D entry has its own word, which keeps it apart from the 2D Enter.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider3D other) => Note($"Enter3D({other.Name})");
}
