using System.Numerics;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Demolition;

/// <summary>
/// A fracturable body: on <see cref="Demolish"/> its object (mesh renderer, rigid body, collider) is replaced by
/// convex fragments that carry on with its motion. Fragments can be built ahead as inactive children
/// (<see cref="PreFragment"/>), so that demolition builds no meshes and set-up code can find them; a body that is not
/// pre-fragmented has its fragments made on its first frame as detached objects that nothing finds until it breaks.
/// </summary>
public sealed partial class ShardfallRigid : Behaviour
{
    /// <summary>How many pieces the body breaks into.</summary>
    public int FragmentCount = 8;

    /// <summary>Build the fragments when the body is created, as inactive children.</summary>
    public bool PreFragment;

    /// <summary>Break when a collision starts with a relative speed of at least <see cref="ImpactThreshold"/> (read when the body starts).</summary>
    public bool DemolishOnImpact;

    /// <summary>Relative speed (units per second) that breaks the body on impact.</summary>
    public float ImpactThreshold = 5f;

    /// <summary>Seed of the cut planes: the same seed breaks the same mesh the same way.</summary>
    public int Seed;

    /// <summary>Whether this body breaks at all. Fragments are made with it off so they do not break again.</summary>
    public bool CanDemolish = true;

    /// <summary>Whether the fragments may break again (they get <see cref="CanDemolish"/> and impact settings from this body).</summary>
    public bool FragmentsCanDemolish;

    /// <summary>Layer of the fragments, or −1 for the body's own layer.</summary>
    public int FragmentLayer = -1;

    /// <summary>Invoked at the start of each demolition, after the one-time initialisation and before any fragment is live.</summary>
    public EventHook OnDemolish = new();

    /// <summary>Raised for every collision that starts on a body that breaks on impact, hard or not, before it may break it.</summary>
    public event Action<ShardfallRigid, Collision>? Impacted;

    // Set on fragments this component made: the copy of a pre-fragmented body (Instantiate) finds its fragments by it
    // instead of building a second set.
    [Authored]
    private bool _isFragment;

    [Authored]
    private bool _hasPreFragments;

    // Room for the default number of fragments, made with the body: a copy that goes live while the game plays then
    // finds its prepared fragments without growing the list.
    private readonly List<ShardfallRigid> _fragments = new(8);

    // Fragments made ahead for a body that is not pre-fragmented: detached objects (in no scene, found by nothing)
    // built on the body's first frame, so that its demolition while the game plays builds no meshes or objects. They
    // serve only the geometry they were cut for (mesh, its version, count and seed); each one's share of the mass too.
    private List<ShardfallRigid>? _prepared;
    private List<float>? _preparedShares;
    private (Mesh? Mesh, int Version, int Count, int Seed) _preparedFor;
    private string? _preparedName;

    private Dynamics.PhysicsWorld? _bodiesReservedIn;
    private bool _initialised;
    private bool _demolishing;

    /// <summary>True once the body has been broken.</summary>
    public bool IsDemolished { get; private set; }

    /// <summary>True for a piece that another body broke into.</summary>
    public bool IsFragment => _isFragment;

    /// <summary>The fragments built so far (inactive children until demolition, scene roots after it).</summary>
    public IReadOnlyList<ShardfallRigid> Fragments => _fragments;

    /// <summary>Breaks the body now, unless it is switched off, cannot break or is already broken.</summary>
    public void Demolish()
    {
        if (!Enabled || !CanDemolish || IsDemolished || _demolishing || IsDestroyed)
        {
            return;
        }

        _demolishing = true;
        try
        {
            Initialise();
            OnDemolish.Invoke();
            if (IsDestroyed || !Enabled)
            {
                return;
            }

            if (_fragments.Count == 0)
            {
                TakePreparedFragments();
            }

            if (_fragments.Count == 0)
            {
                BuildFragments(_fragments, null);
            }

            Release();
        }
        finally
        {
            _demolishing = false;
        }
    }

    protected internal override void OnCreate()
    {
        if (PreFragment)
        {
            Initialise();
        }

        AttachImpactProbe();
    }

    // A body set up in code after it was created still gets its fragments (and its impact probe) before its first
    // frame ends.
    protected internal override void OnFirstFrame()
    {
        if (PreFragment && !_initialised)
        {
            Initialise();
        }
        else
        {
            PrepareFragmentsAhead();
        }

        AttachImpactProbe();
    }

