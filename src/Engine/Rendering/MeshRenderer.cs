namespace Engine;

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

    /// <summary>World bounds of the mesh (centre and half extents of the box around the transformed local bounds).</summary>
    public override (System.Numerics.Vector3 Center, System.Numerics.Vector3 Extents) WorldBounds
    {
        get
        {
            if (Mesh is null)
            {
                return (Transform.Position, System.Numerics.Vector3.Zero);
            }

            var (c, e) = Mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var center = System.Numerics.Vector3.Transform(c, m);
            var ex = new System.Numerics.Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return (center, ex);
        }
    }

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.Renderers.Add(this);
    }

    internal override void EngineDisable() => _world?.Renderers.Remove(this);

    /// <summary>The stored overrides of a slot, or null (read by the backend).</summary>
    public MaterialPropertyBlock? PeekPropertyBlock(int slot) => (uint)slot < (uint)_blocks.Length ? _blocks[slot] : null;
}
