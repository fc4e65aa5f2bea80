using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Template.Util;

/// <summary>
/// Where <see cref="SceneBuilder"/> puts an object it makes: under a parent (null: at the scene's root), and, for a
/// generator, through its children list, so that what it builds is marked as built and scene files leave it out.
/// A transform converts to one, so scenes built in code pass their parent as it is.
/// </summary>
public readonly struct SceneParent
{
    public SceneParent(Transform? transform, GeneratedChildren? generated = null)
    {
        Transform = transform;
        Generated = generated;
    }

    public Transform? Transform { get; }

    /// <summary>The children list of the generator building the object, or null for a scene built in code.</summary>
    public GeneratedChildren? Generated { get; }

    public static implicit operator SceneParent(Transform? transform) => new(transform);

    /// <summary>The same as the implicit conversion, for languages without one.</summary>
    public static SceneParent FromTransform(Transform? transform) => new(transform);

    /// <summary>A new object here; a generator's objects need a parent (the generator's own object or below).</summary>
    public SceneObject Create(string name, bool ui = false)
    {
        if (Generated is not null)
        {
            return Generated.Create(Transform!, name, ui);
        }

        var o = ui ? SceneObject.CreateUi(name) : new SceneObject(name);
        if (Transform is not null)
        {
            o.Transform.SetParent(Transform, false);
        }

        return o;
    }
}

/// <summary>
/// Builds scenes in code: empty pivots, shapes from the mesh factory, flat and glowing materials, the sun, cameras,
/// and (in the other part) canvases, rects, images, labels and buttons. Samples, showcases and level generators
/// use the same pieces, so a scene built in code reads as a list of what is in it. Pivots stay unscaled, so that
/// moving parts keep their shape; only the shapes carry a scale.
/// </summary>
public static partial class SceneBuilder
{
    /// <summary>An empty object at <paramref name="localPosition"/> in its parent, turned by <paramref name="localEuler"/> degrees.</summary>
    public static Transform Pivot(string name, SceneParent parent, Vector3 localPosition, Vector3 localEuler = default)
    {
        var t = parent.Create(name).Transform;
        t.LocalPosition = localPosition;
        if (localEuler != Vector3.Zero)
        {
            t.LocalEulerAngles = localEuler;
        }

        return t;
    }

    /// <summary>A mesh of <paramref name="size"/> (its scale) at <paramref name="position"/> in its parent.</summary>
    public static MeshRenderer Shape(string name, SceneParent parent, Mesh mesh, Vector3 position, Vector3 size, Material material, Vector3 euler = default)
    {
        var t = Pivot(name, parent, position, euler);
        t.LocalScale = size;
        return AddRenderer(t.SceneObject, mesh, material);
    }

    /// <summary>A box of <paramref name="size"/> at <paramref name="position"/> in its parent.</summary>
    public static MeshRenderer Box(string name, SceneParent parent, Vector3 position, Vector3 size, Material material, Vector3 euler = default) =>
        Shape(name, parent, MeshFactory.UnitCube, position, size, material, euler);

    public static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, Material material)
    {
        ArgumentNullException.ThrowIfNull(o);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A flat lit colour.</summary>
    public static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>
    /// A colour that glows in <paramref name="glow"/> while the "_EMISSION" keyword is on; <paramref name="on"/> false
    /// makes a lamp lens that code lights later.
    /// </summary>
    public static Material Glowing(string name, Color color, Color glow, bool on = true)
    {
        var m = new Material(name) { Color = color };
        if (on)
        {
            m.EnableKeyword("_EMISSION");
        }

        m.SetColor("_EmissionColor", glow);
        return m;
    }

    /// <summary>A directional light named "Sun", turned by <paramref name="euler"/> degrees; white unless <paramref name="color"/> is given.</summary>
    public static Light Sun(Vector3 euler, float intensity, Color? color = null)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathHelper.Euler(euler);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        if (color is { } c)
        {
            light.Color = c;
        }

        light.Intensity = intensity;
        return light;
    }

    /// <summary>An object at <paramref name="position"/> looking at <paramref name="lookAt"/> with the world's up: where a camera goes.</summary>
    public static SceneObject Viewpoint(string name, Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt, Vector3.UnitY);
        return o;
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="lookAt"/>.</summary>
    public static Camera CameraAt(string name, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var camera = Viewpoint(name, position, lookAt).AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }
}
