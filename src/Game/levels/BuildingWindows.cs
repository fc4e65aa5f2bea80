using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// Windows for the scenery buildings: one sleeve per building that wraps all four faces with a band of glass per
/// floor, drawn in columns of panes (the material's stripes darken the gaps between them, and every corner falls in a
/// gap). A sleeve is a unit mesh per floor count, shared by every building with that many floors and scaled to each,
/// so a whole street's windows draw as a few instanced batches.
/// </summary>
internal static class BuildingWindows
{
    /// <summary>Panes across each face of a building.</summary>
    public const int PanesPerFace = 5;

    /// <summary>Storey height the floor count is worked out from.</summary>
    public const float StoreyHeight = 3.2f;

    /// <summary>How far a sleeve stands out of the wall it covers, on every side.</summary>
    public const float Standoff = 0.04f;

    private static readonly ConcurrentDictionary<int, Mesh> Sleeves = new();

    /// <summary>Floors of windows on a building of <paramref name="height"/>: at least one, a storey of wall left above the top band.</summary>
    public static int Floors(float height) => Math.Max(1, (int)((height - 1f) / StoreyHeight));

    /// <summary>The glass of the sleeves: light blue panes with dark gaps, a faint glow so they read in the shade.</summary>
    public static Material Glass(string name)
    {
        var glass = Kit.Glow(name, new Color(0.62f, 0.84f, 1f), 0.22f);
        glass.SetFloat("_Stripes", PanesPerFace);
        glass.SetFloat("_StripeStrength", 0.72f);

        // Corners sit at whole numbers along the sleeve: shift the stripes by three quarters of a pane so each corner is in a gap.
        glass.MainTextureOffset = new Vector2(0.75f / PanesPerFace, 0f);
        glass.RenderQueue = Kit.OverlayQueue;
        return glass;
    }

    /// <summary>
    /// Wraps the box of <paramref name="size"/> whose base centre is <paramref name="baseCenter"/> (parent's axes) in
    /// windows on all four faces, at most <paramref name="maxBands"/> bands high (a taller building gets taller
    /// storeys: far-off towers need no more); returns the sleeve.
    /// </summary>
    public static SceneObject Sleeve(GeneratedChildren children, Transform parent, Vector3 baseCenter, Vector3 size, Material glass, int maxBands = int.MaxValue)
    {
        var floors = Math.Min(Floors(size.Y), Math.Max(1, maxBands));
        var sleeve = Kit.Child(children, parent, "Windows", baseCenter);
        sleeve.Transform.LocalScale = new Vector3(size.X + (2f * Standoff), size.Y, size.Z + (2f * Standoff));
        Kit.Render(sleeve, SleeveMesh(floors), glass).CastShadows = false;
        return sleeve;
    }

    /// <summary>
    /// The unit sleeve of <paramref name="floors"/> bands: the four sides of the box from −0.5 to 0.5 across and 0 to 1
    /// up, no top or bottom. Texture u runs along every face from one corner (a whole number) to the next.
    /// </summary>
    public static Mesh SleeveMesh(int floors) => Sleeves.GetOrAdd(Math.Max(1, floors), static n =>
    {
        var shapes = new FlatQuads($"Window Sleeve {n}", static p => new Vector2(p.X + p.Z, p.Y));
        var storey = 1f / (n + 0.5f);
        for (var f = 0; f < n; f++)
        {
            var low = (f + 0.3f) * storey;
            var high = (f + 0.78f) * storey;
            Side(shapes, new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), low, high, Vector3.UnitX);
            Side(shapes, new Vector3(-0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, -0.5f), low, high, -Vector3.UnitX);
            Side(shapes, new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f), low, high, Vector3.UnitZ);
            Side(shapes, new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), low, high, -Vector3.UnitZ);
        }

        return shapes.Build();
    });

    private static void Side(FlatQuads shapes, Vector3 from, Vector3 to, float low, float high, Vector3 outward) =>
        shapes.Quad(from + new Vector3(0f, low, 0f), to + new Vector3(0f, low, 0f), to + new Vector3(0f, high, 0f), from + new Vector3(0f, high, 0f), outward);
}
