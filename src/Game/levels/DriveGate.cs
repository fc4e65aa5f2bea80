/*
 * Builds two street pieces out of boxes: a gate to drive through and a brick wall that blocks the
 * way. In both, Generate puts one collider on the object itself, a trigger for the gate and a
 * solid box for the wall, then adds the visible boxes through Kit to the children it is given. The
 * public fields are read while Generate runs, so they must be set before it; changing them later
 * alters nothing already built.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// The look and trigger of a drive-through zone: two posts, a glowing arch and a faint curtain across the street.
/// The trigger sits on this object so that the zone's component hears the vehicle entering.
/// </summary>
public sealed partial class DriveGate : Component, IGenerator
{
    public float Width = 12f;

    public Color Color = new(0.2f, 0.95f, 0.6f);

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var trigger = SceneObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(Width, 4f, 1.5f);
        trigger.Center = new Vector3(0f, 2f, 0f);

        var glow = Kit.Glow("Gate Glow", Color, 1f);
        var post = Kit.Lit("Gate Post", new Color(0.95f, 0.95f, 1f));
        foreach (var side in new[] { -1f, 1f })
        {
            // At width 12 the posts centre on 6.4 and their inner faces stand at 6.1, just outside
            // the trigger's edge at 6.
            Kit.Box(children, Transform, side < 0f ? "Post L" : "Post R", new Vector3(side * (Width / 2f + 0.4f), 2.5f, 0f), new Vector3(0.6f, 5f, 0.6f), post);
            Kit.Box(children, Transform, side < 0f ? "Light L" : "Light R", new Vector3(side * (Width / 2f + 0.4f), 2.5f, 0f), new Vector3(0.7f, 4.2f, 0.2f), glow)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // The extra 1.6 carries the arch 0.1 past each post's outer face, and its underside at 4.9
        // overlaps the post tops.
        Kit.Box(children, Transform, "Arch", new Vector3(0f, 5.2f, 0f), new Vector3(Width + 1.6f, 0.6f, 0.6f), glow);
        var curtain = new Material("Gate Curtain") { Color = new Color(Color.R, Color.G, Color.B, 0.22f), RenderQueue = 3000 };
        Kit.Box(children, Transform, "Curtain", new Vector3(0f, 2.5f, 0f), new Vector3(Width, 5f, 0.05f), curtain).GetComponent<MeshRenderer>()!.CastShadows = false;
        Kit.Box(children, Transform, "Floor Line", new Vector3(0f, 0.06f, 0f), new Vector3(Width, 0.03f, 0.8f), glow).GetComponent<MeshRenderer>()!.CastShadows = false;
    }
}

/// <summary>A brick wall across part of the street: a solid collider on this object and rows of bricks.</summary>
public sealed partial class WallBlock : Component, IGenerator
{
    public Vector3 Size = new(5f, 2f, 0.8f);

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var box = SceneObject.AddComponent<BoxCollider>().Sliding();
        box.Size = Size;
        // Raised by half its height, so the object's origin is at the wall's foot.
        box.Center = new Vector3(0f, Size.Y / 2f, 0f);

        var bricks = new[] { Kit.Lit("Brick", new Color(0.78f, 0.3f, 0.22f)), Kit.Lit("Brick Dark", new Color(0.62f, 0.22f, 0.18f)) };
        const float brickHeight = 0.4f;
        const float brickLength = 1f;
        // Rounded to whole rows, then stretched to fill the height exactly: 1.1 high gives 3 rows
        // of about 0.37. At least one row keeps the division below valid.
        var rows = Math.Max(1, (int)MathF.Round(Size.Y / brickHeight));
        var rowHeight = Size.Y / rows;
        for (var r = 0; r < rows; r++)
        {
            var offset = (r % 2) * brickLength / 2f;
            var x = -Size.X / 2f;
            var k = 0;
            while (x < Size.X / 2f - 0.01f)
            {
                var start = x;
                // Odd rows open with a half brick to stagger the joints: a length of 5 gives five
                // whole bricks, then a half, four whole and a half.
                var end = MathF.Min(Size.X / 2f, k == 0 ? x + brickLength - offset : x + brickLength);
                // The joint takes 0.05 off each brick, so a shorter remainder would have no length
                // left.
                if (end - start > 0.05f)
                {
                    Kit.Box(children, Transform, $"Brick {r},{k}", new Vector3((start + end) / 2f, rowHeight * (r + 0.5f), 0f), new Vector3(end - start - 0.05f, rowHeight - 0.05f, Size.Z), bricks[(r + k) % 2]);
                }

                x = end;
                k++;
            }
        }

        var stripe = Kit.Glow("Warning", new Color(1f, 0.8f, 0.1f), 0.4f);
        Kit.Box(children, Transform, "Warning Top", new Vector3(0f, Size.Y + 0.08f, 0f), new Vector3(Size.X, 0.16f, Size.Z + 0.05f), stripe);
    }
}
