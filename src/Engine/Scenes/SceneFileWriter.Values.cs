/*
 * Decides which authored field values reach the JSON text and gives each kind of value its form.
 * WriteFields compares each field with a baseline and hands those that differ to WriteValue, which
 * recurses through lists and goes back to WriteFields for nested records. Baselines made by
 * FreshInstance are kept in the static Defaults, shared by all writers, so they must stay
 * unmodified. References and event hooks are written as ids from _ids, so Begin has to fill that
 * map, and PlanInstances adjust it, before any value is written. A value with no written form is
 * passed to Report, and the output remains valid JSON.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>Authored values: which differ from what the loader starts from, and how each kind is written.</summary>
internal sealed partial class SceneFileWriter
{
    /// <summary>
    /// The authored fields of an object that differ from those of a freshly made one, under <paramref name="key"/>
    /// (left out when none differs), or as a value when the key is null.
    /// </summary>
    private void WriteFields(Utf8JsonWriter w, string? key, object target, string prefix) => WriteFields(w, key, target, prefix, null);

    /// <summary>As above, against <paramref name="instance"/>'s prefab when given (then a field equal to the prefab's is left out).</summary>
    private void WriteFields(Utf8JsonWriter w, string? key, object target, string prefix, PrefabInstance? instance)
    {
        var type = target.GetType();
        // A component or rect transform paired with a prefab is measured against its prefab
        // counterpart; anything else uses the cached fresh instance of its type.
        var fresh = instance is not null && instance.Template(target) is { } template ? template : Defaults.GetOrAdd(type, static t => FreshInstance(t));
        var started = false;
        // With a null key the braces are written even when nothing differs, giving "{}".
        // WriteComponentOverrides relies on this when it drops buffers of two bytes or fewer.
        if (key is null)
        {
            w.WriteStartObject();
            started = true;
        }

        foreach (var field in AuthoredFields.Of(type))
        {
            var value = field.GetValue(target);
            // The NoDefaults test must come before the reads from fresh, since a field cannot be
            // read from an object of an unrelated type. Inside an instance, Same replaces
            // SameValue because an inner reference points to the instance's own object, not to the
            // prefab's.
            if (!EveryValue && fresh is not NoDefaults &&
                (instance is null ? SameValue(value, field.GetValue(fresh)) : instance.Same(value, field.GetValue(fresh))))
            {
                continue;
            }

            // The object is opened at the first differing field, so a keyed call with no
            // differences leaves no property behind. The key is non-null here, as a null key has
            // already set started.
            if (!started)
            {
                w.WriteStartObject(key!);
                started = true;
            }

            w.WritePropertyName(field.Name);
            WriteValue(w, value, field.FieldType, prefix + field.Name);
        }

        if (started)
        {
            w.WriteEndObject();
        }
    }

    /// <summary>The value of <paramref name="field"/> on a freshly made <paramref name="type"/> as a scene file writes it, or null when the type cannot be made.</summary>
    internal string? DefaultText(Type type, FieldInfo field)
    {
        var fresh = Defaults.GetOrAdd(type, static t => FreshInstance(t));
        if (fresh is NoDefaults)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because the writer holds back text until
        // it is flushed or disposed.
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteValue(w, field.GetValue(fresh), field.FieldType, field.Name);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A fresh instance to compare against, or <see cref="NoDefaults"/> when the type cannot be made (then every field is written).</summary>
    private static object FreshInstance(Type type)
    {
        try
        {
            // Non-public parameterless constructors count too. A type without one, an abstract
            // type or a constructor that throws ends up as NoDefaults, and the caller caches that
            // result, so the attempt is not repeated for each object.
            return Activator.CreateInstance(type, nonPublic: true) ?? NoDefaults.Instance;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            return NoDefaults.Instance;
        }
    }

    /// <summary>
    /// True when leaving <paramref name="value"/> out loads <paramref name="fresh"/> that reads the same: equal plain
    /// values, lists of such, records whose authored fields all are (the loader makes a fresh record for each one it
    /// reads), and the same object, component or asset.
    /// </summary>
    private static bool SameValue(object? value, object? fresh)
    {
        // Null matches only null: a null list and an empty one differ, so the field is written.
        if (value is null || fresh is null)
        {
            return value is null && fresh is null;
        }

        // Equal runtime types are what make the casts of fresh in the cases below valid.
        if (value.GetType() != fresh.GetType())
        {
            return false;
        }

        switch (value)
        {
            // The when clause sends structs of Record kind on to the field-by-field comparison.
            // Equals also treats NaN as equal to NaN, so a NaN default left unchanged is omitted,
            // not reported.
            case string or ValueType when ValueReader.KindOf(value.GetType()) != ValueKind.Record:
                return value.Equals(fresh);
            case EventHook hook:
                // Two hooks match only when both are empty; a hook holding calls is written even
                // if the fresh one holds the same calls.
                return hook.Calls.Count == 0 && ((EventHook)fresh).Calls.Count == 0;
            case IList list:
                var other = (IList)fresh;
                if (list.Count != other.Count)
                {
                    return false;
                }

                for (var i = 0; i < list.Count; i++)
                {
                    if (!SameValue(list[i], other[i]))
                    {
                        return false;
                    }
                }

                return true;
            default:
                if (ReferenceEquals(value, fresh))
                {
                    return true;
                }

                // Objects, components and assets match by identity alone, so a distinct one counts
                // as different whatever it contains.
                if (ValueReader.KindOf(value.GetType()) != ValueKind.Record)
                {
                    return false;
                }

                foreach (var field in AuthoredFields.Of(value.GetType()))
                {
                    if (!SameValue(field.GetValue(value), field.GetValue(fresh)))
                    {
                        return false;
                    }
                }

                return true;
        }
    }

    private void WriteValue(Utf8JsonWriter w, object? value, Type type, string field)
    {
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        // A boxed nullable holds the plain value, so the kind is looked up for the underlying
        // type.
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (ValueReader.KindOf(type))
        {
            case ValueKind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case ValueKind.Integer:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ValueKind.Real:
                var real = value is float f ? f : (double)value;
                if (double.IsFinite(real))
                {
                    // A float is formatted as a float: 0.1f gives "0.1", whereas its widened
                    // double would give 0.10000000149011612.
                    WriteNumber(w, value is float single ? single.ToString(CultureInfo.InvariantCulture) : real.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    // JSON has no literal for NaN or the infinities.
                    Report(field, $"{real} is not a finite number; written as null");
                    w.WriteNullValue();
                }

                break;
            case ValueKind.Text:
            case ValueKind.Enum:
                w.WriteStringValue(value.ToString());
                break;
            case ValueKind.Vector2:
                var v2 = (Vector2)value;
                WriteNumbers(w, v2.X, v2.Y);
                break;
            case ValueKind.Vector3:
                WriteVector(w, (Vector3)value);
                break;
            case ValueKind.Vector4:
                var v4 = (Vector4)value;
                WriteNumbers(w, v4.X, v4.Y, v4.Z, v4.W);
                break;
            case ValueKind.Quaternion:
                WriteVector(w, ReadableEuler((Quaternion)value));
                break;
            case ValueKind.Color:
                WriteColor(w, (Color)value);
                break;
            case ValueKind.Rect:
                var r = (Rect)value;
                WriteNumbers(w, r.X, r.Y, r.Width, r.Height);
                break;
            case ValueKind.List:
            case ValueKind.Array:
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                w.WriteStartArray();
                var i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    // Null items are written as null, which keeps later items at their index; the
                    // index also goes into the field name used in problems.
                    WriteValue(w, item, element, $"{field}[{i++}]");
                }

                w.WriteEndArray();
                break;
            case ValueKind.EventHook:
                WriteHook(w, (EventHook)value, field);
                break;
            case ValueKind.Record:
                // No instance is passed on, so a record inside an override is still compared with
                // a fresh record. If fresh is {A=0, B=0}, the prefab {5, 0} and the instance {5,
                // 7}, both A and B are written, because the loader starts the record from fresh
                // and not from the prefab.
                WriteFields(w, null, value, field + ".");
                break;
            case ValueKind.ObjectRef:
            case ValueKind.ComponentRef:
                WriteReference(w, value, type, field);
                break;
            case ValueKind.Asset:
                if (Assets.NameOf(value) is { } name)
                {
                    w.WriteStartObject();
                    w.WriteString("asset", name);
                    w.WriteEndObject();
                }
                else
                {
                    Report(field, $"the {value.GetType().Name} is not a registered asset; written as null");
                    w.WriteNullValue();
                }

                break;
            default:
                Report(field, $"fields of type {type.Name} cannot be written; written as null");
                w.WriteNullValue();
                break;
        }
    }

    private void WriteHook(Utf8JsonWriter w, EventHook hook, string field)
    {
        w.WriteStartArray();
        foreach (var call in hook.Calls)
        {
            var obj = call.Target switch
            {
                SceneObject so => so,
                Component c => c.SceneObject,
                _ => null,
            };
            // Generated objects get no id in Collect, so a call to one is dropped here, as is a
            // call with no target. The remaining calls keep their order.
            if (obj is null || !_ids.TryGetValue(obj, out var id))
            {
                Report(field, $"a call to '{call.Method}' targets an object outside the written tree; left out");
                continue;
            }

            w.WriteStartObject();
            w.WriteString("target", id);
            // A component target is named by its runtime type; for an object target the type
            // stored in the call is used.
            w.WriteString("component", call.Target is Component tc ? Assets.Types.NameOf(tc.GetType()) : call.ComponentType);
            w.WriteString("method", call.Method);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private void WriteReference(Utf8JsonWriter w, object value, Type type, string field)
    {
        var obj = value switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (obj is null || !_ids.TryGetValue(obj, out var id))
        {
            Report(field, "refers to an object outside the written tree; written as null");
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        w.WriteString("ref", id);
        // The component is named only when looking up the field's declared type on the object
        // would not find this one, for example the second of two components of that type. A
        // transform needs no name.
        if (value is Component component && component is not Transform && !ReferenceEquals(obj.GetComponent(type), component))
        {
            w.WriteString("component", Assets.Types.NameOf(component.GetType()));
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Marker stored in Defaults for types that cannot be constructed; callers test for its type
    /// before reading any field from a baseline.
    /// </summary>
    private sealed class NoDefaults
    {
        public static readonly NoDefaults Instance = new();
    }
}
