using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// The render world's renderers sorted for drawing: opaque renderers without an override block in batches of one
/// mesh and material (drawn instanced), those with a block one by one, transparent ones back to front. The batches
/// last from frame to frame, so that what did not change is not rewritten. Touches no GPU state.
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

    private readonly Dictionary<(Engine.Rendering.Mesh, Engine.Rendering.Material), RenderBatch> _batches = new();
    private readonly List<RenderBatch> _ending = new();
    private readonly List<(Engine.Rendering.Mesh, Engine.Rendering.Material)> _unused = new();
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

    /// <summary>Sorts this frame's renderers (skipping those without a mesh and those hidden from the camera).</summary>
    public void Collect(RenderWorld world, Vector3 cameraPosition)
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
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0 || r.HiddenFromCamera)
            {
                continue;
            }

            var materials = r.Materials;
            for (var slot = 0; slot < materials.Count; slot++)
            {
                var material = materials[slot];
                if (material is null)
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
                    // Renderers of one kind tend to come in runs: skip the lookup while the pair repeats.
                    if (last is null || !ReferenceEquals(last.Mesh, mesh) || !ReferenceEquals(last.Material, material))
                    {
                        if (!_batches.TryGetValue((mesh, material), out last))
                        {
                            last = _spare.TryPop(out var spare) ? spare.Reuse(mesh, material) : new RenderBatch(mesh, material);
                            _batches[(mesh, material)] = last;
                        }

                        if (last.Count == 0)
                        {
                            Batches.Add(last);
                            last.LastUsedFrame = _frame;
                        }
                    }

                    last.Add(r);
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

    /// <summary>Batches kept (in use lately or not).</summary>
    public int KeptBatches => _batches.Count;

    // A level's generated meshes and materials would otherwise stay referenced, with a GPU buffer each, after the level.
    private void DropUnused()
    {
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

    /// <summary>One renderer's slot drawn on its own.</summary>
    internal readonly record struct Single(MeshRenderer Renderer, Engine.Rendering.Material Material, MaterialPropertyBlock? Block, float Distance);
}

/// <summary>
/// Renderers of one mesh and material: mirrored world transforms with the tint in the unused last column. In memory
/// that is the column-major layout the GPU takes, so the transforms go up as they are.
/// </summary>
/// <remarks>
/// Invariants between frames: a slot with an owner holds that owner's transform at the recorded version and its tint;
/// a slot without one is rewritten before it is drawn; the GPU buffer equals <see cref="Matrices"/> outside the dirty
/// range. Slots past the frame's count lose their owner, so a batch keeps no destroyed renderer alive.
/// </remarks>
internal sealed partial class RenderBatch(Engine.Rendering.Mesh mesh, Engine.Rendering.Material material)
{
    public Engine.Rendering.Mesh Mesh { get; private set; } = mesh;

    public Engine.Rendering.Material Material { get; private set; } = material;

    public readonly SceneRenderer.InstanceBuffer Instances = new();
    public Matrix4x4[] Matrices = new Matrix4x4[64];
    public int Count;

    /// <summary>The draw list's frame in which this batch last had renderers.</summary>
    public long LastUsedFrame;
    private MeshRenderer?[] _owners = new MeshRenderer?[64];
    private int[] _versions = new int[64];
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
    public RenderBatch Reuse(Engine.Rendering.Mesh mesh, Engine.Rendering.Material material)
    {
        Mesh = mesh;
        Material = material;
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

    /// <summary>Appends a renderer; its slot is rewritten only when the renderer there, its transform or its tint changed.</summary>
    public void Add(MeshRenderer renderer)
    {
        if (Count == Matrices.Length)
        {
            var size = Count * 2;
            Array.Resize(ref Matrices, size);
            Array.Resize(ref _owners, size);
            Array.Resize(ref _versions, size);
        }

        var i = Count++;
        var transform = renderer.Transform;
        var version = transform.Version;
        var tint = renderer.Tint;
        TintsOpaque &= tint.A >= 1f;
        ref var m = ref Matrices[i];
        if (ReferenceEquals(_owners[i], renderer) && _versions[i] == version
            && m.M14 == tint.R && m.M24 == tint.G && m.M34 == tint.B && m.M44 == tint.A)
        {
            return;
        }

        _owners[i] = renderer;
        _versions[i] = version;
        m = SceneRenderer.Mirrored(transform.LocalToWorldMatrix);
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
