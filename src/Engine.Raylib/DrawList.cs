using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// The render world's renderers sorted for drawing: opaque renderers without an override block in batches of one
/// mesh and look (drawn instanced; materials that differ only in colour share a look, see <see cref="MaterialLooks"/>),
/// those with a block one by one, transparent ones back to front. The batches last from frame to frame, so that what
/// did not change is not rewritten. Touches no GPU state.
/// </summary>
internal sealed partial class DrawList : IDisposable
{
    private static readonly Comparison<RenderBatch> ByQueue = static (a, b) => a.Material.BlendState.Queue.CompareTo(b.Material.BlendState.Queue);
    private static readonly Comparison<Single> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Frames a batch may go unused before it is let go with its buffer (checked this often, so gone within twice as many).</summary>
    public const int KeepUnusedFrames = 300;

    /// <summary>Batches let go that are kept for reuse, with their buffers; past this many they are freed.</summary>
    public const int MaxSpareBatches = 256;

    /// <summary>Batches made with the list, before any is needed.</summary>
    public const int SparesAhead = 128;

    private readonly Dictionary<(Engine.Rendering.Mesh, int), RenderBatch> _batches = new();
    private readonly MaterialLooks _looks = new();
    private readonly Dictionary<Engine.Rendering.Mesh, BoxEntry> _boxes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Rendering.Mesh> _unusedMeshes = new();
    private readonly List<RenderBatch> _ending = new();
    private readonly List<(Engine.Rendering.Mesh, int)> _unused = new();
    private readonly Stack<RenderBatch> _spare = new(MaxSpareBatches);
    private long _frame;

    /// <summary>The batches with renderers this frame, in queue order (alpha-tested 2450 after plain 2000).</summary>
    public List<RenderBatch> Batches { get; } = new();

    /// <summary>Opaque renderers with an override block, in registration order.</summary>
    public List<Single> Singles { get; } = new();

    /// <summary>Transparent renderers, farthest first (squared distance to the camera).</summary>
    public List<Single> Transparent { get; } = new();

    /// <summary>A list with batches made ahead, so that the first pieces to fly in a session make none.</summary>
    public DrawList()
    {
        for (var i = 0; i < SparesAhead; i++)
        {
            _spare.Push(new RenderBatch(null!, null!).Release());
        }
    }

    /// <summary>Renderers this says true of are left out of the frame (null: none; for the drawing benchmarks' switches).</summary>
    internal Func<MeshRenderer, bool>? Skip { get; set; }

    /// <summary>
    /// Sorts this frame's renderers, skipping those without a mesh, those hidden from the camera and those whose
    /// box lies outside <paramref name="view"/> (all in view when it is not set); a world-bend surface is drawn
    /// wherever its box is, since the bend moves it.
    /// </summary>
    public void Collect(RenderWorld world, Vector3 cameraPosition, ViewVolume view = default)
    {
        _frame++;
        if (_frame % KeepUnusedFrames == 0)
        {
            DropUnused();
        }

        foreach (var b in Batches)
        {
            b.BeginFrame();
        }

        _ending.Clear();
        _ending.AddRange(Batches);
        Batches.Clear();
        Singles.Clear();
        Transparent.Clear();
        var renderers = world.Renderers.Items;
        RenderBatch? last = null;
        Engine.Rendering.Material? lastMaterial = null;
        Engine.Rendering.Mesh? lastMesh = null;
        var lastScale = Vector3.One;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0 || r.HiddenFromCamera || (Skip is { } skip && skip(r)))
            {
                continue;
            }

            var outOfView = false;
            if (view.IsSet)
            {
                var (center, extents) = r.WorldBounds;
                outOfView = !view.Sees(center, extents);
            }

