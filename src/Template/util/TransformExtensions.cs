using System.Numerics;
using Engine;

namespace MKitUtils.ExtensionMethods;

/// <summary>Transform shortcuts: distances, directions, re-parenting and single-component setters.</summary>
public static class ExtensionMethods
{
    public static float GetDistanceTo(this Transform transform, Transform toTransform) =>
        Vector3.Distance(transform.Position, toTransform.Position);

    /// <summary>Unit direction towards <paramref name="target"/>; zero when the two positions coincide.</summary>
    public static Vector3 GetDirectionTo(this Transform transform, Vector3 target) => Direction(target - transform.Position);

    /// <summary>Unit direction towards the other transform; zero when the two positions coincide.</summary>
    public static Vector3 GetDirectionTo(this Transform transform, Transform toTransform) => Direction(toTransform.Position - transform.Position);

    /// <summary>Re-parents each object under this transform, keeping its world placement, in array order.</summary>
    public static void AddChildren(this Transform transform, SceneObject[] children)
    {
        foreach (var child in children)
        {
            child.Transform.SetParent(transform, true);
        }
    }

    /// <summary>Re-parents each component's object under this transform, keeping its world placement, in array order.</summary>
    public static void AddChildren(this Transform transform, Component[] children)
    {
        foreach (var child in children)
        {
            child.Transform.SetParent(transform, true);
        }
    }

    /// <summary>Moves every child (and, when recursive, every descendant, depth first) to the world origin.</summary>
    public static void ResetChildPositions(this Transform transform, bool recursive)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            child.Position = Vector3.Zero;
            if (recursive)
            {
                child.ResetChildPositions(true);
            }
        }
    }

    /// <summary>
    /// Puts every child (and, when recursive, every descendant) on the named layer; the transform's own object keeps
    /// its layer. A name that is not a layer changes nothing.
    /// </summary>
    public static void SetChildLayers(this Transform transform, string layerName, bool recursive)
    {
        var layer = LayerNames.NameToLayer(layerName);
        if (layer < 0)
        {
            return;
        }

        SetLayers(transform, layer, recursive);
    }

    public static void AddX(this Transform transform, float x) => transform.Position += new Vector3(x, 0f, 0f);

    public static void AddY(this Transform transform, float y) => transform.Position += new Vector3(0f, y, 0f);

    public static void AddZ(this Transform transform, float z) => transform.Position += new Vector3(0f, 0f, z);

    public static void SetPositionX(this Transform transform, float x) => transform.Position = transform.Position with { X = x };

    public static void SetPositionY(this Transform transform, float y) => transform.Position = transform.Position with { Y = y };

    public static void SetPositionZ(this Transform transform, float z) => transform.Position = transform.Position with { Z = z };

    public static void SetLocalPositionX(this Transform transform, float value) => transform.LocalPosition = transform.LocalPosition with { X = value };

    public static void SetLocalPositionY(this Transform transform, float value) => transform.LocalPosition = transform.LocalPosition with { Y = value };

    public static void SetLocalPositionZ(this Transform transform, float value) => transform.LocalPosition = transform.LocalPosition with { Z = value };

    public static void SetScaleX(this Transform transform, float value) => transform.LocalScale = transform.LocalScale with { X = value };

    public static void SetScaleY(this Transform transform, float value) => transform.LocalScale = transform.LocalScale with { Y = value };

    public static void SetScaleZ(this Transform transform, float value) => transform.LocalScale = transform.LocalScale with { Z = value };

    public static void SetEulerAnglesX(this Transform transform, float value) => transform.EulerAngles = transform.EulerAngles with { X = value };

    public static void SetEulerAnglesY(this Transform transform, float value) => transform.EulerAngles = transform.EulerAngles with { Y = value };

    public static void SetEulerAnglesZ(this Transform transform, float value) => transform.EulerAngles = transform.EulerAngles with { Z = value };

    public static Transform ResetPos(this Transform transform)
    {
        transform.Position = Vector3.Zero;
        return transform;
    }

    public static Transform ResetRot(this Transform transform)
    {
        transform.Rotation = Quaternion.Identity;
        return transform;
    }

    public static Transform ResetScale(this Transform transform)
    {
        transform.LocalScale = Vector3.One;
        return transform;
    }

    public static Transform Reset(this Transform transform) => transform.ResetPos().ResetRot().ResetScale();

    public static Transform ResetPosRot(this Transform transform) => transform.ResetPos().ResetRot();

    private static Vector3 Direction(Vector3 delta)
    {
        var length = delta.Length();
        return length > 0f ? delta / length : Vector3.Zero;
    }

    private static void SetLayers(Transform transform, int layer, bool recursive)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            child.SceneObject.Layer = layer;
            if (recursive)
            {
                SetLayers(child, layer, true);
            }
        }
    }
}

/// <summary>
/// Layer numbers by name for the library's helpers. The engine keeps layers as numbers 0 to 31; "Default" is 0, a
/// decimal name is that number, and names given with <see cref="Define"/> map to theirs. Anything else is −1.
/// </summary>
public static class LayerNames
{
    private static readonly Dictionary<string, int> Named = new(StringComparer.Ordinal) { ["Default"] = 0 };

    /// <summary>Names a layer number (0 to 31) for lookups by name.</summary>
    public static void Define(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        lock (Named)
        {
            Named[name] = layer;
        }
    }

    /// <summary>The layer number of <paramref name="name"/>, or −1 when there is none.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        lock (Named)
        {
            if (Named.TryGetValue(name, out var layer))
            {
                return layer;
            }
        }

        return int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) && number <= 31 ? number : -1;
    }
}
