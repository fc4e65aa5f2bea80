using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Converts JSON values to field values of a given type, reporting every mismatch instead of throwing.</summary>
internal static partial class ValueReader
{
    private static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldTables = new();
    private static readonly ConcurrentDictionary<Type, string[]> EnumNames = new();

    /// <summary>The authored fields of a type by name (cached per type).</summary>
    public static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldTables.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in AuthoredFields.Of(t))
        {
            table[f.Name] = f;
        }

        return table;
    });

    public static ValueKind KindOf(Type type) => Kinds.GetOrAdd(type, Classify);

    /// <summary>Fills the authored fields of <paramref name="target"/> from a JSON object, reporting unknown fields and bad values.</summary>
    public static void FillFields(object target, JsonElement fields, ReadContext ctx, string prefix)
    {
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            ctx.Report(prefix.TrimEnd('.'), $"expected an object of fields, got {KindName(fields)}");
            return;
        }

        var table = FieldsOf(type);
        foreach (var p in fields.EnumerateObject())
        {
            var label = prefix + p.Name;
            if (!table.TryGetValue(p.Name, out var field))
            {
                ctx.Report(label, $"unknown field '{p.Name}' on {type.Name}");
                continue;
            }

            if (TryRead(p.Value, field.FieldType, ctx, label, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>Reads a value of <paramref name="type"/>; false (with the problem reported) when it does not fit.</summary>
    public static bool TryRead(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return e.ValueKind == JsonValueKind.Null || TryRead(e, underlying, ctx, field, out value);
        }

        var kind = KindOf(type);
        switch (kind)
        {
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = e.GetBoolean();
                    return true;
                }

                return Fail(ctx, field, "true or false", e);
            case ValueKind.Integer:
                return ReadInteger(e, type, ctx, field, out value);
            case ValueKind.Real:
                if (e.ValueKind != JsonValueKind.Number)
                {
                    return Fail(ctx, field, "a number", e);
                }

                if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)))
                {
                    ctx.Report(field, OutOfRange(e, type == typeof(float)));
                    return false;
                }

                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            case ValueKind.Text:
                if (e.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                {
                    value = e.GetString();
                    return true;
                }

                return Fail(ctx, field, "a string", e);
            case ValueKind.Enum:
                return ReadEnum(e, type, ctx, field, out value);
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
            case ValueKind.Quaternion:
            case ValueKind.Rect:
                return ReadVector(e, kind, ctx, field, out value);
            case ValueKind.Color:
                return ReadColor(e, ctx, field, out value);
            case ValueKind.List:
            case ValueKind.Array:
                return ReadSequence(e, type, kind, ctx, field, out value);
            case ValueKind.EventHook:
                return ReadEventHook(e, ctx, field, out value);
            case ValueKind.Record:
                return ReadRecord(e, type, ctx, field, out value);
            case ValueKind.ObjectRef:
            case ValueKind.ComponentRef:
                return ReadReference(e, type, ctx, field, out value);
            case ValueKind.Asset:
                return ReadAsset(e, type, ctx, field, out value);
            default:
                ctx.Report(field, $"fields of type {type.Name} cannot be set from a file");
                return false;
        }
    }

    internal static string KindName(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Longest list a field may be given: checked before the list is made, so a huge one costs nothing.</summary>
    public const int MaxListLength = 10_000;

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
            if (item.ValueKind == JsonValueKind.Number && (!item.TryGetSingle(out var f) || !float.IsFinite(f)))
            {
                return OutOfRange(item, single: true);
            }
        }

        return null;
    }

    private static bool Fail(ReadContext ctx, string field, string expected, JsonElement got)
    {
        ctx.Report(field, $"expected {expected}, got {KindName(got)}");
        return false;
    }

    private static bool ReadInteger(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number)
        {
            return Fail(ctx, field, "a whole number", e);
        }

        if (!e.TryGetInt64(out var l))
        {
            ctx.Report(field, $"expected a whole number, got {e.GetRawText()}");
            return false;
        }

        try
        {
            value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            ctx.Report(field, $"{l} does not fit in {type.Name}");
            return false;
        }
    }

    private static bool ReadEnum(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.String)
        {
            return Fail(ctx, field, $"the name of a {type.Name}", e);
        }

        var text = e.GetString()!;
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        var ok = true;
        ulong bits = 0;
        var names = EnumNames.GetOrAdd(type, static t => Enum.GetNames(t));
        foreach (var part in flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text])
        {
            if (Array.IndexOf(names, part) < 0)
            {
                ok = false;
                break;
            }

            bits |= Convert.ToUInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
        }

        if (!ok)
        {
            ctx.Report(field, $"'{text}' is not a {type.Name} ({string.Join(", ", names)})");
            return false;
        }

        value = Enum.ToObject(type, bits);
        return true;
    }

    private static bool ReadVector(JsonElement e, ValueKind kind, ReadContext ctx, string field, out object? value)
    {
        value = null;
        var (count, shape) = kind switch
        {
            ValueKind.Vector2 => (2, "[x, y]"),
            ValueKind.Vector3 => (3, "[x, y, z]"),
            ValueKind.Quaternion => (3, "[x, y, z] in Euler degrees"),
            ValueKind.Rect => (4, "[x, y, width, height]"),
            _ => (4, "[x, y, z, w]"),
        };
        if (FirstOutOfRange(e) is { } outOfRange)
        {
            ctx.Report(field, outOfRange);
            return false;
        }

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

    internal static bool TryParseColor(JsonElement e, out Color color)
    {
        color = default;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                return false;
            }

            if (s.Length == 7)
            {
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

    private static bool ReadSequence(JsonElement e, Type type, ValueKind kind, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, field, "a list", e);
        }

        var length = e.GetArrayLength();
        if (length > MaxListLength)
        {
            ctx.Report(field, $"a list of {length} items, more than the limit of {MaxListLength}");
            return false;
        }

        var element = kind == ValueKind.Array ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new List<object?>(length);
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (TryRead(item, element, ctx, $"{field}[{i}]", out var v))
            {
                items.Add(v);
            }
            else
            {
                ok = false;
            }

            i++;
        }

        if (!ok)
        {
            return false;
        }

        if (kind == ValueKind.Array)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var k = 0; k < items.Count; k++)
            {
                array.SetValue(items[k], k);
            }

            value = array;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            value = list;
        }

        return true;
    }

    private static bool ReadRecord(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return true;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return Fail(ctx, field, $"an object with the fields of {type.Name}", e);
        }

        object record;
        try
        {
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex)
        {
            ctx.Report(field, $"a {type.Name} could not be made: {ex.InnerException?.Message ?? ex.Message}");
            return false;
        }

        var before = ctx.Problems.Count;
        FillFields(record, e, ctx, field + ".");
        value = record;
        return ctx.Problems.Count == before;
    }


}
