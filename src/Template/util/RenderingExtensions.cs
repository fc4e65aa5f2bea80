using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Rendering;

namespace MKitUtils.ExtensionMethods;

/// <summary>Blend states of the lit shader.</summary>
public static class ShaderExtensionMethods
{
    public enum BlendMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
    }

    /// <summary>Writes the blend properties, keywords and render queue of a mode; an unknown mode changes nothing.</summary>
    public static void ChangeRenderMode(this Material material, BlendMode blendMode)
    {
        ArgumentNullException.ThrowIfNull(material);
        (float Mode, int Src, int Dst, int ZWrite, bool AlphaTest, bool AlphaBlend, bool Premultiply, int Queue) s;
        switch (blendMode)
        {
            case BlendMode.Opaque:
                s = (0f, 1, 0, 1, false, false, false, -1);
                break;
            case BlendMode.Cutout:
                s = (1f, 1, 0, 1, true, false, false, 2450);
                break;
            case BlendMode.Fade:
                s = (2f, 5, 10, 0, false, true, false, 3000);
                break;
            case BlendMode.Transparent:
                s = (3f, 1, 10, 0, false, false, true, 3000);
                break;
            default:
                return;
        }

        material.SetFloat("_Mode", s.Mode);
        material.SetInt("_SrcBlend", s.Src);
        material.SetInt("_DstBlend", s.Dst);
        material.SetInt("_ZWrite", s.ZWrite);
        SetKeyword(material, "_ALPHATEST_ON", s.AlphaTest);
        SetKeyword(material, "_ALPHABLEND_ON", s.AlphaBlend);
        SetKeyword(material, "_ALPHAPREMULTIPLY_ON", s.Premultiply);
        material.RenderQueue = s.Queue;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on)
        {
            material.EnableKeyword(keyword);
        }
        else
        {
            material.DisableKeyword(keyword);
        }
    }
}

public static class MaterialExtensionMethods
{
    /// <summary>Keeps the main colour's red, green and blue; alpha becomes <paramref name="alpha"/>, at least 0 (not limited above).</summary>
    public static void SetAlpha(this Material material, float alpha)
    {
        var c = material.Color;
        material.Color = new Color(c.R, c.G, c.B, MathF.Max(alpha, 0f));
    }
}

public static class RendererExtensionMethods
{
    /// <summary>Keeps the tint's red, green and blue; alpha becomes <paramref name="alpha"/> as given.</summary>
    public static void SetAlpha(this SpriteRenderer renderer, float alpha)
    {
        var c = renderer.Color;
        renderer.Color = new Color(c.R, c.G, c.B, alpha);
    }

    /// <summary>
    /// True when the renderer's world bounding box lies inside or crosses the camera's view volume. The volume comes
    /// from the camera's placement, vertical field of view, clip distances and the screen's aspect; a renderer without
    /// a mesh is tested as the point at its position.
    /// </summary>
    public static bool IsVisibleFrom(this MeshRenderer renderer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(camera);
        var (center, extents) = WorldBounds(renderer);
        var aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum.Planes(camera.Transform, camera.FieldOfView, camera.NearClip, camera.FarClip, aspect, planes);
        return Frustum.Intersects(planes, center, extents);
    }

    private static (Vector3 Center, Vector3 Extents) WorldBounds(MeshRenderer renderer)
    {
        var transform = renderer.Transform;
        if (renderer.Mesh is not { } mesh)
        {
            return (transform.Position, Vector3.Zero);
        }

        var (localCenter, localExtents) = mesh.Bounds;
        var m = transform.LocalToWorldMatrix;
        var center = Vector3.Transform(localCenter, m);
        var extents = new Vector3(
            MathF.Abs(m.M11) * localExtents.X + MathF.Abs(m.M21) * localExtents.Y + MathF.Abs(m.M31) * localExtents.Z,
            MathF.Abs(m.M12) * localExtents.X + MathF.Abs(m.M22) * localExtents.Y + MathF.Abs(m.M32) * localExtents.Z,
            MathF.Abs(m.M13) * localExtents.X + MathF.Abs(m.M23) * localExtents.Y + MathF.Abs(m.M33) * localExtents.Z);
        return (center, extents);
    }
}

/// <summary>View volumes as six planes (normal xyz pointing inward, w the offset: inside when n·p + w ≥ 0).</summary>
internal static class Frustum
{
    public static void Planes(Transform view, float fieldOfView, float near, float far, float aspect, Span<Vector4> planes)
    {
        var position = view.Position;
        var forward = view.Forward;
        var up = view.Up;
        var right = view.Right;
        var tanV = MathF.Tan(fieldOfView * 0.5f * MathHelper.Deg2Rad);
        var tanH = tanV * aspect;

        planes[0] = Plane(forward, position + forward * near);
        planes[1] = Plane(-forward, position + forward * far);
        planes[2] = Side(Vector3.Cross(up, forward + right * tanH), forward, position);
        planes[3] = Side(Vector3.Cross(up, forward - right * tanH), forward, position);
        planes[4] = Side(Vector3.Cross(right, forward + up * tanV), forward, position);
        planes[5] = Side(Vector3.Cross(right, forward - up * tanV), forward, position);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extents)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z;
            if (Vector3.Dot(n, center) + p.W + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector4 Plane(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    // A side plane through the eye; its normal is turned to face the view direction.
    private static Vector4 Side(Vector3 normal, Vector3 forward, Vector3 eye)
    {
        normal = MathHelper.NormalizeSafe(normal);
        if (Vector3.Dot(normal, forward) < 0f)
        {
            normal = -normal;
        }

        return Plane(normal, eye);
    }
}

public static class ColorExtensionMethods
{
    /// <summary>A saturated random colour: a point on the unit sphere times 3, each channel clamped to [minClamp, 1]; the argument is not used.</summary>
    public static Color MakeRandomColor(this Color color, float minClamp)
    {
        var p = Rng.OnUnitSphere * 3f;
        return new Color(Math.Clamp(p.X, minClamp, 1f), Math.Clamp(p.Y, minClamp, 1f), Math.Clamp(p.Z, minClamp, 1f), 1f);
    }
}
