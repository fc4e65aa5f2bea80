using System.Numerics;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>The meshes scene files can name without a file: unit-sized primitives from <see cref="MeshFactory"/>.</summary>
internal static class BuiltInMeshes
{
    /// <summary>The names the asset registry knows these meshes by.</summary>
    public static readonly string[] Names = ["cube", "cylinder", "sphere", "plane", "wedge"];

    /// <summary>A new built-in mesh by name, or null for an unknown name.</summary>
    public static Mesh? Create(string name) => name switch
    {
        "cube" => MeshFactory.Cube(Vector3.One),
        "cylinder" => MeshFactory.Cylinder(0.5f, 1f, 16),
        "sphere" => MeshFactory.Sphere(0.5f, 8, 12),
        "plane" => MeshFactory.Plane(1f, 1f),
        "wedge" => MeshFactory.Wedge(Vector3.One),
        _ => null,
    };
}
