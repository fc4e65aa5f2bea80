using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A flat, unlit coloured unit square in its object's XY plane (sized by the transform's scale), facing along −Z,
/// towards a camera that looks along +Z.
/// <see cref="Color"/> is its tint, alpha included; it draws through the mesh renderer path with a shared material.
/// </summary>
public sealed class SpriteRenderer : MeshRenderer
{
    private static Mesh? _quad;
    private static Material? _material;

    /// <summary>Tint of the sprite; alpha fades it.</summary>
    public Color Color
    {
        get => Tint;
        set => Tint = value;
    }

    /// <summary>A unit quad in the XY plane, shared by every sprite.</summary>
    internal static Mesh Quad => _quad ??= MeshFactory.Custom(
        "Sprite",
        [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
        new Vector3(0f, 0f, 1f));

    internal override void EngineEnable()
    {
        Mesh ??= Quad;
        if (Materials.Count == 0)
        {
            Materials.Add(_material ??= SpriteMaterial());
        }

        base.EngineEnable();
    }

    private static Material SpriteMaterial()
    {
        var m = new Material("Sprite", "unlit");
        m.SetInt("_SrcBlend", (int)BlendFactor.SrcAlpha);
        m.SetInt("_DstBlend", (int)BlendFactor.OneMinusSrcAlpha);
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("_ALPHABLEND_ON");
        return m;
    }
}
