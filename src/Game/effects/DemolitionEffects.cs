using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace _Project.Scripts;

/// <summary>
/// What a break looks, sounds and feels like, once per scene: a dust puff, a spray of small rubble and a few wall
/// chips where the body was, a crunch whose clip, pitch and loudness follow the size of what broke, and, when the
/// roller ploughs through enough at once, a short camera shake and a light haptic pulse (only while vibration is
/// on). Dust and rubble are particles of two world-space systems shared by every break and the chips a fixed set of
/// reused objects, so a break creates nothing; none of it is debris, and none of it is ever collected.
/// </summary>
public sealed class DemolitionEffects : Behaviour
{
    /// <summary>Volume (cubic units) of a break that counts as big: a building block; crates and fragments are smaller.</summary>
    public const float BigVolume = 3f;

    // A building block of 2 × 1.6 × 2 is the largest thing that breaks; sizes are measured against it.
    private const float FullVolume = 6.4f;
    private const int VoiceCount = 4;
    private const int SoundsPerFrame = 3;

    // A process-wide cache, keyed by scene so that nothing crosses scenes or engines: a piece being collected finds
    // its scene's effects without a search, and an unloaded scene's entry goes with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, DemolitionEffects> ByScene = new();

    // Impacts slower than this raise no dust.
    private const float ImpactSpeed = 3.5f;
    private const float ImpactGapSeconds = 0.05f;

    // Crushing adds the volume of what gives way and fades with this time constant; past the threshold the camera
    // shakes and the pad pulses, so ploughing into a building is felt, a lone crate is not.
    private const float CrushSeconds = 0.3f;
    private const float CrushThreshold = 5f;
    private const float CrushCooldownSeconds = 0.35f;

    private ShardSpray _chips = null!;
    private ShardSpray _splinters = null!;
    private ParticleSystem _woodDust = null!;
    private float _crush;
    private float _crushAt;
    private float _lastKick = float.NegativeInfinity;
    private float _lastImpact = float.NegativeInfinity;
    private ParticleSystem _dust = null!;
    private ParticleSystem _rubble = null!;
    private readonly AudioSource[] _voices = new AudioSource[VoiceCount];
    private AudioClip _heavy = null!;
    private AudioClip _medium = null!;
    private AudioClip _light = null!;
    private int _nextVoice;
    private long _soundFrame = -1;
    private int _soundsThisFrame;

    /// <summary>Breaks seen so far (for the level's own diagnostics and tests).</summary>
    public int BreakCount { get; private set; }

    /// <summary>The dust system (read by tests and the level look).</summary>
    public ParticleSystem Dust => _dust;

    /// <summary>The rubble system.</summary>
    public ParticleSystem Rubble => _rubble;

    /// <summary>The chips thrown by breaks.</summary>
    public ShardSpray Chips => _chips;

    /// <summary>The splinters of wood thrown by bursting crates.</summary>
    public ShardSpray Splinters => _splinters;

    /// <summary>The dust of bursting crates, the colour of sawdust.</summary>
    public ParticleSystem WoodDust => _woodDust;

    /// <summary>Crates burst so far.</summary>
    public int BurstCount { get; private set; }

    /// <summary>The scene's effects, made on first use.</summary>
    public static DemolitionEffects For(SceneObject inScene)
    {
        ArgumentNullException.ThrowIfNull(inScene);
        return In(inScene.Scene) ?? new SceneObject("Demolition Effects").AddComponent<DemolitionEffects>();
    }

    /// <summary>The effects of a scene, or null when nothing in it makes any.</summary>
    public static DemolitionEffects? In(Scene? scene) =>
        scene is not null && ByScene.TryGetValue(scene, out var effects) && !effects.IsDestroyed ? effects : null;

    /// <summary>A break of a body whose box (world centre and half extents) moved at <paramref name="velocity"/>.</summary>
    public void OnBreak(Vector3 center, Vector3 extents, Vector3 velocity, Material? material = null)
    {
        BreakCount++;
        var volume = Volume(extents);
        var size = MathHelper.Clamp01(volume / FullVolume);

        _dust.EmitAt(center, extents * 0.8f, 5 + (int)(size * 16f), velocity * 0.2f);
        _rubble.EmitAt(center, extents * 0.6f, 4 + (int)(size * 14f), velocity * 0.4f);
        _chips.Throw(center, extents * 0.7f, 2 + (int)(size * 4f), material, velocity * 0.3f, 0.25f + 0.35f * size);
        Crunch(volume, size);
        Crush(volume);
    }

