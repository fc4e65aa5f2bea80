/*
 * Turns JSON lists of numbers and hex strings into vectors, rotations, rects and colours.
 * ReadVector and ReadColor first call FirstOutOfRange, so that a number too large is reported by
 * its own text, and then parse with TryNumbers or TryParseColor. Those two parsers only answer
 * true or false; the readers around them do the reporting through the context and Fail.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>Numbers, vectors and colours: every number must fit a 32-bit float, or it is a problem naming it.</summary>
internal static partial class ValueReader
{
    /// <summary>
    /// Quotes the number as the file spells it, such as 1e39; the flag only picks which limit the
    /// message names.
    /// </summary>
    private static string OutOfRange(JsonElement number, bool single) =>
        $"{number.GetRawText()} is out of range (a number here must be finite and within ±{(single ? "3.4e38" : "1.7e308")})";

    /// <summary>The first number of a list that does not fit a 32-bit float, or null when all fit (or it is no list).</summary>
    private static string? FirstOutOfRange(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        foreach (var item in list.EnumerateArray())
        {
            // TryGetSingle can succeed with infinity for a number such as 1e39, so the IsFinite
            // test is needed too. Items that are not numbers are passed over here and make
            // TryNumbers fail later.
            if (item.ValueKind == JsonValueKind.Number && (!item.TryGetSingle(out var f) || !float.IsFinite(f)))
            {
                return OutOfRange(item, single: true);
            }
        }

        return null;
    }

    /// <summary>
    /// On failure the value stays null and the problem has been handed on; on success it is a boxed
    /// struct of the type that the kind stands for.
    /// </summary>
    private static bool ReadVector(JsonElement e, ValueKind kind, ReadContext ctx, string field, out object? value)
    {
        value = null;
        // A quaternion is authored as three Euler angles, so it takes three numbers and not four.
        // The last arm serves Vector4.
        var (count, shape) = kind switch
        {
            ValueKind.Vector2 => (2, "[x, y]"),
            ValueKind.Vector3 => (3, "[x, y, z]"),
            ValueKind.Quaternion => (3, "[x, y, z] in Euler degrees"),
            ValueKind.Rect => (4, "[x, y, width, height]"),
            _ => (4, "[x, y, z, w]"),
        };
        // This must come before TryNumbers, which also refuses such a number but cannot say which
        // one, so the message would blame the shape of the list.
        if (FirstOutOfRange(e) is { } outOfRange)
        {
            ctx.Report(field, outOfRange);
            return false;
        }

        // The same count as minimum and maximum demands an exact length.
        if (!TryNumbers(e, count, count, out var n))
        {
            return Fail(ctx, field, $"{count} numbers {shape}", e);
        }

        value = kind switch
        {
            ValueKind.Vector2 => new Vector2(n[0], n[1]),
            ValueKind.Vector3 => new Vector3(n[0], n[1], n[2]),
            ValueKind.Quaternion => MathHelper.Euler(n[0], n[1], n[2]),
            ValueKind.Rect => new Rect(n[0], n[1], n[2], n[3]),
            _ => (object)new Vector4(n[0], n[1], n[2], n[3]),
        };
        return true;
    }

    /// <summary>Reads a JSON list of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    internal static bool TryNumbers(JsonElement e, int min, int max, out float[] numbers)
    {
        numbers = [];
        if (e.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var len = e.GetArrayLength();
        if (len < min || len > max)
        {
            return false;
        }

        // If a later item fails, the array is left partly filled, so callers may use it only when
        // the result is true.
        numbers = new float[len];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var number) || !float.IsFinite(number))
            {
                return false;
            }

            numbers[i++] = number;
        }

        return true;
    }

    /// <summary>
    /// Hex channels are divided by 255, while list channels are taken as they stand, with no
    /// clamping to 0..1. The colour stays at its default when the result is false.
    /// </summary>
    internal static bool TryParseColor(JsonElement e, out Color color)
    {
        color = default;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Seven or nine characters mean six or eight hex digits after the '#', which always
            // fit a uint. AllowHexSpecifier alone also rules out signs and spaces.
            if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                return false;
            }

            if (s.Length == 7)
            {
                // Six digits get an opaque alpha, so both forms unpack alike: #FF8000 becomes
                // 0xFF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
                hex = (hex << 8) | 0xFF;
            }

            color = new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            return true;
        }

        if (TryNumbers(e, 3, 4, out var n))
        {
            color = new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
            return true;
        }

        return false;
    }

    private static bool ReadColor(JsonElement e, ReadContext ctx, string field, out object? value)
    {
        value = null;
        // A string passes this check untouched, since only lists are searched for numbers out of
        // range.
        if (FirstOutOfRange(e) is { } outOfRange)
        {
            ctx.Report(field, outOfRange);
            return false;
        }

        if (!TryParseColor(e, out var c))
        {
            return Fail(ctx, field, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]", e);
        }

        value = c;
        return true;
    }
}
