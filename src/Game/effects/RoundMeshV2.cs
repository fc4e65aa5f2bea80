using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Template.Effects.Shaders;

/// <summary>
/// Feeds the shared world-bend material every frame with the bend centre (the local position of
/// <see cref="Center"/>), the power and an offset.
/// </summary>
public sealed class RoundMeshV2 : Behaviour
{
    public Transform Center = null!;
    public Material Material = null!;
    public float Power;
    public float Offset;

    protected override void OnFrame()
    {
        Material.SetVector("_Center", new Vector4(Center.LocalPosition, 0f));
        Material.SetFloat("_Power", Power);
        Material.SetFloat("_Offset", Offset);
    }
}
