/*
 * Keeps live particles packed at the front of one array and moves, retires and emits them in
 * Update. Play starts a run with a burst; a rate adds more until the duration ends, Stop is called
 * or the component is disabled. CheckTriggers compares each particle with the trigger colliders,
 * copies those that have just entered into a second array and then notifies the object's
 * components, which can fetch the copies through GetTriggerParticles.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;

namespace Catscade.Engine.Rendering;

/// <summary>
/// Bursts and streams of small quads drawn with a material's texture. Particles that fly into
/// one of <see cref="TriggerColliders"/> are reported to the components of this object
/// (<see cref="Component.OnParticleTrigger"/>) during the physics step.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Only the first _count entries are live; what lies beyond them is stale and must not be read.
    /// </summary>
    private Particle[] _particles = [];
    /// <summary>
    /// Resized together with _particles, so it has room even if every live particle enters a
    /// trigger in the same check.
    /// </summary>
    private Particle[] _entered = [];
    private int _count;
    private int _enteredCount;
    /// <summary>
    /// The fraction of a particle still owed by the rate, carried from one update to the next.
    /// </summary>
    private float _emitCarry;
    private float _time;

    public Material? Material { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 1f;

    public float StartSpeedMax { get; set; } = 2f;

    public float StartSizeMin { get; set; } = 0.1f;

    public float StartSizeMax { get; set; } = 0.2f;

    public float GravityModifier { get; set; }

    /// <summary>Direction of emission in degrees (90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;

    public float Spread { get; set; } = 360f;

    public float ShapeRadius { get; set; }

    /// <summary>The particle cap: emission stops while this many are alive.</summary>
    public int MaxParticles { get; set; } = 100;

    public int Burst { get; set; } = 10;

    public float RatePerSecond { get; set; }

    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Particles shrink to nothing over their life when set.</summary>
    public bool ShrinkOverLifetime { get; set; } = true;

    public int SortingOrder { get; set; }

    public List<Collider2D> TriggerColliders { get; set; } = [];

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Grows and reads a throwaway particle buffer as a system does.</summary>
    internal static void PrepareCode()
    {
        Particle[] particles = [];
        Array.Resize(ref particles, 2);
        ReadOnlySpan<Particle> live = particles.AsSpan(0, 1);
        _ = live.Length;
    }

    public void Play()
    {
        // Particles already in flight are kept, so playing again adds a new burst to them.
        EnsureCapacity();
        IsPlaying = true;
        _time = 0f;
        _emitCarry = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; particles in flight live out their time.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Copies the particles that entered a trigger in the last report; returns how many.</summary>
    public int GetTriggerParticles(List<Particle> into)
    {
        into.Clear();
        for (var i = 0; i < _enteredCount; i++)
        {
            into.Add(_entered[i]);
        }

        return _enteredCount;
    }

    /// <summary>
    /// Adds up to n particles at the object's position; any that would exceed MaxParticles are
    /// dropped, not postponed.
    /// </summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        var origin = Transform.Position;
        var random = Runtime.CosmeticRandom;
        for (var i = 0; i < n && _count < MaxParticles; i++)
        {
            // Half the spread lies on either side of the direction: 90 with a spread of 60 gives
            // angles from 60 to 120 degrees, converted here to radians.
            var angle = (Direction + random.Range(-Spread * 0.5f, Spread * 0.5f)) * (MathF.PI / 180f);
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            // InsideTrigger starts false, so a particle born inside a collider counts as entering
            // at the next check.
            _particles[_count++] = new Particle
            {
                Position = origin + (dir * random.Range(0f, ShapeRadius)),
                Velocity = dir * random.Range(StartSpeedMin, StartSpeedMax),
                Color = StartColor,
                Size = random.Range(StartSizeMin, StartSizeMax),
                Rotation = random.Range(0f, 360f),
                Lifetime = StartLifetime,
                Remaining = StartLifetime,
            };
        }
    }

    protected internal override void Awake()
    {
        EnsureCapacity();
    }

    protected internal override void OnEnable()
    {
        // The colliders are looked at only here, so the list has to be filled before enabling for
        // the system to be registered with physics.
        if (TriggerColliders.Count > 0)
        {
            Runtime.Physics.Register(this);
        }

        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Runtime.Physics.Unregister(this);
        IsPlaying = false;
        _count = 0;
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        // Nothing ages, moves or is emitted while game time stands still.
        if (dt <= 0f)
        {
            return;
        }

        // Existing particles move before new ones are emitted, so a new particle is first drawn
        // where it was born with its full lifetime. This runs even when not playing, which lets
        // particles in flight finish.
        Simulate(dt);
        if (IsPlaying)
        {
            _time += dt;
            if (RatePerSecond > 0f)
            {
                // A rate of 25 with a step of 0.05 gives 1.25: one particle is emitted and 0.25 is
                // carried over. Without the carry, low rates at short steps would emit nothing.
                _emitCarry += RatePerSecond * dt;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }

            if (!Loop && _time >= Duration)
            {
                IsPlaying = false;
            }
        }
    }

    internal void CheckTriggers()
    {
        _enteredCount = 0;
        var triggers = TriggerColliders;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var inside = false;
            for (var t = 0; t < triggers.Count; t++)
            {
                // Only x and y are compared; depth plays no part.
                if (triggers[t].IsActiveAndEnabled && triggers[t].Bounds.Contains(new Vector2(p.Position.X, p.Position.Y)))
                {
                    inside = true;
                    break;
                }
            }

            // Reported only on the change from outside to inside. A particle that leaves and comes
            // back is reported again.
            if (inside && !p.InsideTrigger)
            {
                _entered[_enteredCount++] = p;
            }

            p.InsideTrigger = inside;
        }

        // Components are called after the whole scan, so each sees the complete set of entered
        // particles.
        if (_enteredCount > 0)
        {
            var components = GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].IsActiveAndEnabled)
                {
                    // Caught for each component separately, so one that throws does not keep the
                    // rest from being told.
                    try
                    {
                        components[i].OnParticleTrigger();
                    }
                    catch (Exception e)
                    {
                        Runtime.Log.LogError($"{components[i].GetType().Name}.OnParticleTrigger on {Name}: {e}");
                    }
                }
            }
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(Rigidbody2D.Gravity * GravityModifier, 0f);
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            // Survivors are moved down over the dead in the same pass, keeping their order. If the
            // second of three dies, the third moves to index 1 and _count becomes 2. The write
            // index never passes the read index, so no unread particle is overwritten.
            var p = _particles[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f)
            {
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }

        _count = w;
    }

    private void EnsureCapacity()
    {
        // The arrays only grow. A lowered MaxParticles keeps the larger arrays and limits emission
        // alone.
        if (_particles.Length < MaxParticles)
        {
            Array.Resize(ref _particles, MaxParticles);
            Array.Resize(ref _entered, MaxParticles);
            _count = Math.Min(_count, MaxParticles);
        }
    }
}
