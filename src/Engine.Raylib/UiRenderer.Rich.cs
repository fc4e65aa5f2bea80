/*
 * Draws rich text labels for the UI renderer, placing runs of differing font, size and colour on
 * shared lines. DrawRichText takes a layout from the cache, or has Layout measure and break the
 * text anew, then aligns the lines in the label's rectangle and draws them piece by piece. Layouts
 * are kept in sizes before magnification; only drawing applies the magnification.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

internal sealed partial class UiRenderer
{
    /// <summary>
    /// Keyed by the label object itself, so two labels with equal text keep separate layouts.
    /// </summary>
    private readonly Dictionary<RichText, RichLayout> _rich = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Rich text: runs flow word by word into lines (sizes in canvas units, scaled), each line aligned as a whole. The
    /// layout is made at the laid-out size and drawn magnified by the element's scales, as plain labels are.
    /// </summary>
    private void DrawRichText(RichText text, Rectangle r, float scale, Vector2 magnify)
    {
        if (string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        // Dividing the magnification out keeps the key steady during a pulse: scale 3 at magnify
        // 1.5 lays out at 2, as scale 2 does at magnify 1.
        var laidOut = scale / magnify.Y;
        var width = r.Width / magnify.X;
        // Pieces store finished colours, so a new tint needs a new layout just as new text does;
        // width may drift by half a pixel.
        if (!_rich.TryGetValue(text, out var layout) || !ReferenceEquals(layout.Source, text.Value) || layout.Scale != laidOut || MathF.Abs(layout.Width - width) > 0.5f || layout.Tint != text.DrawColor)
        {
            layout = Layout(text, laidOut, width);
            _rich[text] = layout;
        }

        var m = magnify.Y;
        var total = 0f;
        foreach (var line in layout.Lines)
        {
            total += line.Height * m;
        }

        var y = VerticalStart(text.Alignment, r, total);
        foreach (var line in layout.Lines)
        {
            var x = HorizontalStart(text.Alignment, r, line.Width * m);
            foreach (var piece in line.Pieces)
            {
                // Baselines line up: smaller pieces sit lower in the line.
                var size = piece.Size * m;
                // With sizes 20 and 40 the line is 46 tall and the small piece 23, so it moves
                // down 0.8 of the spare 23, or 18.4.
                var py = y + ((line.Height * m) - (size * 1.15f)) * 0.8f;
                var at = new Vector2(x + (piece.X * m), py);
                DrawBacking(text, piece.Font, piece.Text, at, size, scale);
                Rl.DrawTextEx(piece.Font, piece.Text, at, size, Fonts.Spacing(size), piece.Color);
            }

            y += line.Height * m;
        }
    }

    private RichLayout Layout(RichText text, float scale, float width)
    {
        var lines = new List<RichLine>();
        // The open line carries over from run to run; only a newline or a wrap closes it.
        var line = new RichLine();
        var tint = text.StateTint;
        foreach (var run in text.Runs)
        {
            var font = Fonts.Pick(run.Bold, run.Italic);
            var size = MathF.Max(1f, run.Size * scale);
            var color = SceneRenderer.ToRaylibColor(run.Color * tint);
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add(line);
                    line = new RichLine();
                }

                var words = parts[p].Split(' ');
                for (var w = 0; w < words.Length; w++)
                {
                    var word = w < words.Length - 1 ? words[w] + " " : words[w];
                    if (word.Length == 0)
                    {
                        continue;
                    }

                    // The extra spacing is the gap between this piece's last glyph and the next
                    // piece's first.
                    var m = Fonts.Measure(font, word, size).X + Fonts.Spacing(size);
                    // A word wider than the label still goes on an empty line, so no blank line
                    // precedes it.
                    if (text.Wrap && line.Width > 0f && line.Width + m > width)
                    {
                        lines.Add(line);
                        line = new RichLine();
                    }

                    line.Pieces.Add(new RichPiece(word, font, size, color, line.Width));
                    line.Width += m;
                    line.Height = MathF.Max(line.Height, size * 1.15f);
                }
            }
        }

        // The loop leaves the last line open, so it is added here.
        lines.Add(line);
        return new RichLayout(text.Value, scale, width, text.DrawColor, lines);
    }

    private sealed record RichPiece(string Text, Font Font, float Size, Raylib_cs.Color Color, float X);

    private sealed class RichLine
    {
        public readonly List<RichPiece> Pieces = new();
        public float Width;
        public float Height;
    }

    private sealed record RichLayout(string Source, float Scale, float Width, Engine.Color Tint, List<RichLine> Lines);
}
