using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Template.Util;

namespace RubbleRoller.Levels;

/// <summary>Building blocks shared by the level generators: meshes, palette materials, UI rects, labels and buttons.</summary>
internal static class Kit
{
    /// <summary>
    /// Seconds a stacked block or crate rests at the level's start before it sleeps (the usual second after that): the
    /// stack settles onto its contacts within a few steps and is then left alone until something touches it.
    /// </summary>
    public const float SettleSeconds = 0.1f;

    public static readonly Color Orange = new(1f, 0.55f, 0.1f);
    public static readonly Color Yellow = new(1f, 0.82f, 0.2f);
    public static readonly Color Green = new(0.3f, 0.8f, 0.35f);
    public static readonly Color Blue = new(0.2f, 0.55f, 0.95f);
    public static readonly Color Red = new(0.92f, 0.25f, 0.2f);
    public static readonly Color Panel = new(0.1f, 0.12f, 0.2f, 0.88f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static SceneObject Child(GeneratedChildren children, Transform parent, string name, Vector3 position) =>
        SceneBuilder.Pivot(name, new SceneParent(parent, children), position).SceneObject;

    public static MeshRenderer Render(SceneObject o, Mesh mesh, Material material) => SceneBuilder.AddRenderer(o, mesh, material);

    /// <summary>A child box of the given size and colour, placed in the parent's space.</summary>
    public static SceneObject Box(GeneratedChildren children, Transform parent, string name, Vector3 position, Vector3 size, Material material) =>
        SceneBuilder.Box(name, new SceneParent(parent, children), position, size, material).SceneObject;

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

    public static Material Lit(string name, Color color) => SceneBuilder.Lit(name, color);

    /// <summary>A lit material in <paramref name="queue"/>.</summary>
    public static Material Lit(string name, Color color, int queue) => new(name) { Color = color, RenderQueue = queue };

    public static Material Glow(string name, Color color, float strength = 0.8f) =>
        SceneBuilder.Glowing(name, color, new Color(color.R * strength, color.G * strength, color.B * strength));

    /// <summary>A UI child with anchors, pivot, position and size in canvas units.</summary>
    public static RectTransform Ui(GeneratedChildren children, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        SceneBuilder.UiRect(name, new SceneParent(parent, children), anchor, position, size, pivot);

    /// <summary>A UI child covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(GeneratedChildren children, Transform parent, string name, float inset = 0f) =>
        SceneBuilder.Fill(name, new SceneParent(parent, children), inset);

    public static Image Image(RectTransform rt, Color color, float radius = 0f, bool raycast = false) => SceneBuilder.AddImage(rt, color, radius, raycast);

    public static Text Label(GeneratedChildren children, Transform parent, string name, string value, float size, Color color, bool bold = true) =>
        SceneBuilder.Label(name, new SceneParent(parent, children), value, size, color, bold);

    /// <summary>A rounded button with a caption; the click calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static Button Button(GeneratedChildren children, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption, Component? target, string? method, float fontSize = 64f)
    {
        var rt = Ui(children, parent, name, anchor, position, size);
        var button = SceneBuilder.AddButton(rt, Image(rt, color, size.Y / 2f, raycast: true), target, method);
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
        return SceneBuilder.AddButton(rt, image, target, method);
    }
}