            var materials = r.Materials;
            for (var slot = 0; slot < materials.Count; slot++)
            {
                var material = materials[slot];
                if (material is null || (outOfView && !string.Equals(material.Shader, "worldbend", StringComparison.Ordinal)))
                {
                    continue;
                }

                var block = r.PeekPropertyBlock(slot);
                if (block is { IsEmpty: true })
                {
                    block = null;
                }

                if (material.BlendState.IsTransparent)
                {
                    Transparent.Add(new Single(r, material, block, Vector3.DistanceSquared(r.Transform.Position, cameraPosition)));
                }
                else if (block is not null)
                {
                    Singles.Add(new Single(r, material, block, 0f));
                }
                else
                {
                    // Renderers of one kind tend to come in runs: skip the lookups while the pair repeats.
                    if (last is null || !ReferenceEquals(lastMesh, mesh) || !ReferenceEquals(lastMaterial, material))
                    {
                        var look = _looks.Of(material, _frame, out var shared);

                        // Plain boxes of a shared look all go in the unit cube's batch, each scaled to its size: a
                        // level's pieces and blocks have boxes of many sizes. (A look of its own may have stripes,
                        // which follow the box's own texture coordinates.)
                        var batchMesh = mesh;
                        lastScale = Vector3.One;
                        if (shared && !ReferenceEquals(mesh, Engine.Rendering.MeshFactory.UnitCube) && BoxHalfSize(mesh) is { } half)
                        {
                            batchMesh = Engine.Rendering.MeshFactory.UnitCube;
                            lastScale = half * 2f;
                        }

                        if (last is null || !ReferenceEquals(last.Mesh, batchMesh) || last.Look != look)
                        {
                            if (!_batches.TryGetValue((batchMesh, look), out last))
                            {
                                last = _spare.TryPop(out var spare) ? spare.Reuse(batchMesh, material, look) : new RenderBatch(batchMesh, material) { Look = look };
                                _batches[(batchMesh, look)] = last;
                            }

                            if (last.Count == 0)
                            {
                                Batches.Add(last);
                                last.LastUsedFrame = _frame;
                                last.Represent(material);
                            }
                        }

                        lastMesh = mesh;
                        lastMaterial = material;
                    }

                    last.Add(r, material.Color, lastScale);
                }
            }
        }

        foreach (var b in _ending)
        {
            b.EndFrame();
        }

        foreach (var b in Batches)
        {
            b.EndFrame();
        }

        // The batches come in the order their renderers were first seen, which seldom breaks queue order: sort only
        // then, since List.Sort is unstable and would swap batches of one queue from frame to frame.
        if (!InQueueOrder(Batches))
        {
            Batches.Sort(ByQueue);
        }

        Transparent.Sort(BackToFront);
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Instances.Dispose();
        }

        foreach (var batch in _spare)
        {
            batch.Instances.Dispose();
        }

        _batches.Clear();
        _spare.Clear();
    }

    /// <summary>
    /// The half size of <paramref name="mesh"/> when it is a plain box (see <see cref="BoxSides.HalfSize"/>), worked out
    /// once per mesh version.
    /// </summary>
    private Vector3? BoxHalfSize(Engine.Rendering.Mesh mesh)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_boxes, mesh, out var known);
        if (!known || entry.Version != mesh.Version)
        {
            entry = new BoxEntry(mesh.Version, BoxSides.HalfSize(mesh));
        }

        entry.LastUsed = _frame;
        return entry.Half;
    }

    /// <summary>Batches kept (in use lately or not).</summary>
    public int KeptBatches => _batches.Count;

    /// <summary>Materials whose looks are kept (drawn lately or not).</summary>
    public int KeptMaterials => _looks.Count;

    // A level's generated meshes and materials would otherwise stay referenced, with a GPU buffer each, after the level.
    private void DropUnused()
    {
        _looks.DropUnused(_frame - KeepUnusedFrames + 1);
        _unusedMeshes.Clear();
        foreach (var (mesh, entry) in _boxes)
        {
            if (_frame - entry.LastUsed >= KeepUnusedFrames)
            {
                _unusedMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _unusedMeshes)
        {
            _boxes.Remove(mesh);
        }

        _unusedMeshes.Clear();
        _unused.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (_frame - batch.LastUsedFrame >= KeepUnusedFrames && !_keptForScene.Contains(key))
            {
                _unused.Add(key);
            }
        }

        foreach (var key in _unused)
        {
            _batches.Remove(key, out var batch);
            if (_spare.Count < MaxSpareBatches)
            {
                // Kept for the next new pair with its arrays and GPU buffer: pieces in flight have meshes of their own,
                // and each would otherwise make a batch and a buffer when it shows and drop them when it goes.
                _spare.Push(batch!.Release());
            }
            else
            {
                batch!.Instances.Dispose();
            }
        }

        _unused.Clear();
    }

    private static bool InQueueOrder(List<RenderBatch> batches)
    {
        for (var i = 1; i < batches.Count; i++)
        {
            if (batches[i - 1].Material.BlendState.Queue > batches[i].Material.BlendState.Queue)
            {
                return false;
            }
        }

        return true;
    }

    private struct BoxEntry(int version, Vector3? half)
    {
        public readonly int Version = version;
        public readonly Vector3? Half = half;
        public long LastUsed;
    }

    /// <summary>One renderer's slot drawn on its own.</summary>
    internal readonly record struct Single(MeshRenderer Renderer, Engine.Rendering.Material Material, MaterialPropertyBlock? Block, float Distance);
}

/// <summary>
/// Renderers of one mesh and look: mirrored world transforms with the tint (the renderer's times its material's
/// colour) in the unused last column. In memory that is the column-major layout the GPU takes, so the transforms go
/// up as they are.
/// </summary>
/// <remarks>
/// Invariants between frames: a slot with an owner holds that owner's transform at the recorded version and its tint;
/// a slot without one is rewritten before it is drawn; the GPU buffer equals <see cref="Matrices"/> outside the dirty
/// range. Slots past the frame's count lose their owner, so a batch keeps no destroyed renderer alive.
/// </remarks>
internal sealed partial class RenderBatch(Engine.Rendering.Mesh mesh, Engine.Rendering.Material material)
{
    public Engine.Rendering.Mesh Mesh { get; private set; } = mesh;

