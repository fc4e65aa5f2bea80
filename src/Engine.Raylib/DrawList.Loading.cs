using Engine.Rendering;
namespace Engine.Raylib;

/// <summary>The batches of a scene made during its load.</summary>
internal sealed partial class DrawList
{
    // The pairs the scene loaded last may draw: their batches stay, used or not, until the next load (what is
    // switched on only later is drawn only then).
    private readonly HashSet<(Engine.Rendering.Mesh, int)> _keptForScene = new();

    /// <summary>
    /// Makes the batch of every opaque mesh and material pair of <paramref name="renderers"/> (the scene's, on or off)
    /// with room for twice as many renderers as use it (copies made while the scene runs), and room in the lists of
    /// singles and transparent renderers, so that no frame of the scene makes or grows one.
    /// </summary>
    public void Reserve(List<MeshRenderer> renderers)
    {
        _keptForScene.Clear();
        // Keyed as the frames key their batches: by mesh and look, plain boxes of a shared look in the unit cube's batch.
        var counts = new Dictionary<(Engine.Rendering.Mesh, int), (Engine.Rendering.Material Material, int Count)>();
        var slots = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0)
            {
                continue;
            }

            foreach (var material in r.Materials)
            {
                slots++;
                if (material is not null && !material.BlendState.IsTransparent)
                {
                    var look = _looks.Of(material, _frame, out var shared);
                    var batchMesh = shared && !ReferenceEquals(mesh, Engine.Rendering.MeshFactory.UnitCube) && BoxHalfSize(mesh) is not null
                        ? Engine.Rendering.MeshFactory.UnitCube
                        : mesh;
                    var key = (batchMesh, look);
                    counts[key] = (counts.TryGetValue(key, out var known) ? known.Material : material, known.Count + 1);
                }
            }
        }

        _batches.EnsureCapacity(_batches.Count + counts.Count);
        Batches.EnsureCapacity(_batches.Count + counts.Count);
        _ending.EnsureCapacity(_batches.Count + counts.Count);
        _unused.EnsureCapacity(_batches.Count + counts.Count);
        Singles.EnsureCapacity(2 * slots);
        Transparent.EnsureCapacity(2 * slots);
        // The batches only the scenes before drew go now, during the load, instead of in a frame of this one (the last
        // frame's lists forget them: the next frame sorts its renderers afresh). A batch the last frame drew is emptied
        // as a frame's start would: the next frame adds to a batch, and lists it to be drawn, only from empty.
        foreach (var b in Batches)
        {
            b.BeginFrame();
            b.EndFrame();
        }

        Batches.Clear();
        Singles.Clear();
        Transparent.Clear();
        _unused.Clear();
        foreach (var key in _batches.Keys)
        {
            if (!counts.ContainsKey(key))
            {
                _unused.Add(key);
            }
        }

        foreach (var key in _unused)
        {
            _batches.Remove(key, out var old);
            if (_spare.Count < MaxSpareBatches)
            {
                _spare.Push(old!.Release());
            }
            else
            {
                old!.Instances.Dispose();
            }
        }

        _unused.Clear();
        foreach (var ((mesh, look), (material, count)) in counts)
        {
            if (!_batches.TryGetValue((mesh, look), out var batch))
            {
                batch = _spare.TryPop(out var spare) ? spare.Reuse(mesh, material, look) : new RenderBatch(mesh, material) { Look = look };
                _batches[(mesh, look)] = batch;
                batch.LastUsedFrame = _frame;
            }

            batch.Reserve(2 * count);
            _keptForScene.Add((mesh, look));
        }
    }
}

/// <summary>Room made ahead in a batch.</summary>
internal sealed partial class RenderBatch
{
    /// <summary>
    /// Grows the arrays and the GPU buffer to hold <paramref name="count"/> renderers; the batch then forgets which
    /// renderer each slot held, so the next frame writes every slot it fills (the buffer may be new and empty).
    /// </summary>
    public void Reserve(int count)
    {
        ReserveSlots(count);
        Instances.Reserve(count);
    }

    /// <summary>Grows the batch's own arrays (every array a slot has) to hold <paramref name="count"/> renderers.</summary>
    internal void ReserveSlots(int count)
    {
        if (count > Matrices.Length)
        {
            Array.Resize(ref Matrices, count);
            Array.Resize(ref _owners, count);
            Array.Resize(ref _versions, count);
            Array.Resize(ref _scales, count);
        }

        Array.Clear(_owners);
    }
}
