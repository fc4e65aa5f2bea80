using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>The written form of numbers, vectors, colours and rotations, and the line layout of the file.</summary>
internal sealed partial class SceneFileWriter
{
    /// <summary>Widest line the layout fills before it breaks a list or record over lines.</summary>
    public const int LineWidth = 120;

    private static void WriteVector(Utf8JsonWriter w, Vector3 v) => WriteNumbers(w, v.X, v.Y, v.Z);

    private static void WriteNumbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values)
        {
            // Vectors of live objects hold no infinities unless something upstream broke: null reads back as a problem.
            if (float.IsFinite(v))
            {
                WriteNumber(w, v.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                w.WriteNullValue();
            }
        }

        w.WriteEndArray();
    }

    /// <summary>A number in the shortest text that reads back to the same value ("0.1", "14", "1E-05").</summary>
    private static void WriteNumber(Utf8JsonWriter w, string shortest) => w.WriteRawValue(shortest, skipInputValidation: true);

    /// <summary>"#RRGGBB" (or "#RRGGBBAA") when every channel is a whole step of 1/255, as the loader reads hex; else [r, g, b] or [r, g, b, a].</summary>
    private static void WriteColor(Utf8JsonWriter w, Color c)
    {
        if (Byte(c.R) is { } r && Byte(c.G) is { } g && Byte(c.B) is { } b && Byte(c.A) is { } a)
        {
            w.WriteStringValue(a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}");
        }
        else if (c.A == 1f)
        {
            WriteNumbers(w, c.R, c.G, c.B);
        }
        else
        {
            WriteNumbers(w, c.R, c.G, c.B, c.A);
        }
    }

    private static int? Byte(float channel)
    {
        var k = MathF.Round(channel * 255f);
        return k is >= 0 and <= 255 && k / 255f == channel ? (int)k : null;
    }

    /// <summary>
    /// Euler degrees of a rotation, rounded to the fewest decimals (each angle in 0..360 or in -180..180, as it was
    /// likely made) that give back exactly this rotation, so an authored [0, -180, 0] is written as itself and not as
    /// [0, 179.99998, 0]; else the nearby floats that do; else the plain angles (which give it back to float precision).
    /// </summary>
    private static Vector3 ReadableEuler(Quaternion q)
    {
        var e = MathHelper.ToEuler(q);
        for (var digits = 0; digits <= 5; digits++)
        {
            var rounded = new Vector3(MathF.Round(e.X, digits), MathF.Round(e.Y, digits), MathF.Round(e.Z, digits));
            for (var signs = 0; signs < 8; signs++)
            {
                var candidate = new Vector3(Turn(rounded.X, signs & 1), Turn(rounded.Y, signs & 2), Turn(rounded.Z, signs & 4));
                if (Makes(candidate, q))
                {
                    return candidate;
                }
            }
        }

        // Angles authored with more decimals than that: the floats a step or two from each plain angle.
        for (var signs = 0; signs < 8; signs++)
        {
            var start = new Vector3(Turn(e.X, signs & 1), Turn(e.Y, signs & 2), Turn(e.Z, signs & 4));
            for (var x = -2; x <= 2; x++)
            {
                for (var y = -2; y <= 2; y++)
                {
                    for (var z = -2; z <= 2; z++)
                    {
                        var candidate = new Vector3(Step(start.X, x), Step(start.Y, y), Step(start.Z, z));
                        if (Makes(candidate, q))
                        {
                            return candidate;
                        }
                    }
                }
            }
        }

        return e;
    }

    // A transform keeps its rotation normalised; a quaternion field keeps what it was given.
    private static bool Makes(Vector3 degrees, Quaternion q)
    {
        var made = MathHelper.Euler(degrees);
        return made == q || Quaternion.Normalize(made) == q;
    }

    private static float Step(float value, int steps)
    {
        for (; steps > 0; steps--)
        {
            value = MathF.BitIncrement(value);
        }

        for (; steps < 0; steps++)
        {
            value = MathF.BitDecrement(value);
        }

        return value;
    }

    /// <summary>The angle, or the same angle one turn back when <paramref name="back"/> is set and it is 180 or more.</summary>
    private static float Turn(float degrees, int back) => back != 0 && degrees >= 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Lays the minified text out: every scene object (the root and the items of "objects" and "children") spans
    /// lines, two spaces a level, so a change to one object is a change to its lines; any other list or record that
    /// fits within <see cref="LineWidth"/> takes one line.
    /// </summary>
    private static string Layout(byte[] minified)
    {
        // As deep as the loader reads: tall hierarchies nest three levels per object.
        using var doc = JsonDocument.Parse(minified, new JsonDocumentOptions { MaxDepth = 512 });
        var text = new StringBuilder(minified.Length * 2);
        LayOut(text, doc.RootElement, 0, 0, mustBreak: true);
        return text.Append('\n').ToString();
    }

    private static void LayOut(StringBuilder text, JsonElement e, int indent, int column, bool mustBreak)
    {
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
        {
            text.Append(e.GetRawText());
            return;
        }

        if (!mustBreak)
        {
            // One column is kept for the comma that may follow.
            var start = text.Length;
            if (AppendOneLine(text, e, start + LineWidth - column - 1))
            {
                return;
            }

            text.Length = start;
        }

        var inner = new string(' ', indent + 2);
        if (e.ValueKind == JsonValueKind.Array)
        {
            text.Append('[');
            var first = true;
            foreach (var item in e.EnumerateArray())
            {
                text.Append(first ? "\n" : ",\n").Append(inner);
                first = false;
                LayOut(text, item, indent + 2, indent + 2, mustBreak: false);
            }

            text.Append(first ? "]" : $"\n{new string(' ', indent)}]");
            return;
        }

        text.Append('{');
        var firstKey = true;
        foreach (var p in e.EnumerateObject())
        {
            text.Append(firstKey ? "\n" : ",\n").Append(inner);
            firstKey = false;
            var key = $"\"{JsonEncodedText.Encode(p.Name)}\": ";
            text.Append(key);
            if (p.Name is "objects" or "children" && p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() > 0)
            {
                LayOutObjects(text, p.Value, indent + 2);
            }
            else
            {
                LayOut(text, p.Value, indent + 2, indent + 2 + key.Length, mustBreak: false);
            }
        }

        text.Append(firstKey ? "}" : $"\n{new string(' ', indent)}}}");
    }

    private static void LayOutObjects(StringBuilder text, JsonElement list, int indent)
    {
        var inner = new string(' ', indent + 2);
        text.Append('[');
        var first = true;
        foreach (var item in list.EnumerateArray())
        {
            text.Append(first ? "\n" : ",\n").Append(inner);
            first = false;
            LayOut(text, item, indent + 2, indent + 2, mustBreak: item.ValueKind == JsonValueKind.Object);
        }

        text.Append('\n').Append(' ', indent).Append(']');
    }

    /// <summary>Appends the value on one line; false (with part of it appended) as soon as the text passes <paramref name="end"/>.</summary>
    private static bool AppendOneLine(StringBuilder text, JsonElement e, int end)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                text.Append('[');
                var first = true;
                foreach (var item in e.EnumerateArray())
                {
                    text.Append(first ? string.Empty : ", ");
                    first = false;
                    if (!AppendOneLine(text, item, end))
                    {
                        return false;
                    }
                }

                text.Append(']');
                break;
            case JsonValueKind.Object:
                var empty = true;
                text.Append('{');
                foreach (var p in e.EnumerateObject())
                {
                    text.Append(empty ? " \"" : ", \"").Append(JsonEncodedText.Encode(p.Name)).Append("\": ");
                    empty = false;
                    if (!AppendOneLine(text, p.Value, end))
                    {
                        return false;
                    }
                }

                text.Append(empty ? "}" : " }");
                break;
            default:
                text.Append(e.GetRawText());
                break;
        }

        return text.Length <= end;
    }
}