    /// <summary>
    /// A wooden crate bursting where its box (world centre and half extents) moved at <paramref name="velocity"/>: a
    /// puff of sawdust, splinters and broken boards in the crate's two woods (<paramref name="planks"/>,
    /// <paramref name="frame"/>) and a light crunch; the crate itself is gone, so nothing of it lies about afterwards.
    /// </summary>
    public void OnBurst(Vector3 center, Vector3 extents, Vector3 velocity, Material? planks, Material? frame)
    {
        BurstCount++;
        var volume = Volume(extents);
        var size = MathHelper.Clamp01(volume / FullVolume);
        var carry = velocity * 0.35f;
        _woodDust.EmitAt(center, extents * 0.7f, 8 + (int)(size * 14f), carry * 0.5f);
        _dust.EmitAt(center - new Vector3(0f, extents.Y * 0.6f, 0f), new Vector3(extents.X, 0.1f, extents.Z), 3, carry * 0.3f);
        _splinters.Throw(center, extents * 0.8f, 7, planks, carry, 0.8f + (0.4f * size));
        _splinters.Throw(center, extents * 0.8f, 4, frame, carry, 0.7f + (0.4f * size));
        Crunch(volume, size);
        Crush(volume);
    }

    /// <summary>A piece torn from its building by the roller: the same break, a little lighter (the piece itself flies on whole).</summary>
    public void OnCollected(Vector3 center, Vector3 extents, Material? material)
    {
        var volume = Volume(extents);
        var size = MathHelper.Clamp01(volume / FullVolume);
        _dust.EmitAt(center, extents * 0.8f, 3 + (int)(size * 10f));
        _rubble.EmitAt(center, extents * 0.6f, 3 + (int)(size * 9f));
        _chips.Throw(center, extents * 0.6f, 1 + (int)(size * 3f), material, Vector3.Zero, 0.2f + 0.3f * size);
        Crunch(volume, size);
        Crush(volume);
    }

    /// <summary>A body that breaks on impact hit something: a hard landing or knock raises dust where it sits.</summary>
    public void OnImpact(ShardfallRigid body, Collision collision)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(collision);
        var speed = collision.RelativeVelocity.Length();
        var now = Time.GameTime;
        if (speed < ImpactSpeed || now - _lastImpact < ImpactGapSeconds || body.IsDestroyed)
        {
            return;
        }

