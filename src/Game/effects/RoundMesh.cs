using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Template.Effects.Shaders;

/// <summary>
/// Feeds the shared world-bend material every frame: the bend centre (the local position of <see cref="Center"/>),
/// the bend direction and its power. One component bends everything drawn with that material.
/// </summary>
public sealed class RoundMesh : Behaviour
{
    public Transform Center = null!;
    public Material Material = null!;
    public float Power;
    public Vector3 Direction;

    protected override void OnFrame()
    {
        Material.SetVector("_Center", new Vector4(Center.LocalPosition, 0f));
        Material.SetVector("_Direction", new Vector4(Direction, 0f));
        Material.SetFloat("_Power", Power);
    }
}
