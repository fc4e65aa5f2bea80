using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>Building blocks shared by the level generators: meshes, palette materials, UI rects, labels and buttons.</summary>
internal static class Kit
{
    public static readonly Color Orange = new(1f, 0.55f, 0.1f);
    public static readonly Color Yellow = new(1f, 0.82f, 0.2f);
    public static readonly Color Green = new(0.3f, 0.8f, 0.35f);
    public static readonly Color Blue = new(0.2f, 0.55f, 0.95f);
    public static readonly Color Red = new(0.92f, 0.25f, 0.2f);
    public static readonly Color Panel = new(0.1f, 0.12f, 0.2f, 0.88f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static SceneObject Child(GeneratedChildren children, Transform parent, string name, Vector3 position)
    {
        var o = children.Create(parent, name);
        o.Transform.LocalPosition = position;
        return o;
    }

    public static MeshRenderer Render(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A child box of the given size and colour, placed in the parent's space.</summary>
    public static SceneObject Box(GeneratedChildren children, Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Child(children, parent, name, position);
        o.Transform.LocalScale = size;
        Render(o, MeshFactory.UnitCube, material);
        return o;
    }

    /// <summary>
    /// Queue of surfaces that lie flat on the ground (road, pavements, lots): drawn after the opaque things standing
    /// on them, so the software rasteriser's depth test throws away the hidden ground under buildings, props and
    /// vehicles before shading it instead of shading it and then painting over it.
    /// </summary>
    public const int GroundCoverQueue = 2390;

    /// <summary>Queue of the ground itself, the last opaque surface: everything else hides some of it.</summary>
    public const int GroundQueue = 2400;

    /// <summary>Queue of thin surfaces laid over walls (window glass): drawn before the walls, which then shade only where the glass leaves them bare.</summary>
    public const int OverlayQueue = 1990;

    public static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>A lit material in <paramref name="queue"/>.</summary>
    public static Material Lit(string name, Color color, int queue) => new(name) { Color = color, RenderQueue = queue };

    public static Material Glow(string name, Color color, float strength = 0.8f)
    {
        var m = new Material(name) { Color = color };
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(color.R * strength, color.G * strength, color.B * strength));
        return m;
    }

    /// <summary>A UI child with anchors, pivot, position and size in canvas units.</summary>
    public static RectTransform Ui(GeneratedChildren children, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = children.Create(parent, name, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A UI child covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(GeneratedChildren children, Transform parent, string name, float inset = 0f)
    {
        var o = children.Create(parent, name, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, float radius = 0f, bool raycast = false)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(GeneratedChildren children, Transform parent, string name, string value, float size, Color color, bool bold = true)
    {
        var rt = Fill(children, parent, name);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a caption; the click calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static Button Button(GeneratedChildren children, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption, Component? target, string? method, float fontSize = 64f)
    {
        var rt = Ui(children, parent, name, anchor, position, size);
        var image = Image(rt, color, size.Y / 2f, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (target is not null && method is not null)
        {
            button.OnClick.AddCall(target, method);
        }

        if (caption.Length > 0)
        {
            Label(children, rt, "Caption", caption, fontSize, Color.White);
        }

        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(GeneratedChildren children, Transform parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color, ImageIcon icon, Component? target, string? method)
    {
        var rt = Ui(children, parent, name, anchor, position, new Vector2(diameter, diameter));
        var image = Image(rt, color, raycast: true);
        image.Shape = ImageShape.Circle;
        image.Icon = icon;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (target is not null && method is not null)
        {
            button.OnClick.AddCall(target, method);
        }

        return button;
    }
}
