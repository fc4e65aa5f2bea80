/*
 * Scans the text once from left to right, buffering characters and cutting a run whenever an
 * accepted tag changes the style. Colours and sizes sit on stacks whose top is in force, with the
 * caller's values used while a stack is empty; bold and italic are depth counters. TryApply
 * flushes the buffer before it touches this state, so text already read keeps the style it was
 * read under. Each kind of tag is tracked separately, so different kinds may overlap without
 * nesting.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of rich text with one style.</summary>
internal readonly record struct RichTextRun(string Text, Color Color, float Size, bool Bold, bool Italic);

/// <summary>Splits text with &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags into styled runs; unknown or broken tags stay as text.</summary>
internal static class RichTextParser
{
    public static List<RichTextRun> Parse(string text, Color color, float size, bool bold)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // The caller's bold counts as one open level, so a closing b tag in the text can switch it
        // off.
        var boldDepth = bold ? 1 : 0;
        var italicDepth = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            // Skipping an empty buffer means adjacent tags add no empty runs, and empty text gives
            // an empty list.
            if (sb.Length > 0)
            {
                runs.Add(new RichTextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : size, boldDepth > 0, italicDepth > 0));
                sb.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryApply(tag, size, colors, sizes, ref boldDepth, ref italicDepth, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }

            // After a rejected tag only the '<' is copied and scanning resumes right behind it, so
            // a valid tag starting before the same '>' is still found.
            sb.Append(text[i]);
            i++;
        }

        Flush();
        return runs;
    }

    private static bool TryApply(string tag, float baseSize, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            // With nothing open the guard fails and the method ends up returning false, so a stray
            // closing tag stays visible.
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
        }

        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryParseColor(tag[6..].Trim('"', '\''), out var c))
        {
            flush();
            colors.Push(c);
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            var value = tag[5..].Trim('"', '\'');
            var percent = value.EndsWith('%');
            if (float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f)
            {
                flush();
                // A percentage refers to the caller's base size, not the enclosing tag: with base
                // 20, 50% gives 10 even inside size=40.
                sizes.Push(percent ? baseSize * s / 100f : s);
                return true;
            }
        }

        return false;
    }

    /// <summary>"#rgb", "#rrggbb", "#rrggbbaa" or a few colour names.</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        // Failed parses leave white here, so only the return value tells them from a real white.
        color = Color.White;
        switch (text.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey" or "gray": color = Color.Gray; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
        }

        if (text.Length < 2 || text[0] != '#')
        {
            return false;
        }

        var hex = text[1..];
        if (hex.Length == 3)
        {
            // Doubles each digit: f80 becomes ff8800.
            hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        }

        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: FF8800 becomes FF8800FF.
            v = (v << 8) | 0xFF;
        }

        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
