/*
 * Turns parsed JSON into live objects by reflection, with the type of each target field deciding
 * which JSON is accepted. FillFields matches property names to fields and hands each value to
 * TryRead, which unwraps nullable types, looks up the type's kind and passes the value to the
 * reader for that kind. Records call back into FillFields and lists into TryRead, so nested data
 * is read by recursion, with a growing label such as "stops[1].speed" telling where a problem
 * lies. Mismatches go to the ReadContext passed down through the calls, while reflection results
 * are kept in static caches shared by all reads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>Converts JSON values to field values of a given type, reporting every mismatch instead of throwing.</summary>
internal static partial class ValueReader
{
    /// <summary>
    /// The caches are static and may be filled from several threads at once. An entry is never
    /// removed, so what is stored must depend on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldTables = new();
    private static readonly ConcurrentDictionary<Type, string[]> EnumNames = new();

    /// <summary>The authored fields of a type by name (cached per type).</summary>
    public static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldTables.GetOrAdd(type, static t =>
    {
        // Ordinal comparison makes names case-sensitive: "Speed" in the JSON does not match a
        // field named "speed". The table is cached and handed out as is, so callers must only read
        // it.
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
        // The runtime type is used, so fields of a derived class are found when the caller holds a
        // base reference.
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            // Nested prefixes end in a dot, so "door." is reported as "door".
            ctx.Report(prefix.TrimEnd('.'), $"expected an object of fields, got {KindName(fields)}");
            return;
        }

        var table = FieldsOf(type);
        // One bad entry does not stop the loop, so a single pass reports the problems of all
        // entries. If a name occurs twice, both are read and the later readable value stays.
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
                // Reached only after a successful read; otherwise the field keeps the value it
                // had, such as its initializer's.
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>Reads a value of <paramref name="type"/>; false (with the problem reported) when it does not fit.</summary>
    public static bool TryRead(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        // A boxed nullable is either null or the boxed underlying value, so reading the underlying
        // type gives an object that a nullable field accepts.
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

                // The float check is made after narrowing: 1e39 is a finite double but becomes
                // infinity as a float, so it fits a double field and is refused for a float one.
                if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)))
                {
                    ctx.Report(field, OutOfRange(e, type == typeof(float)));
                    return false;
                }

                // The cast to object keeps the two arms apart. Without it the float would widen to
                // double, and reflection refuses to store a boxed double in a float field.
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            case ValueKind.Text:
                if (e.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                {
                    // JSON null gives a null string here and counts as success.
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

    /// <summary>
    /// Always returns false, so a reader can report and leave in one statement.
    /// </summary>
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

        // Fails for numbers written with a fraction, such as 1.5, so they are refused instead of
        // rounded.
        if (!e.TryGetInt64(out var l))
        {
            ctx.Report(field, $"expected a whole number, got {e.GetRawText()}");
            return false;
        }

        try
        {
            // Gives a box of the exact target type and throws when the number is out of its range:
            // 300 for a byte ends in the catch below.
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
        // Only a flags enum is split at commas; for other enums the whole text must be one name.
        foreach (var part in flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text])
        {
            // The exact name check comes before Enum.Parse, which would also accept numeric text
            // such as "3".
            if (Array.IndexOf(names, part) < 0)
            {
                ok = false;
                break;
            }

            // Flags are combined bit by bit: members worth 1 and 4 give 5.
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

    private static bool ReadSequence(JsonElement e, Type type, ValueKind kind, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, field, "a list", e);
        }

        var length = e.GetArrayLength();
        // Exactly 10,000 items still pass. Each nested list is measured by itself.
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
                // Reading goes on after a bad item so that the others are checked too, but one
                // failure rejects the whole list.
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
            // The items were gathered as objects, so they are copied into an array of the real
            // element type, which the field requires.
            var array = Array.CreateInstance(element, items.Count);
            for (var k = 0; k < items.Count; k++)
            {
                array.SetValue(items[k], k);
            }

            value = array;
        }
        else
        {
            var list = TypedLists.Make(type, items.Count);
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
        // Null is a valid value for a class; for a struct it falls through to the mismatch report.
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
            // A non-public parameterless constructor is accepted too. A struct arrives boxed, and
            // FillFields writes into that same box, so its values are kept.
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex)
        {
            ctx.Report(field, $"a {type.Name} could not be made: {ex.InnerException?.Message ?? ex.Message}");
            return false;
        }

        // FillFields returns nothing, so success is judged by whether the problem count grew,
        // including problems from deeper levels. On failure the partly filled record is still in
        // value, so callers must go by the returned bool.
        var before = ctx.Problems.Count;
        FillFields(record, e, ctx, field + ".");
        value = record;
        return ctx.Problems.Count == before;
    }


}
