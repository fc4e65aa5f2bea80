using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;
using Image = Engine.UI.Image;

namespace Engine.Raylib;

/// <summary>
/// Draws the user interface over the 3D view: the elements of every canvas in drawing order, then the
/// immediate-mode labels. Engine rectangles have a lower-left origin; raylib's 2D space a top-left one.
/// </summary>
internal sealed partial class UiRenderer : IDisposable
{
    private readonly List<UiElement> _elements = new();
    /// <summary>
    /// Keyed by object identity, so two labels with the same content keep separate entries.
    /// </summary>
    private readonly Dictionary<Text, WrappedText> _wrapped = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch for Wrap, refilled for each paragraph; its content means nothing between calls.
    /// </summary>
    private readonly List<string> _words = new();
    private int _height;

    public UiRenderer()
    {
        Fonts = new Fonts();
    }

    public Fonts Fonts { get; }

    /// <summary>Draws into a target <paramref name="height"/> pixels tall (the logical frame).</summary>
    public void Draw(GameEngine engine, int height)
    {
        _height = height;
        UiLayout.Collect(engine, _elements);
        foreach (var e in _elements)
        {
            var r = ToScreen(e.ScreenRect);
            switch (e.Graphic)
            {
                case Image image:
                    DrawImage(image, r, e.Scale);
                    break;
                case RichText rich:
                    DrawRichText(rich, r, e.Scale, e.Magnify);
                    break;
                case Text text:
                    DrawText(text, r, e.Scale, e.Magnify);
                    break;
            }
        }

        var labels = ImmediateGui.LabelsOf(engine);
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var rect = new Rectangle(label.Rect.X, label.Rect.Y, label.Rect.Width, label.Rect.Height);
            DrawAligned(Fonts.Regular, label.Text, rect, label.FontSize, label.Alignment, SceneRenderer.ToRaylibColor(label.Color));
        }

    }

    /// <summary>
    /// Forgets cached text layouts of destroyed labels (called now and then, not every frame, and at each scene's load,
    /// when the last scene's labels are gone).
    /// </summary>
    public void Trim()
    {
        _dead.Clear();
        foreach (var t in _wrapped.Keys)
        {
            if (t.IsDestroyed)
            {
                _dead.Add(t);
            }
        }

        foreach (var t in _dead)
        {
            _wrapped.Remove(t);
        }

        _dead.Clear();
        _dead.EnsureCapacity(_wrapped.Count);
    }

    // The labels Trim lets go, in a list kept with its room.
    private readonly List<Text> _dead = new();

    public void Dispose() => Fonts.Dispose();

    /// <summary>
    /// The result's Y is the top edge: in a frame 720 high, a rectangle at Y 20 with height 50
    /// lands at 720 − 20 − 50 = 650.
    /// </summary>
    private Rectangle ToScreen(Rect r) => new(r.X, _height - r.Y - r.Height, r.Width, r.Height);

    private void DrawImage(Image image, Rectangle r, float scale)
    {
        var color = SceneRenderer.ToRaylibColor(image.DrawColor);
        // A fully transparent body is skipped, but the icon below is still drawn, since it has its
        // own colour.
        if (color.A > 0)
        {
            var center = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            var radius = MathF.Min(r.Width, r.Height) / 2f;
            if (image.FillMethod == FillMethod.Radial)
            {
                var amount = image.FillAmount;
                if (amount > 0f)
                {
                    // raylib measures angles from the right with y downwards, so −90 is the top
                    // and the sector grows clockwise. An amount of 0.25 sweeps −90 to 0 in 16
                    // segments; small amounts keep at least 8.
                    Rl.DrawCircleSector(center, radius, -90f, -90f + 360f * amount, Math.Max(8, (int)(64 * amount)), color);
                }
            }
            else
            {
                // Y starts at 0 so that the filled part comes back as an offset from the bottom
                // edge. For r.Y 100 and height 40, a filled part at Y 0 with height 10 ends up at
                // 100 + (40 − 0 − 10) = 130.
                var full = new Rect(r.X, 0f, r.Width, r.Height);
                var filled = Image.FilledRect(full, image.FillMethod, image.FillAmount, image.FillFromEnd);

                // Vertical fills grow upwards on screen: flip the filled part into raylib's downward y.
                var fr = new Rectangle(filled.X, r.Y + (r.Height - filled.Y - filled.Height), filled.Width, filled.Height);
                if (fr.Width > 0f && fr.Height > 0f)
                {
                    if (image.Shape == ImageShape.Circle)
                    {
                        if (image.FillMethod == FillMethod.None || image.FillAmount >= 1f)
                        {
                            Rl.DrawCircleV(center, radius, color);
                        }
                        else
                        {
                            // A partly filled circle is the whole circle clipped to the filled
                            // rectangle, so its edge keeps its curve. The scissor must be ended
                            // here, or later drawing would be clipped too.
                            Rl.BeginScissorMode((int)fr.X, (int)fr.Y, (int)MathF.Ceiling(fr.Width), (int)MathF.Ceiling(fr.Height));
                            Rl.DrawCircleV(center, radius, color);
                            Rl.EndScissorMode();
                        }
                    }
                    else if (image.CornerRadius > 0f)
                    {
                        var rad = image.CornerRadius * scale;
                        // raylib takes roundness as a fraction of half the shorter side, not as a
                        // radius: radius 12 on a shorter side of 60 gives 24 / 60 = 0.4. The clamp
                        // stops at fully round ends, and the inner maximum avoids dividing by a
                        // side near zero.
                        var roundness = Math.Clamp(2f * rad / MathF.Max(1f, MathF.Min(fr.Width, fr.Height)), 0f, 1f);
                        Rl.DrawRectangleRounded(fr, roundness, 8, color);
                    }
                    else
                    {
                        Rl.DrawRectangleRec(fr, color);
                    }
                }
            }
        }

        // The icon comes after the body to lie on top, and uses the full rectangle whatever the
        // fill amount.
        if (image.Icon != ImageIcon.None)
        {
            var iconColor = SceneRenderer.ToRaylibColor(image.IconColor * image.StateTint);
            Icons.Draw(image.Icon, r, iconColor);
        }
    }

    // A scaled label (a pulse, a tween of its scale) breaks into lines as it does unscaled and draws them larger: the
    // lines are cached at the laid-out size, so a pulse does not break them anew every frame.
    private void DrawText(Text text, Rectangle r, float scale, Vector2 magnify)
    {
        if (string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        var laidOut = MathF.Max(1f, text.FontSize * scale / magnify.Y);
        var size = laidOut * magnify.Y;
        var font = Fonts.Pick(text.Bold, false);
        var color = SceneRenderer.ToRaylibColor(text.DrawColor);
        var lines = Wrap(text, font, laidOut, r.Width / magnify.X);
        var lineHeight = size * 1.15f;
        var total = lines.Count * lineHeight;
        var y = VerticalStart(text.Alignment, r, total);
        foreach (var line in lines)
        {
            var w = Fonts.Measure(font, line, size).X;
            var at = new Vector2(HorizontalStart(text.Alignment, r, w), y);
            DrawBacking(text, font, line, at, size, scale);
            Rl.DrawTextEx(font, line, at, size, Fonts.Spacing(size), color);
            y += lineHeight;
        }
    }

    // Shadow first, then the outline as the glyphs stamped around the ring of its width: few labels carry one, and
    // eight stamps read as a solid edge at HUD sizes.
    private static void DrawBacking(Text text, Font font, string s, Vector2 at, float size, float scale)
    {
        if (!text.HasBacking)
        {
            return;
        }

        var spacing = Fonts.Spacing(size);
        // Shadow and outline are multiplied by the text's alpha so that they fade with it: 0.8
        // under a text at 0.5 becomes 0.4.
        var alpha = text.DrawColor.A;
        if (text.ShadowOffset != Vector2.Zero)
        {
            var shadow = text.ShadowColor;
            shadow.A *= alpha;
            Rl.DrawTextEx(font, s, at + (text.ShadowOffset * scale), size, spacing, SceneRenderer.ToRaylibColor(shadow));
        }

        var width = text.OutlineWidth * scale;
        if (width <= 0f)
        {
            return;
        }

        var outline = text.OutlineColor;
        outline.A *= alpha;
        var rl = SceneRenderer.ToRaylibColor(outline);
        for (var i = 0; i < OutlineRing.Length; i++)
        {
            Rl.DrawTextEx(font, s, at + (OutlineRing[i] * width), size, spacing, rl);
        }
    }

    /// <summary>
    /// Unit directions 45 degrees apart. The diagonals use 0.7071 (half the square root of two) so
    /// that each stamp lies the same distance from the text.
    /// </summary>
    private static readonly Vector2[] OutlineRing =
    [
        new(1f, 0f), new(0.7071f, 0.7071f), new(0f, 1f), new(-0.7071f, 0.7071f),
        new(-1f, 0f), new(-0.7071f, -0.7071f), new(0f, -1f), new(0.7071f, -0.7071f),
    ];

    /// <summary>
    /// Places the string as one measured block, without wrapping or backing.
    /// </summary>
    private void DrawAligned(Font font, string text, Rectangle r, float size, TextAnchor alignment, RlColor color)
    {
        var m = Fonts.Measure(font, text, size);
        var x = HorizontalStart(alignment, r, m.X);
        var y = VerticalStart(alignment, r, m.Y);
        Rl.DrawTextEx(font, text, new Vector2(x, y), size, Fonts.Spacing(size), color);
    }

    /// <summary>
    /// For a rectangle at X 100, 200 wide, and text 50 wide, the start is 100, 175 or 250. Centred
    /// text wider than the rectangle overhangs both sides equally.
    /// </summary>
    private static float HorizontalStart(TextAnchor a, Rectangle r, float width) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Width - width,
        _ => r.X + (r.Width - width) / 2f,
    };

    private static float VerticalStart(TextAnchor a, Rectangle r, float height) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - height,
        _ => r.Y + (r.Height - height) / 2f,
    };

    /// <summary>Lines of a label, cached until its text, size or width changes.</summary>
    private List<string> Wrap(Text text, Font font, float size, float width)
    {
        if (_wrapped.TryGetValue(text, out var cached) && cached.Matches(text.Value, size, width, text.Wrap))
        {
            return cached.Lines;
        }

        // A label that stays one line (a count, a timer, a caption that fits) goes into the lines it had: a label whose
        // text changes while the game plays lays out without allocating.
        var value = text.Value;
        if (cached is not null && !value.Contains('\n') && (!text.Wrap || !value.Contains(' ') || Fonts.Measure(font, value, size).X <= width))
        {
            cached.Lines.Clear();
            cached.Lines.Add(value);
            cached.Set(value, size, width, text.Wrap);
            return cached.Lines;
        }

        var lines = new List<string>();
        foreach (var paragraph in text.Value.Split('\n'))
        {
            if (!text.Wrap)
            {
                lines.Add(paragraph);
                continue;
            }

            _words.Clear();
            _words.AddRange(paragraph.Split(' '));
            var current = string.Empty;
            foreach (var word in _words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Fonts.Measure(font, candidate, size).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        _wrapped[text] = new WrappedText(text.Value, size, width, text.Wrap, lines);
        return lines;
    }

    private sealed class WrappedText(string source, float size, float width, bool wrap, List<string> lines)
    {
        private string _source = source;
        private float _size = size;
        private float _width = width;
        private bool _wrap = wrap;

        public List<string> Lines { get; } = lines;

        public bool Matches(string source, float size, float width, bool wrap) =>
            ReferenceEquals(source, _source) && size == _size && MathF.Abs(width - _width) < 0.5f && wrap == _wrap;

        public void Set(string source, float size, float width, bool wrap)
        {
            _source = source;
            _size = size;
            _width = width;
            _wrap = wrap;
        }
    }
}
