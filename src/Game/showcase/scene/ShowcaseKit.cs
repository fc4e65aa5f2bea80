using System.Numerics;
using Engine;
using Engine.Rendering;
using Template.Util;
using static Template.Util.SceneBuilder;

/// <summary>
/// Building blocks of the showcase models on the scene builder's pivots and shapes: glass and lamp lenses,
/// cylinders, spheres and wedges, wheels, lamps and hydraulic cylinder halves.
/// </summary>
internal static class ShowcaseKit
{
    private static readonly Mesh Tube = MeshFactory.Cylinder(0.5f, 1f, 14);
    private static readonly Mesh Ball = MeshFactory.Sphere(0.5f, 8, 12);

    /// <summary>A see-through material (glass) drawn after the solid ones.</summary>
    public static Material Glass(string name, Color color)
    {
        var m = new Material(name) { Color = color };
        m.EnableKeyword("_ALPHABLEND_ON");
        return m;
    }

    /// <summary>A lamp lens whose glow is switched by the "_EMISSION" keyword.</summary>
    public static Material Lens(string name, Color color, Color glow) => Glowing(name, color, glow, on: false);

    public static MeshRenderer Wedge(string name, SceneParent parent, Vector3 position, Vector3 size, Material material, Vector3 euler = default) =>
        Shape(name, parent, MeshFactory.Wedge(Vector3.One), position, size, material, euler);

    public static MeshRenderer Sphere(string name, SceneParent parent, Vector3 position, float diameter, Material material) =>
        Shape(name, parent, Ball, position, new Vector3(diameter), material, default);

    /// <summary>A cylinder along the parent's x axis (across the vehicle).</summary>
    public static MeshRenderer CylinderX(string name, SceneParent parent, Vector3 position, float radius, float length, Material material) =>
        Shape(name, parent, Tube, position, new Vector3(radius * 2f, length, radius * 2f), material, new Vector3(0f, 0f, 90f));

    /// <summary>A cylinder along the parent's y axis (upright).</summary>
    public static MeshRenderer CylinderY(string name, SceneParent parent, Vector3 position, float radius, float length, Material material) =>
        Shape(name, parent, Tube, position, new Vector3(radius * 2f, length, radius * 2f), material, default);

    /// <summary>A cylinder along the parent's z axis (along the vehicle).</summary>
    public static MeshRenderer CylinderZ(string name, SceneParent parent, Vector3 position, float radius, float length, Material material) =>
        Shape(name, parent, Tube, position, new Vector3(radius * 2f, length, radius * 2f), material, new Vector3(90f, 0f, 0f));

    /// <summary>A tyre with its rim and hub cap; <paramref name="side"/> is −1 on the left, +1 on the right.</summary>
    private static void Wheel(string name, Transform parent, Vector3 position, float radius, float width, float side, Material tyre, Material rim)
    {
        var wheel = Pivot(name, parent, position);
        CylinderX(name + " Tyre", wheel, Vector3.Zero, radius, width, tyre);
        for (var i = 0; i < 8; i++)
        {
            // Tread blocks around the tyre.
            var angle = i * 45f;
            var rad = angle * MathF.PI / 180f;
            Box(name + " Tread " + i, wheel, new Vector3(0f, MathF.Cos(rad) * radius, MathF.Sin(rad) * radius), new Vector3(width * 1.02f, radius * 0.12f, radius * 0.3f), tyre, new Vector3(angle, 0f, 0f));
        }

        CylinderX(name + " Rim", wheel, new Vector3(side * width * 0.06f, 0f, 0f), radius * 0.62f, width * 0.92f, rim);
        CylinderX(name + " Hub", wheel, new Vector3(side * width * 0.48f, 0f, 0f), radius * 0.22f, width * 0.12f, tyre);
    }

    /// <summary>A left and a right wheel ("L" and "R" after <paramref name="name"/>), mirrored from the right one at <paramref name="right"/>.</summary>
    public static void WheelPair(string name, Transform parent, Vector3 right, float radius, float width, Material tyre, Material rim)
    {
        Wheel(name + "L", parent, Mirrored(right), radius, width, -1f, tyre, rim);
        Wheel(name + "R", parent, right, radius, width, 1f, tyre, rim);
    }

    /// <summary>Two spot lamps, " L" and " R", mirrored from the right one at <paramref name="right"/>; left first.</summary>
    public static Light?[] LampPair(string name, Transform parent, Vector3 right, Vector3 lensSize, Material lens, Color color, float range, float intensity) =>
    [
        Lamp(name + " L", parent, Mirrored(right), lensSize, lens, LightType.Spot, color, range, intensity),
        Lamp(name + " R", parent, right, lensSize, lens, LightType.Spot, color, range, intensity),
    ];

    /// <summary>The four indicators FL, FR, RL, RR, mirrored from the right front and right rear ones.</summary>
    public static Light?[] Indicators(Transform parent, Vector3 frontRight, Vector3 rearRight, Material dark, Material glowing) =>
    [
        Indicator("Indicator FL", parent, Mirrored(frontRight), dark, glowing),
        Indicator("Indicator FR", parent, frontRight, dark, glowing),
        Indicator("Indicator RL", parent, Mirrored(rearRight), dark, glowing),
        Indicator("Indicator RR", parent, rearRight, dark, glowing),
    ];

    /// <summary>A lamp: a lens in the body's glow material and a light that starts switched off.</summary>
    private static Light Lamp(string name, Transform parent, Vector3 position, Vector3 lensSize, Material lens, LightType type, Color color, float range, float intensity)
    {
        Box(name + " Lens", parent, position, lensSize, lens);
        var holder = Pivot(name, parent, position + new Vector3(0f, 0f, type == LightType.Spot ? 0.1f : 0f));
        var light = holder.SceneObject.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Range = range;
        light.Intensity = intensity;
        light.SpotAngle = 70f;
        light.Enabled = false;
        return light;
    }

    /// <summary>An indicator: an amber lens that glows while its light is on.</summary>
    private static Light Indicator(string name, Transform parent, Vector3 position, Material dark, Material glowing)
    {
        var off = Box(name + " Lens", parent, position, new Vector3(0.12f, 0.1f, 0.08f), dark);
        var on = Box(name + " Glow", parent, position, new Vector3(0.13f, 0.11f, 0.09f), glowing);
        var holder = Pivot(name, parent, position);
        var light = holder.SceneObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.55f, 0.05f);
        light.Range = 2.5f;
        light.Intensity = 1.6f;
        light.Enabled = false;
        var follow = holder.SceneObject.AddComponent<LampGlow>();
        follow.Lamp = light;
        follow.Glow = on;
        follow.Dark = off;
        return light;
    }

    /// <summary>
    /// One half of a hydraulic cylinder: a pivot at <paramref name="position"/> whose tube runs along its forward
    /// axis, so that aiming the half at its partner lays the tube along the cylinder.
    /// </summary>
    public static Transform PistonHalf(string name, Transform parent, Vector3 position, float radius, float length, Material material)
    {
        var half = Pivot(name, parent, position);
        CylinderZ(name + " Tube", half, new Vector3(0f, 0f, length * 0.5f), radius, length, material);
        Sphere(name + " Eye", half, Vector3.Zero, radius * 2.4f, material);
        return half;
    }

    // The same point on the vehicle's other side.
    private static Vector3 Mirrored(Vector3 right) => new(-right.X, right.Y, right.Z);
}
