using System.Numerics;

namespace Engine;

/// <summary>
/// A fracturable body: on <see cref="Demolish"/> its object (mesh renderer, rigid body, collider) is replaced by
/// convex fragments that carry on with its motion. Fragments can be built ahead as inactive children
/// (<see cref="PreFragment"/>), so that demolition builds no meshes and set-up code can find them.
/// </summary>
public sealed class ShardfallRigid : Behaviour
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

    private readonly List<ShardfallRigid> _fragments = new();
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
                BuildFragments();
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

        AttachImpactProbe();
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
            BuildFragments();
            _hasPreFragments = true;
        }
    }

    private void BuildFragments()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        var mesh = renderer?.Mesh;
        var (center, extents) = mesh is { Vertices.Length: > 0 } ? mesh.Bounds : (Vector3.Zero, new Vector3(0.5f));
        var shards = ShardBuilder.Split(center, extents, Math.Max(1, FragmentCount), Seed);
        var body = SceneObject.GetComponent<Rigidbody>();
        var totalVolume = 0f;
        foreach (var shard in shards)
        {
            totalVolume += shard.Volume;
        }

        for (var i = 0; i < shards.Count; i++)
        {
            var shard = shards[i];
            var piece = new SceneObject($"{Name}_Fragment{i}");

            // Inactive before any component exists: nothing of the piece is created or simulated until demolition.
            piece.SetActive(false);
            piece.Tag = SceneObject.Tag;
            piece.Layer = FragmentLayer is >= 0 and <= 31 ? FragmentLayer : SceneObject.Layer;
            piece.Transform.SetParent(Transform, false);
            piece.Transform.LocalPosition = shard.Center;

            var pieceRenderer = piece.AddComponent<MeshRenderer>();
            pieceRenderer.Mesh = shard.Mesh;
            if (renderer is not null)
            {
                pieceRenderer.Materials.AddRange(renderer.Materials);
                pieceRenderer.Tint = renderer.Tint;
            }

            piece.AddComponent<ConvexCollider>().Mesh = shard.Mesh;
            var pieceBody = piece.AddComponent<Rigidbody>();
            if (body is not null)
            {
                pieceBody.Mass = Math.Max(1e-3f, body.Mass * (totalVolume > 0f ? shard.Volume / totalVolume : 1f / shards.Count));
                pieceBody.Drag = body.Drag;
                pieceBody.AngularDrag = body.AngularDrag;
                pieceBody.UseGravity = body.UseGravity;
            }

            var fracture = piece.AddComponent<ShardfallRigid>();
            fracture._isFragment = true;
            fracture.FragmentCount = Math.Max(2, FragmentCount / 2);
            fracture.Seed = Seed + i + 1;
            fracture.CanDemolish = FragmentsCanDemolish;
            fracture.DemolishOnImpact = FragmentsCanDemolish && DemolishOnImpact;
            fracture.ImpactThreshold = ImpactThreshold;
            _fragments.Add(fracture);
        }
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