    /// <summary>
    /// A material of the batch's look this frame (the first one added), whose settings other than its colour the batch
    /// draws with.
    /// </summary>
    public Engine.Rendering.Material Material { get; private set; } = material;

    /// <summary>The look of the batch's materials (see <see cref="MaterialLooks"/>).</summary>
    public int Look
    {
        get => _look;
        init => _look = value;
    }

    private int _look;

    public readonly SceneRenderer.InstanceBuffer Instances = new();
    public Matrix4x4[] Matrices = new Matrix4x4[64];
    public int Count;

    /// <summary>The draw list's frame in which this batch last had renderers.</summary>
    public long LastUsedFrame;
    private MeshRenderer?[] _owners = new MeshRenderer?[64];
    private int[] _versions = new int[64];
    private Vector3[] _scales = new Vector3[64];
    private int _lastCount;
    private int _dirtyLow = int.MaxValue;
    private int _dirtyHigh = -1;

    /// <summary>Lets go of every renderer, mesh and material, keeping the arrays and the GPU buffer for <see cref="Reuse"/>.</summary>
    public RenderBatch Release()
    {
        Array.Clear(_owners);
        Mesh = null!;
        Material = null!;
        Count = 0;
        _lastCount = 0;
        return this;
    }

    /// <summary>
    /// A released batch made over for another mesh and material: with no owners recorded, every slot it fills is
    /// written again (and goes to the GPU), so nothing of its earlier use shows.
    /// </summary>
    public RenderBatch Reuse(Engine.Rendering.Mesh mesh, Engine.Rendering.Material material, int look)
    {
        Mesh = mesh;
        Material = material;
        _look = look;
        TintsOpaque = true;
        LastUsedFrame = 0;
        _dirtyLow = int.MaxValue;
        _dirtyHigh = -1;
        return this;
    }

    /// <summary>Every renderer added this frame has a tint of full alpha.</summary>
    public bool TintsOpaque { get; private set; } = true;

    public void BeginFrame()
    {
        Count = 0;
        TintsOpaque = true;
    }

    /// <summary>Makes <paramref name="material"/>, of the batch's look, the one the batch draws with.</summary>
    public void Represent(Engine.Rendering.Material material) => Material = material;

    /// <summary>
    /// Appends a renderer drawn with a material of colour <paramref name="color"/>, its mesh <paramref name="scale"/>
    /// times the batch's along each axis; its slot is rewritten only when the renderer there, its transform, its
    /// scale or its tint changed.
    /// </summary>
    public void Add(MeshRenderer renderer, Engine.Color color, Vector3 scale)
    {
        if (Count == Matrices.Length)
        {
            var size = Count * 2;
            Array.Resize(ref Matrices, size);
            Array.Resize(ref _owners, size);
            Array.Resize(ref _versions, size);
            Array.Resize(ref _scales, size);
        }

        var i = Count++;
        var transform = renderer.Transform;
        var version = transform.Version;
        var tint = renderer.Tint * color;
        TintsOpaque &= tint.A >= 1f;
        ref var m = ref Matrices[i];
        if (ReferenceEquals(_owners[i], renderer) && _versions[i] == version && _scales[i] == scale
            && m.M14 == tint.R && m.M24 == tint.G && m.M34 == tint.B && m.M44 == tint.A)
        {
            return;
        }

        _owners[i] = renderer;
        _versions[i] = version;
        _scales[i] = scale;
        m = SceneRenderer.Mirrored(transform.LocalToWorldMatrix);
        if (scale != Vector3.One)
        {
            // The mesh's own size, as a scale in its own axes (the rows of a row-vector transform).
            m.M11 *= scale.X;
            m.M12 *= scale.X;
            m.M13 *= scale.X;
            m.M21 *= scale.Y;
            m.M22 *= scale.Y;
            m.M23 *= scale.Y;
            m.M31 *= scale.Z;
            m.M32 *= scale.Z;
            m.M33 *= scale.Z;
        }

        m.M14 = tint.R;
        m.M24 = tint.G;
        m.M34 = tint.B;
        m.M44 = tint.A;
        _dirtyLow = Math.Min(_dirtyLow, i);
        _dirtyHigh = Math.Max(_dirtyHigh, i);
    }

    /// <summary>Lets go of the renderers in slots this frame did not fill (safe to call twice).</summary>
    public void EndFrame()
    {
        if (_lastCount > Count)
        {
            Array.Clear(_owners, Count, _lastCount - Count);
        }

        _lastCount = Count;
    }

    /// <summary>
    /// The slots rewritten since the last call (inclusive; empty when high &lt; low), which may lie past
    /// <see cref="Count"/>: they still hold what a later frame can reuse. The range starts empty again.
    /// </summary>
    public (int Low, int High) TakeDirty()
    {
        var range = (_dirtyLow, _dirtyHigh);
        _dirtyLow = int.MaxValue;
        _dirtyHigh = -1;
        return range;
    }
}
