namespace Engine;

/// <summary>Draws a mesh with one material per slot; per-slot override blocks change properties for this renderer only.</summary>
public class MeshRenderer : Behaviour
{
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

    /// <summary>The stored overrides of a slot, or null (read by the backend).</summary>
    public MaterialPropertyBlock? PeekPropertyBlock(int slot) => (uint)slot < (uint)_blocks.Length ? _blocks[slot] : null;
}