        _lastImpact = now;
        var (center, extents) = Bounds(body);
        var strength = MathHelper.Clamp01((speed - ImpactSpeed) / 6f);
        var bottom = new Vector3(center.X, center.Y - extents.Y * 0.8f, center.Z);
        _dust.EmitAt(bottom, new Vector3(extents.X, 0.1f, extents.Z), 2 + (int)(strength * 6f));
        _rubble.EmitAt(bottom, new Vector3(extents.X * 0.8f, 0.1f, extents.Z * 0.8f), 1 + (int)(strength * 4f));
    }

    /// <summary>A break of a fracturable body, read from its renderer's bounds and its body's motion.</summary>
    public void OnBreak(ShardfallRigid body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var (center, extents) = Bounds(body);
        var velocity = body.SceneObject.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        OnBreak(center, extents, velocity, body.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial);
    }

    private static (Vector3 Center, Vector3 Extents) Bounds(Component body) =>
        body.SceneObject.GetComponent<MeshRenderer>() is { Mesh: not null } renderer
            ? renderer.WorldBounds
            : (body.Transform.Position, new Vector3(0.5f));

    private static float Volume(Vector3 extents) => 8f * MathF.Max(0f, extents.X) * MathF.Max(0f, extents.Y) * MathF.Max(0f, extents.Z);

    private void Crush(float volume)
    {
        var now = Time.GameTime;
        _crush = (_crush * MathF.Exp(-(now - _crushAt) / CrushSeconds)) + volume;
        _crushAt = now;
        if (_crush < CrushThreshold || now - _lastKick < CrushCooldownSeconds)
        {
            return;
        }

        _lastKick = now;
        var strength = MathHelper.Clamp01(_crush / (CrushThreshold * 3f));
        GameEngine.Current?.Cameras.Shake.Kick(0.05f + 0.12f * strength, 0.3f);
        HapticHandler.SmallHaptic();
    }

    /// <summary>A small puff of dust, as where a piece lands on a structure.</summary>
    public void Puff(Vector3 point, int count = 4) => _dust.EmitAt(point, new Vector3(0.3f), count);

    protected override void OnCreate()
    {
        if (SceneObject.Scene is { } scene)
        {
            ByScene.AddOrUpdate(scene, this);
        }

        var chips = new SceneObject("Chips");
        chips.Transform.SetParent(Transform, false);
        _chips = chips.AddComponent<ShardSpray>();
        var splinters = new SceneObject("Splinters");
        splinters.Transform.SetParent(Transform, false);
        _splinters = splinters.AddComponent<ShardSpray>();
        _splinters.UseShapes(ShardSpray.Boards());

        _woodDust = System("Wood Dust");
        _woodDust.StartLifetime = 0.9f;
        _woodDust.StartSpeed = 3f;
        _woodDust.ConeAngle = 90f;
        _woodDust.Jitter = 0.8f;
        _woodDust.StartSize = 0.35f;
        _woodDust.EndSize = 1f;
        _woodDust.StartColor = new Color(0.78f, 0.55f, 0.3f, 0.9f);
        _woodDust.EndColor = new Color(0.86f, 0.7f, 0.5f, 0f);
        _woodDust.GravityModifier = 0.05f;
        _woodDust.MaxParticles = 200;
        _woodDust.Reserve();

        _dust = System("Dust");
        _dust.StartLifetime = 1.1f;
        _dust.StartSpeed = 2.4f;
        _dust.ConeAngle = 85f;
        _dust.Jitter = 0.75f;
        _dust.StartSize = 0.5f;
        _dust.EndSize = 1.2f;
        _dust.StartColor = new Color(0.86f, 0.82f, 0.74f, 0.75f);
        _dust.EndColor = new Color(0.92f, 0.9f, 0.85f, 0f);
        _dust.GravityModifier = -0.04f;
        _dust.MaxParticles = 400;
        _dust.Reserve();

        _rubble = System("Rubble");
        _rubble.StartLifetime = 1.5f;
        _rubble.StartSpeed = 5.5f;
        _rubble.ConeAngle = 65f;
        _rubble.Jitter = 0.8f;
        _rubble.StartSize = 0.26f;
        _rubble.EndSize = 0.12f;
        _rubble.StartColor = new Color(0.5f, 0.47f, 0.44f);
        _rubble.EndColor = new Color(0.42f, 0.4f, 0.38f);
        _rubble.GravityModifier = 1.6f;
        _rubble.FloorHeight = 0.1f;
        _rubble.Bounce = 0.35f;
        _rubble.MaxParticles = 400;
        _rubble.Reserve();

        _heavy = ClipFactory.HeavyCrunch();
        _medium = ClipFactory.Crunch();
        _light = ClipFactory.LightCrunch();
        for (var i = 0; i < VoiceCount; i++)
        {
            _voices[i] = SceneObject.AddComponent<AudioSource>();
        }
    }

    private ParticleSystem System(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.PlayOnCreate = false;
        p.EmissionRate = 0f;
        return p;
    }

    // Bigger breaks get the heavier clip, a lower pitch and more volume; a little randomness keeps a row of breaks
    // from sounding like one sample repeated. A few per frame at most: a collapsing building is loud enough.
    private void Crunch(float volume, float size)
    {
        var frame = Time.FrameCount;
        if (frame != _soundFrame)
        {
            _soundFrame = frame;
            _soundsThisFrame = 0;
        }

        if (_soundsThisFrame >= SoundsPerFrame)
        {
            return;
        }

        _soundsThisFrame++;
        var clip = volume >= BigVolume ? _heavy : volume >= 0.8f ? _medium : _light;
        var voice = _voices[_nextVoice];
        _nextVoice = (_nextVoice + 1) % VoiceCount;
        voice.Pitch = MathHelper.Lerp(1.2f, 0.8f, size) * Rng.Range(0.92f, 1.08f);
        voice.PlayOneShot(clip, 0.45f + 0.55f * size);
    }
}

/// <summary>
/// Gives every body under its object that can break the scene's demolition effects (dust, rubble, chips, crunch,
/// shake and haptics, and dust where it lands hard), wired once: during the load when it comes with its level (the
/// effects are made then too), on its first frame otherwise.
/// </summary>
public sealed class DemolitionFeel : Behaviour, ILoadPreparation
{
    private bool _wired;

    public void PrepareAtLoad() => Wire();

    protected override void OnFirstFrame() => Wire();

    private void Wire()
    {
        if (_wired)
        {
            return;
        }

        _wired = true;
        var effects = DemolitionEffects.For(SceneObject);
        foreach (var body in SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true))
        {
            if (body.CanDemolish && !body.IsFragment)
            {
                var b = body;
                b.OnDemolish.AddListener(() => effects.OnBreak(b));
                b.Impacted += effects.OnImpact;
            }
        }
    }
}
