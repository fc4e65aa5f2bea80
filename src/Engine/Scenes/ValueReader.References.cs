/*
 * Resolves what authored JSON names into live things: scene objects and components by id or path,
 * assets by name, and event hooks as lists of checked calls. ReadReference and ReadEventHook share
 * Lookup, which searches the context's scope and reports its own failures, so its callers only
 * pass the failure on. Targets are resolved while the value is read, so an object and the
 * component wanted on it must already exist by then. JSON null is accepted for a reference or an
 * asset, but not for an event hook.
 */
using System.Text.Json;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>References to objects, components and assets, and event hooks.</summary>
internal static partial class ValueReader
{
    /// <summary>A component type by name; the transforms, which files never add, can still be named in references and overrides.</summary>
    public static Type? FindComponentOrTransform(TypeCatalog types, string name, out string? reason)
    {
        reason = null;
        // The catalog's FindComponent refuses transform types, so these two names are answered
        // before it is asked. Only the short names work; a full name goes to the catalog and is
        // refused there.
        return name switch
        {
            "Transform" => typeof(Transform),
            "RectTransform" => typeof(RectTransform),
            _ => types.FindComponent(name, out reason),
        };
    }

    /// <summary>
    /// A bad call is reported and skipped while the loop goes on, so one read can report several.
    /// The result is then false, yet the value still holds a hook with the calls that passed; only
    /// input that is not a list leaves it null.
    /// </summary>
    private static bool ReadEventHook(JsonElement e, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, field, "a list of calls {\"target\": \"id\", \"component\": \"Type\", \"method\": \"Name\"}", e);
        }

        var hook = new EventHook();
        var ok = true;
        var i = 0;
        foreach (var call in e.EnumerateArray())
        {
            var label = $"{field}[{i++}]";
            // This check must come first: GetProperty below throws on a missing key, and Lookup
            // relies on having a string under "target" or "path".
            if (!(HasString(call, "target") || HasString(call, "path")) || !HasString(call, "component") || !HasString(call, "method"))
            {
                ctx.Report(label, "a call needs \"target\" (an id) or \"path\", and \"component\" and \"method\" strings");
                ok = false;
                continue;
            }

            var component = call.GetProperty("component");
            var method = call.GetProperty("method");
            var obj = Lookup(call, "target", ctx, label);
            if (obj is null)
            {
                ok = false;
                continue;
            }

            var typeName = component.GetString()!;
            // Unlike ReadReference, this asks the catalog directly, so a hook cannot name
            // Transform or RectTransform as its component.
            var componentType = ctx.Assets.Types.FindComponent(typeName, out var reason);
            var instance = componentType is null ? null : obj.GetComponent(componentType);
            if (instance is null)
            {
                // The reason is set when the type name is unknown or ambiguous; it is null when
                // the type was found but the object has no such component.
                ctx.Report(label, reason ?? $"'{obj.Name}' has no {typeName} component");
                ok = false;
                continue;
            }

            var methodName = method.GetString()!;
            // The method is sought on the instance's actual type, which may be a subclass of the
            // type named in the file.
            if (EventHook.FindMethod(instance.GetType(), methodName) is null)
            {
                ctx.Report(label, $"{instance.GetType().Name} has no public parameterless method '{methodName}'");
                ok = false;
                continue;
            }

            // The call keeps the object and the two names; the instance found above served only to
            // check them.
            var made = new EventHookCall { Target = obj, ComponentType = typeName, Method = methodName };
            hook.Calls.Add(made);
            EventHook.Prepare(made);
        }

        value = hook;
        return ok;
    }

    /// <summary>The object a reference names by id (under <paramref name="idKey"/>) or by "path"; null (reported) when it names none.</summary>
    private static SceneObject? Lookup(JsonElement e, string idKey, ReadContext ctx, string field)
    {
        // A null scope marks a place where values may not refer to objects at all.
        if (ctx.Scope is null)
        {
            ctx.Report(field, "references to objects are not allowed here");
            return null;
        }

        // The id wins when both keys are given, and an unknown id is an error even if a path is
        // there too.
        if (e.TryGetProperty(idKey, out var id) && id.ValueKind == JsonValueKind.String)
        {
            if (ctx.Scope.TryGetValue(id.GetString()!, out var obj))
            {
                return obj;
            }

            ctx.Report(field, $"no object with id '{id.GetString()}'");
            return null;
        }

        // Callers have checked with HasString that one of the two keys is a string, so without an
        // id the path must be there.
        var path = e.GetProperty("path").GetString()!;
        var found = ctx.Scope.FindPath(path);
        if (found is null)
        {
            ctx.Report(field, $"no object at path '{path}'");
        }

        return found;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    private static bool HasString(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String;

    /// <summary>
    /// Finds the object first, then, unless the field holds a SceneObject itself, the component on
    /// it that fits the field's type. True with a null value means the file said null; false means
    /// a problem was reported.
    /// </summary>
    private static bool ReadReference(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (!HasString(e, "ref") && !HasString(e, "path"))
        {
            return Fail(ctx, field, "a reference {\"ref\": \"id\"} or {\"path\": \"Root/Child\"}", e);
        }

        var obj = Lookup(e, "ref", ctx, field);
        if (obj is null)
        {
            return false;
        }

        if (type == typeof(SceneObject))
        {
            if (e.TryGetProperty("component", out _))
            {
                ctx.Report(field, "a field that holds an object takes no \"component\"");
                return false;
            }

            value = obj;
            return true;
        }

        // The field's type decides which component is fetched unless the file narrows it. A field
        // of type Component with "component": "Transform", for example, gets the object's
        // Transform.
        var wanted = type;
        if (e.TryGetProperty("component", out var named))
        {
            if (named.ValueKind != JsonValueKind.String)
            {
                return Fail(ctx, field + ".component", "a component type name", named);
            }

            var found = FindComponentOrTransform(ctx.Assets.Types, named.GetString()!, out var reason);
            if (found is null)
            {
                ctx.Report(field, reason!);
                return false;
            }

            // Without this test, a component that exists on the object but does not fit the field
            // could be returned as its value.
            if (!type.IsAssignableFrom(found))
            {
                ctx.Report(field, $"{found.Name} does not fit a field of type {type.Name}");
                return false;
            }

            wanted = found;
        }

        var component = obj.GetComponent(wanted);
        if (component is null)
        {
            ctx.Report(field, $"'{obj.Name}' has no {wanted.Name} component");
            return false;
        }

        value = component;
        return true;
    }

    /// <summary>
    /// The field's type is passed to the search along with the name. As with references, null in
    /// the file succeeds with a null value, so a null from Find has to be told apart as a failure.
    /// </summary>
    private static bool ReadAsset(JsonElement e, Type type, ReadContext ctx, string field, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var name) || name.ValueKind != JsonValueKind.String)
        {
            return Fail(ctx, field, "an asset {\"asset\": \"name\"}", e);
        }

        value = ctx.Assets.Find(type, name.GetString()!, out var reason);
        if (value is null)
        {
            ctx.Report(field, reason!);
            return false;
        }

        return true;
    }
}
