namespace Engine.Rendering;

/// <summary>Something drawn in the world, with bounds that visibility tests use.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>World bounds: centre and half extents of a box around what is drawn.</summary>
    public abstract (System.Numerics.Vector3 Center, System.Numerics.Vector3 Extents) WorldBounds { get; }

    /// <summary>True when the bounds lie inside or cross the view volume of <paramref name="camera"/>.</summary>
    public bool IsVisibleFrom(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (c, e) = WorldBounds;
        return camera.CanSee(c, e);
    }
}

/// <summary>Draws a mesh with one material per slot; per-slot override blocks change properties for this renderer only.</summary>
public class MeshRenderer : Renderer, IRegistered
{
    private RenderWorld? _world;

    public Mesh? Mesh;

    /// <summary>The shared materials, one per slot.</summary>
    public List<Material> Materials = new();

    /// <summary>Multiplies the material colour for this renderer (per-instance tint).</summary>
    public Color Tint = Color.White;

    public bool CastShadows = true;

    /// <summary>
    /// A small effect (a chip, a spark) that flies about like a loose body: the camera never steers round it nor
    /// counts it as blocking the view, and only stops drawing it when it comes right up to the lens.
    /// </summary>
    public bool Cosmetic;

    /// <summary>
    /// Set by the camera system for the frames this renderer stands between the camera and what it keeps in sight, or
    /// round the camera itself: not drawn then.
    /// </summary>
    public bool HiddenFromCamera { get; internal set; }

    private MaterialPropertyBlock?[] _blocks = [];

    public Material? SharedMaterial
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (Materials.Count == 0)
            {
                Materials.Add(value!);
            }
            else
            {
                Materials[0] = value!;
            }
        }
    }

    /// <summary>Copies this renderer's overrides of a slot into <paramref name="block"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block, int slot)
    {
        ArgumentNullException.ThrowIfNull(block);
        if ((uint)slot < (uint)_blocks.Length && _blocks[slot] is { } stored)
        {
            block.CopyFrom(stored);
        }
        else
        {
            block.Clear();
        }
    }

    /// <summary>
    /// Makes every material slot's override storage now, with room for <paramref name="floats"/> float overrides, so
    /// that setting overrides later (while the game plays) allocates nothing. Storage without overrides draws as none.
    /// </summary>
    public void ReservePropertyBlocks(int floats)
    {
        if (_blocks.Length < Materials.Count)
        {
            Array.Resize(ref _blocks, Materials.Count);
        }

        for (var slot = 0; slot < Materials.Count; slot++)
        {
            (_blocks[slot] ??= new MaterialPropertyBlock()).Reserve(floats);
        }
    }

    /// <summary>Stores a copy of <paramref name="block"/> as this renderer's overrides of a slot.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block, int slot)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot >= _blocks.Length)
        {
            Array.Resize(ref _blocks, slot + 1);
        }

        (_blocks[slot] ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    int IRegistered.RegistryIndex { get; set; } = -1;

    // World bounds as last computed, kept while neither the transform nor the mesh has changed: most of the world
    // stands still, and the camera system reads every renderer's bounds each frame.
    private (System.Numerics.Vector3 Center, System.Numerics.Vector3 Extents) _bounds;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;
    private int _boundsTransformVersion = -1;
    private Transform? _boundsTransform;

    /// <summary>World bounds of the mesh (centre and half extents of the box around the transformed local bounds).</summary>
    public override (System.Numerics.Vector3 Center, System.Numerics.Vector3 Extents) WorldBounds
    {
        get
        {
            if (Mesh is null)
            {
                return (Transform.Position, System.Numerics.Vector3.Zero);
            }

            var transform = Transform;
            if (ReferenceEquals(_boundsMesh, Mesh) && _boundsMeshVersion == Mesh.Version && ReferenceEquals(_boundsTransform, transform) && _boundsTransformVersion == transform.Version)
            {
                return _bounds;
            }

            var (c, e) = Mesh.Bounds;
            var m = transform.LocalToWorldMatrix;
            var center = System.Numerics.Vector3.Transform(c, m);
            var ex = new System.Numerics.Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            _bounds = (center, ex);
            _boundsMesh = Mesh;
            _boundsMeshVersion = Mesh.Version;
            _boundsTransform = transform;
            _boundsTransformVersion = transform.Version;
            return _bounds;
        }
    }

    /// <summary>
    /// The world bounds of what is drawn: a "cutoff" slot draws nothing above its "_CutY" height (this renderer's
    /// override first), so the box ends there. False when nothing is drawn (or <see cref="HiddenFromCamera"/>).
    /// </summary>
    public bool TryGetDrawnBounds(out System.Numerics.Vector3 center, out System.Numerics.Vector3 extents)
    {
        (center, extents) = WorldBounds;
        if (Mesh is null || Materials.Count == 0 || HiddenFromCamera)
        {
            return false;
        }

        var bottom = center.Y - extents.Y;
        var top = float.NegativeInfinity;
        for (var slot = 0; slot < Materials.Count; slot++)
        {
            var material = Materials[slot];
            if (material is null)
            {
                continue;
            }

            if (!string.Equals(material.Shader, "cutoff", StringComparison.Ordinal))
            {
                top = center.Y + extents.Y;
                break;
            }

            var cut = PeekPropertyBlock(slot) is { } block && block.TryGetFloat("_CutY", out var own) ? own
                : material.HasProperty("_CutY") ? material.GetFloat("_CutY") : float.PositiveInfinity;
            top = MathF.Max(top, MathF.Min(cut, center.Y + extents.Y));
        }

        if (top <= bottom)
        {
            return false;
        }

        center.Y = (bottom + top) * 0.5f;
        extents.Y = (top - bottom) * 0.5f;
        return true;
    }

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.Renderers.Add(this);
    }

    internal override void EngineDisable()
    {
        _world?.Renderers.Remove(this);
        HiddenFromCamera = false;
    }

    /// <summary>The stored overrides of a slot, or null (read by the backend).</summary>
    public MaterialPropertyBlock? PeekPropertyBlock(int slot) => (uint)slot < (uint)_blocks.Length ? _blocks[slot] : null;
}
