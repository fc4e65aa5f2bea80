/*
 * Draws each icon straight from raylib lines, rings, circles, rectangles and triangles, with no
 * textures. Draw reduces the rectangle to a centre and one half-size, and every shape is laid out
 * as fractions of that half-size, so icons scale with the smaller side and keep their proportions.
 * Filled corners go through Triangle, which puts them in the order raylib needs, and the four
 * arrows share one routine that takes a direction. Y grows downwards throughout.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Small icons drawn from shapes, centred in a rectangle (raylib space, top-left origin).</summary>
internal static class Icons
{
    public static void Draw(ImageIcon icon, Rectangle r, RlColor color)
    {
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        // The half-size comes from the shorter side: a 100 by 50 rectangle gives 19, so an icon
        // spans about 38 of the 50 pixels and leaves a margin.
        var s = MathF.Min(r.Width, r.Height) * 0.38f;
        // An icon without a case here draws nothing.
        switch (icon)
        {
            case ImageIcon.Gear:
                for (var i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. Each starts at 0.55 of the half-size, inside
                    // the ring's outer radius of 0.72, so no gap shows between tooth and ring.
                    var a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Rl.DrawLineEx(c + d * s * 0.55f, c + d * s, s * 0.3f, color);
                }

                Rl.DrawRing(c, s * 0.32f, s * 0.72f, 0f, 360f, 32, color);
                break;
            case ImageIcon.Play:
                Triangle(c + new Vector2(-s * 0.6f, -s), c + new Vector2(-s * 0.6f, s), c + new Vector2(s, 0f), color);
                break;
            case ImageIcon.Pause:
                Rl.DrawRectangleRec(new Rectangle(c.X - s * 0.7f, c.Y - s, s * 0.5f, s * 2f), color);
                Rl.DrawRectangleRec(new Rectangle(c.X + s * 0.2f, c.Y - s, s * 0.5f, s * 2f), color);
                break;
            case ImageIcon.Close:
                Rl.DrawLineEx(c + new Vector2(-s, -s), c + new Vector2(s, s), s * 0.3f, color);
                Rl.DrawLineEx(c + new Vector2(-s, s), c + new Vector2(s, -s), s * 0.3f, color);
                break;
            case ImageIcon.Coin:
                Rl.DrawCircleV(c, s, color);
                // Drawn after the disc, as a translucent black ring that darkens whatever colour
                // the coin has.
                Rl.DrawRing(c, s * 0.62f, s * 0.75f, 0f, 360f, 24, new RlColor(0, 0, 0, 60));
                break;
            case ImageIcon.Heart:
                Rl.DrawCircleV(c + new Vector2(-s * 0.45f, -s * 0.25f), s * 0.5f, color);
                Rl.DrawCircleV(c + new Vector2(s * 0.45f, -s * 0.25f), s * 0.5f, color);
                // The triangle's upper corners lie close to the outer edges of the two circles, so
                // the sides run on from the lobes down to the point.
                Triangle(c + new Vector2(-s * 0.93f, -s * 0.05f), c + new Vector2(0f, s), c + new Vector2(s * 0.93f, -s * 0.05f), color);
                break;
            case ImageIcon.ArrowLeft:
                Arrow(c, new Vector2(-1f, 0f), s, color);
                break;
            case ImageIcon.ArrowRight:
                Arrow(c, new Vector2(1f, 0f), s, color);
                break;
            case ImageIcon.ArrowUp:
                Arrow(c, new Vector2(0f, -1f), s, color);
                break;
            case ImageIcon.ArrowDown:
                Arrow(c, new Vector2(0f, 1f), s, color);
                break;
            case ImageIcon.Check:
                Rl.DrawLineEx(c + new Vector2(-s, 0f), c + new Vector2(-s * 0.3f, s * 0.7f), s * 0.3f, color);
                // Starts where the first stroke ends, so the two meet at the tick's lowest point.
                Rl.DrawLineEx(c + new Vector2(-s * 0.3f, s * 0.7f), c + new Vector2(s, -s * 0.7f), s * 0.3f, color);
                break;
        }
    }

    /// <summary>A filled arrow pointing along <paramref name="d"/>; vertices go counter-clockwise on screen as raylib needs.</summary>
    private static void Arrow(Vector2 c, Vector2 d, float s, RlColor color)
    {
        // The direction turned by a quarter; it must have length 1, as both the length and the
        // width scale with it. For right (1, 0) this is (0, 1), which points down on screen.
        var side = new Vector2(-d.Y, d.X);
        var tip = c + d * s;
        var a = c - d * s * 0.2f + side * s * 0.9f;
        var b = c - d * s * 0.2f - side * s * 0.9f;
        Triangle(tip, a, b, color);
        // The shaft is a rectangle from the head's base to the tail, its corners taken in order
        // around the edge and split into two triangles along r0 to r2.
        var r0 = c - d * s * 0.2f + side * s * 0.35f;
        var r1 = c - d * s + side * s * 0.35f;
        var r2 = c - d * s - side * s * 0.35f;
        var r3 = c - d * s * 0.2f - side * s * 0.35f;
        Triangle(r0, r1, r2, color);
        Triangle(r0, r2, r3, color);
    }

    /// <summary>raylib fills only counter-clockwise triangles: order the corners first.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With Y downwards a positive cross product means clockwise on screen. Corners (0,0),
        // (1,0), (0,1) give 1, so the last two are swapped. Zero means the corners lie on one line
        // and there is no area to fill.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }

        Rl.DrawTriangle(a, b, c, color);
    }
}
