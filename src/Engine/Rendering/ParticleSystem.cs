using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>.</summary>
internal struct Particle
{
    /// <summary>World position (or local to the system when it simulates in local space).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits and simulates particles on the engine side every frame; the backend draws them as small lit cubes.
/// Child systems follow their parent: stopping or playing a system does the same to the systems under it.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistered
{
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 20f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst;

    public float StartLifetime = 1f;
    public float StartSpeed = 3f;

    /// <summary>Half-angle of the emission cone about the object's up axis, in degrees.</summary>
    public float ConeAngle = 25f;

    public float StartSize = 0.3f;
    public float EndSize;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiplies world gravity (−9.81 m/s² on Y).</summary>
    public float GravityModifier;

    public int MaxParticles = 500;

    public bool Looping = true;

    /// <summary>Seconds the system emits for when not looping.</summary>
    public float Duration = 1f;

    public bool PlayOnCreate = true;

    /// <summary>Particles move with the object (local space) instead of staying where they were emitted.</summary>
    public bool SimulateInLocalSpace;

    /// <summary>Fraction of <see cref="StartSpeed"/> and <see cref="StartLifetime"/> drawn at random per particle (0 … 1), so a burst is a cloud, not a shell.</summary>
    public float Jitter;

    /// <summary>World height of a floor the particles bounce on (world-space systems only); negative infinity for none.</summary>
    public float FloorHeight = float.NegativeInfinity;

    /// <summary>Share of the downward speed a particle keeps, upwards, when it meets the floor.</summary>
    public float Bounce = 0.3f;

    /// <summary>Particles a system has room for from the start: a system switched on while the game plays fills this much without allocating.</summary>
    internal const int RoomAhead = 64;

    private readonly List<Particle> _particles = new(RoomAhead);

    // The systems under this object, gathered again on every walk (children may come and go) into one kept list,
    // made with the system: one switched on while the game plays walks its tree then.
    private readonly List<ParticleSystem> _tree = new(4);
    private float _emitDebt;
    private float _playTime;
    private bool _emitting;
    private RenderWorld? _world;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>How many stops reached this system (directly or through a parent): effects that stop their systems every frame show here.</summary>
    public int StopCount { get; private set; }

    /// <summary>True while the system emits new particles (playing, not yet stopped or run out).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>
    /// True when stopping would change nothing: neither this system nor (with <paramref name="withChildren"/>) any
    /// system under it emits or is paused. Allocation-free, so callers can test it every frame before stopping.
    /// </summary>
    public bool IsStopped(bool withChildren = true)
    {
        if (_emitting || IsPaused)
        {
            return false;
        }

        if (withChildren)
        {
            foreach (var child in Tree())
            {
                if (child._emitting || child.IsPaused)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Makes room for <see cref="MaxParticles"/> particles now, so that bursts while the game plays allocate nothing.</summary>
    public void Reserve() => _particles.EnsureCapacity(MaxParticles);

    /// <summary>Alive particles (read by the backend).</summary>
    internal IReadOnlyList<Particle> Particles => _particles;

    public int ParticleCount => _particles.Count;

    /// <summary>Starts emitting (and resumes a paused system), here and in the systems under this object.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, PlayOne);

    /// <summary>Stops emitting; live particles finish their lives (or vanish when <paramref name="clear"/>).</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, clear ? StopClearing : StopKeeping);
    }

    /// <summary>Freezes the particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, PauseOne);

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Emit();
        }
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles from random points of a box (world centre and half extents), each with
    /// the emission cone's velocity plus <paramref name="carry"/>: one world-space system serves bursts anywhere, so
    /// short effects need no system of their own. Particles past <see cref="MaxParticles"/> are dropped.
    /// </summary>
    public void EmitAt(Vector3 center, Vector3 extents, int count, Vector3 carry = default)
    {
        var rng = GameEngine.Current?.Random;
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var offset = rng is null ? Vector3.Zero : new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) * extents;
            var (velocity, lifetime) = Launch(rng);
            _particles.Add(new Particle { Position = center + offset, Velocity = velocity + carry, Lifetime = lifetime });
        }

        if (count > 0)
        {
            IsPlaying = _particles.Count > 0 || _emitting;
        }
    }

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.ParticleSystems.Add(this);
    }

    internal override void EngineDisable() => _world?.ParticleSystems.Remove(this);

    protected internal override void OnFirstFrame()
    {
        if (PlayOnCreate && !IsPlaying && Transform.Parent?.SceneObject.GetComponentInParent<ParticleSystem>() is null)
        {
            Play();
        }
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Simulate(float dt)
    {
        if (IsPaused || dt <= 0f)
        {
            return;
        }

        if (_emitting)
        {
            _playTime += dt;
            _emitDebt += EmissionRate * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }

            if (!Looping && _playTime >= Duration)
            {
                _emitting = false;
            }
        }

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[^1];
                _particles.RemoveAt(_particles.Count - 1);
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            if (p.Position.Y < FloorHeight && !SimulateInLocalSpace)
            {
                // Rubble lands: it bounces a little and skids to a stop instead of sinking into the ground.
                p.Position.Y = FloorHeight;
                p.Velocity = new Vector3(p.Velocity.X * 0.5f, MathF.Abs(p.Velocity.Y) * Bounce, p.Velocity.Z * 0.5f);
            }

            _particles[i] = p;
        }

        if (!_emitting && _particles.Count == 0)
        {
            IsPlaying = false;
        }
    }

    /// <summary>Size and colour of a particle at a normalised age.</summary>
    public (float Size, Color Color) Appearance(float normalizedAge)
    {
        var t = MathHelper.Clamp01(normalizedAge);
        return (StartSize + (EndSize - StartSize) * t, Color.Lerp(StartColor, EndColor, t));
    }

    // The walks' actions, made with the type: the compiler's cached lambdas would be made on their first use, which
    // for a stop or a pause is in the middle of play. The static constructor runs them with the first system made.
    private static readonly Action<ParticleSystem> PlayOne;
    private static readonly Action<ParticleSystem> StopKeeping;
    private static readonly Action<ParticleSystem> StopClearing;
    private static readonly Action<ParticleSystem> PauseOne;

    static ParticleSystem()
    {
        PlayOne = static p =>
        {
            if (!p.IsPaused)
            {
                p._playTime = 0f;
                p._emitDebt = 0f;
                for (var i = 0; i < p.Burst; i++)
                {
                    p.Emit();
                }
            }

            p.IsPlaying = true;
            p.IsPaused = false;
            p._emitting = true;
        };
        StopKeeping = static p => p.StopOne(false);
        StopClearing = static p => p.StopOne(true);
        PauseOne = static p =>
        {
            if (p.IsPlaying)
            {
                p.IsPaused = true;
            }
        };
    }

    private void StopOne(bool clear)
    {
        StopCount++;
        _emitting = false;
        IsPaused = false;
        if (clear)
        {
            _particles.Clear();
        }

        IsPlaying = _particles.Count > 0;
    }

    private void Emit()
    {
        if (_particles.Count >= MaxParticles)
        {
            return;
        }

        var (velocity, lifetime) = Launch(GameEngine.Current?.Random);
        var start = SimulateInLocalSpace ? Vector3.Zero : Transform.Position;
        _particles.Add(new Particle { Position = start, Velocity = velocity, Lifetime = lifetime });
    }

    // A direction in the emission cone about the up axis, the speed and the lifetime, each jittered.
    private (Vector3 Velocity, float Lifetime) Launch(RandomSource? rng)
    {
        var spread = MathF.Sin(ConeAngle * MathF.PI / 180f);
        var dir = Vector3.UnitY;
        var speed = StartSpeed;
        var lifetime = StartLifetime;
        if (rng is not null)
        {
            var r = rng.InsideUnitSphere;
            dir = Vector3.Normalize(new Vector3(r.X * spread, 1f, r.Z * spread));
            if (Jitter > 0f)
            {
                var j = MathHelper.Clamp01(Jitter);
                speed *= 1f - j * rng.Value;
                lifetime *= 1f - j * 0.5f * rng.Value;
            }
        }

        var worldDir = SimulateInLocalSpace ? dir : Transform.TransformDirection(dir);
        return (worldDir * speed, MathF.Max(0.01f, lifetime));
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren)
        {
            foreach (var child in Tree())
            {
                action(child);
            }
        }
    }

    /// <summary>The systems under this object (itself left out), gathered into the kept list.</summary>
    private List<ParticleSystem> Tree()
    {
        var tree = _tree;
        tree.Clear();
        SceneObject.GetComponentsInChildren(true, tree);
        tree.Remove(this);
        return tree;
    }
}