    /// <summary>
    /// Makes the detached fragments of a body that is not pre-fragmented, once: at the end of the scene's load for the
    /// bodies the scene starts with, on its first frame for a body that goes live later.
    /// </summary>
    private void PrepareFragmentsAhead()
    {
        if (!PreFragment && CanDemolish && !_isFragment && _prepared is null && !IsDemolished && !IsDestroyed)
        {
            // Fragments break again only in the middle of play, where preparing would cost what it saves.
            _prepared = new List<ShardfallRigid>();
            _preparedShares = new List<float>();
            _preparedFor = Geometry();
            _preparedName = Name;
            BuildFragments(_prepared, _preparedShares);

            // Their physics bodies are kept ready too, and the lists the break fills are sized now: this body's
            // fragments and children (each fragment passes under it on its way out) and the scene's roots, room for
            // every fragment still to come: the break then allocates nothing.
            var physics = GameEngine.Require().Physics;
            _bodiesReservedIn = physics;
            physics.ReserveBodies(_prepared.Count);
            _fragments.Capacity = Math.Max(_fragments.Capacity, _prepared.Count);
            Transform.ChildList.EnsureCapacity(Transform.ChildCount + _prepared.Count);
            if (SceneObject.Scene is { } scene)
            {
                scene.RootList.EnsureCapacity(scene.RootList.Count + physics.ReservedBodyCount);
            }
        }
    }

    // A body that never breaks gives back the bodies kept for its fragments.
    protected internal override void OnDestroyed() => EndReservation();

    private void EndReservation()
    {
        if (_bodiesReservedIn is { } world && _prepared is { } prepared)
        {
            _bodiesReservedIn = null;
            world.EndBodyReservation(prepared.Count);
        }
    }

    internal void OnImpact(Collision collision)
    {
        Impacted?.Invoke(this, collision);
        if (DemolishOnImpact && collision.RelativeVelocity.Length() >= ImpactThreshold)
        {
            Demolish();
        }
    }

    // Only bodies that break on impact listen to collisions: a collision hook costs every contact of the body a
    // dispatch, and fragments are many.
    private void AttachImpactProbe()
    {
        if (DemolishOnImpact && !IsDestroyed)
        {
            // A copied body comes with a copied probe that does not know its owner yet.
            (SceneObject.GetComponent<ShardfallImpactProbe>() ?? SceneObject.AddComponent<ShardfallImpactProbe>()).Owner = this;
        }
    }

    /// <summary>One-time set-up: finds copied fragments, or builds them now when the body is pre-fragmented.</summary>
    private void Initialise()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        if (_hasPreFragments)
        {
            var transform = Transform;
            for (var i = 0; i < transform.ChildCount; i++)
            {
                if (transform.GetChild(i).SceneObject.GetComponent<ShardfallRigid>() is { _isFragment: true } piece)
                {
                    _fragments.Add(piece);
                }
            }
        }

