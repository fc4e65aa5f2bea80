using System.Numerics;

namespace Template.Scripts.Utils;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct AxisAlignedBox(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;
}