        if (_fragments.Count == 0 && PreFragment)
        {
            BuildFragments(_fragments, null);
            _hasPreFragments = true;
        }
    }

    private (Mesh? Mesh, int Version, int Count, int Seed) Geometry()
    {
        var mesh = SceneObject.GetComponent<MeshRenderer>()?.Mesh;
        return (mesh, mesh?.Version ?? 0, FragmentCount, Seed);
    }

    /// <summary>Fits the prepared fragments to the body as it is now, when they were cut for its present geometry.</summary>
    private void TakePreparedFragments()
    {
        EndReservation();
        if (_prepared is not { Count: > 0 } prepared || _preparedShares is null || _preparedFor != Geometry())
        {
            _prepared = null;
            return;
        }

        for (var i = 0; i < prepared.Count; i++)
        {
            // Named after the body, as a fragment made now would be.
            if (!string.Equals(_preparedName, Name, StringComparison.Ordinal))
            {
                prepared[i].SceneObject.Name = $"{Name}_Fragment{i}";
            }

            Fit(prepared[i], i, _preparedShares[i]);
            _fragments.Add(prepared[i]);
        }

        _prepared = null;
        _preparedShares = null;
    }

    /// <summary>
    /// Cuts the body's mesh and makes one inactive fragment per piece. With <paramref name="shares"/> null they are
    /// fitted to the body at once (inactive children); otherwise they stay detached and each one's share of the mass
    /// is kept for <see cref="Fit"/> at demolition.
    /// </summary>
    private void BuildFragments(List<ShardfallRigid> into, List<float>? shares)
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        var mesh = renderer?.Mesh;
        var (center, extents) = mesh is { Vertices.Length: > 0 } ? mesh.Bounds : (Vector3.Zero, new Vector3(0.5f));
        var shards = ShardBuilder.Split(center, extents, Math.Max(1, FragmentCount), Seed);
        var totalVolume = 0f;
        foreach (var shard in shards)
        {
            totalVolume += shard.Volume;
        }

        for (var i = 0; i < shards.Count; i++)
        {
            var shard = shards[i];

            // Inactive before any component exists: nothing of the piece is created or simulated until demolition.
            var piece = SceneObject.CreateDetached($"{Name}_Fragment{i}");
            piece.SetActive(false);
            piece.Transform.LocalPosition = shard.Center;
            var pieceRenderer = piece.AddComponent<MeshRenderer>();
            pieceRenderer.Mesh = shard.Mesh;
            var hull = piece.AddComponent<ConvexCollider>();
            hull.Mesh = shard.Mesh;
            // Made ahead, at the scale the fragment will have (its body's: it sits unscaled under it), pre-fragmented
            // bodies' pieces included: any of them may break loose while the game plays, and a hull is a few hundred bytes.
            hull.PrepareHull(Transform.LossyScale);
            if (shares is not null)
            {
                pieceRenderer.Materials.Capacity = renderer?.Materials.Count ?? 0;
            }

            piece.AddComponent<Rigidbody>();
            var fracture = piece.AddComponent<ShardfallRigid>();
            fracture._isFragment = true;
            var share = totalVolume > 0f ? shard.Volume / totalVolume : 1f / shards.Count;
            if (shares is null)
            {
                Fit(fracture, i, share);
            }
            else
            {
                shares.Add(share);
            }

            into.Add(fracture);
        }
    }

    /// <summary>
    /// Gives an inactive fragment what it takes from the body (name, tag, layer, look, motion settings, fracture
    /// settings) and puts it under the body at its place in the cut, where <see cref="Release"/> finds it.
    /// </summary>
    private void Fit(ShardfallRigid fracture, int index, float massShare)
    {
        var piece = fracture.SceneObject;
        piece.Tag = SceneObject.Tag;
        piece.Layer = FragmentLayer is >= 0 and <= 31 ? FragmentLayer : SceneObject.Layer;

        // Local placement kept: the fragment's local position is its place in the cut.
        piece.Transform.SetParent(Transform, false);

        var pieceRenderer = piece.GetComponent<MeshRenderer>()!;
        if (SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            pieceRenderer.Materials.Clear();
            pieceRenderer.Materials.AddRange(renderer.Materials);
            pieceRenderer.Tint = renderer.Tint;
        }

        if (SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            var pieceBody = piece.GetComponent<Rigidbody>()!;
            pieceBody.Mass = Math.Max(1e-3f, body.Mass * massShare);
            pieceBody.Drag = body.Drag;
            pieceBody.AngularDrag = body.AngularDrag;
            pieceBody.UseGravity = body.UseGravity;
        }

        fracture.FragmentCount = Math.Max(2, FragmentCount / 2);
        fracture.Seed = Seed + index + 1;
        fracture.CanDemolish = FragmentsCanDemolish;
        fracture.DemolishOnImpact = FragmentsCanDemolish && DemolishOnImpact;
        fracture.ImpactThreshold = ImpactThreshold;
    }

    /// <summary>Swaps the body for its fragments: they take its world placement and motion; the body is removed.</summary>
    private void Release()
    {
        IsDemolished = true;
        var body = SceneObject.GetComponent<Rigidbody>();
        var velocity = body?.Velocity ?? Vector3.Zero;
        var angular = body?.AngularVelocity ?? Vector3.Zero;

        // The body leaves the simulation first so the fragments do not start inside it.
        SceneObject.SetActive(false);
        foreach (var piece in _fragments)
        {
            if (piece.IsDestroyed)
            {
                continue;
            }

            piece.Transform.SetParent(null, worldPositionStays: true);
            piece.SceneObject.SetActive(true);
            if (piece.SceneObject.GetComponent<Rigidbody>() is { } pieceBody && !pieceBody.IsKinematic)
            {
                pieceBody.Velocity = velocity;
                pieceBody.AngularVelocity = angular;
            }
        }

        Destroy(SceneObject);
    }
}

/// <summary>Passes the collisions of a body that breaks on impact to its fracture component.</summary>
internal sealed class ShardfallImpactProbe : Behaviour
{
    internal ShardfallRigid? Owner;

    protected internal override void OnCollisionEntered(Collision collision)
    {
        if (Owner is { IsDestroyed: false } owner)
        {
            owner.OnImpact(collision);
        }
    }
}
