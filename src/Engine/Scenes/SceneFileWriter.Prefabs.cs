using System.Collections;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// Prefab instances: an object loaded as an instance of a prefab is written as {"prefab", "id", ...} with what differs
/// from the prefab as overrides, so it stays linked to its prefab file. An instance the override keys cannot describe
/// (a changed shape, a disabled component, two components of one type, siblings sharing a name, a prefab that
/// nests instances of its own) is written out in full, as any other object.
/// </summary>
internal sealed partial class SceneFileWriter
{
    private readonly Dictionary<SceneObject, PrefabInstance> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, SceneObject?> _prefabs = new(StringComparer.Ordinal);

    private void PlanInstances(SceneObject obj)
    {
        if (IsGenerated(obj) || EveryValue)
        {
            return;
        }

        if (SceneFileLoader.PrefabOf(obj) is { } prefab && Prefab(prefab) is { } template && PrefabInstance.Plan(prefab, obj, template) is { } plan)
        {
            _instances[obj] = plan;

            // The loader makes the objects inside an instance reachable as "instance-id/inner-id".
            var rootId = _ids[obj];
            foreach (var (inner, innerTemplate) in plan.Objects)
            {
                if (ReferenceEquals(inner, obj))
                {
                    continue;
                }

                if (SceneFileLoader.IdOf(innerTemplate) is { } innerId)
                {
                    _ids[inner] = $"{rootId}/{innerId}";
                }
                else
                {
                    _ids.Remove(inner);
                }
            }

            return;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            PlanInstances(child.SceneObject);
        }
    }

    /// <summary>The prefab as its file describes it, or null when it does not load cleanly.</summary>
    private SceneObject? Prefab(string path)
    {
        if (!_prefabs.TryGetValue(path, out var template))
        {
            var problems = new List<SceneProblem>();
            template = new SceneFileLoader(Assets).LoadPrefab(path, problems);
            if (problems.Count > 0)
            {
                template = null;
            }

            _prefabs[path] = template;
        }

        return template;
    }

    private void WriteInstance(Utf8JsonWriter w, SceneObject obj, PrefabInstance instance)
    {
        var path = _path;
        w.WriteStartObject();
        w.WriteString("prefab", instance.Path);
        w.WriteString("id", _ids[obj]);
        w.WriteString("name", obj.Name);
        WriteObjectKeys(w, obj, instance);
        var anyOverride = false;
        foreach (var (inner, template) in instance.Objects)
        {
            var isRoot = ReferenceEquals(inner, obj);
            var innerPath = isRoot ? string.Empty : instance.PathOf(template);
            _path = isRoot ? path : $"{path}/{innerPath}";
            using var buffer = new MemoryStream();
            using (var part = new Utf8JsonWriter(buffer))
            {
                part.WriteStartObject();
                if (!isRoot)
                {
                    if (inner.Name != template.Name)
                    {
                        part.WriteString("name", inner.Name);
                    }

                    WriteObjectKeys(part, inner, instance);
                }

                WriteComponentOverrides(part, inner, instance);
                part.WriteEndObject();
            }

            // "{}" is an override that changes nothing.
            if (buffer.Length <= 2)
            {
                continue;
            }

            if (!anyOverride)
            {
                w.WriteStartObject("overrides");
                anyOverride = true;
            }

            w.WritePropertyName(innerPath);
            w.WriteRawValue(buffer.ToArray(), skipInputValidation: true);
        }

        _path = path;
        if (anyOverride)
        {
            w.WriteEndObject();
        }

        w.WriteEndObject();
    }

    private void WriteComponentOverrides(Utf8JsonWriter w, SceneObject obj, PrefabInstance instance)
    {
        var started = false;
        foreach (var c in obj.Components)
        {
            if (!IsWritten(c))
            {
                continue;
            }

            using var buffer = new MemoryStream();
            using (var part = new Utf8JsonWriter(buffer))
            {
                WriteFields(part, null, c, c.GetType().Name + ".", instance);
            }

            if (buffer.Length <= 2)
            {
                continue;
            }

            if (!started)
            {
                w.WriteStartObject("fields");
                started = true;
            }

            w.WritePropertyName(Assets.Types.NameOf(c.GetType()));
            w.WriteRawValue(buffer.ToArray(), skipInputValidation: true);
        }

        if (started)
        {
            w.WriteEndObject();
        }
    }

    /// <summary>An instance paired with its prefab object for object and component for component.</summary>
    private sealed class PrefabInstance
    {
        private readonly Dictionary<EngineObject, EngineObject> _toTemplate = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<EngineObject, EngineObject> _toInstance = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<SceneObject, string> _paths = new(ReferenceEqualityComparer.Instance);

        private PrefabInstance(string path) => Path = path;

        public string Path { get; }

        /// <summary>Instance objects with their prefab objects, the root first, in the prefab's order.</summary>
        public List<(SceneObject Instance, SceneObject Template)> Objects { get; } = new();

        public static PrefabInstance? Plan(string path, SceneObject instance, SceneObject template)
        {
            var plan = new PrefabInstance(path);
            return plan.Pair(instance, template, string.Empty) ? plan : null;
        }

        /// <summary>The prefab's counterpart of an instance object, component or rect transform, if any.</summary>
        public object? Template(object instanceItem) =>
            instanceItem is EngineObject e && _toTemplate.TryGetValue(e, out var t) ? t : null;

        /// <summary>The override key of a prefab object: its names from below the prefab's root.</summary>
        public string PathOf(SceneObject template) => _paths[template];

        /// <summary>True when an instance value equals the prefab's, references compared through the pairing.</summary>
        public bool Same(object? value, object? template)
        {
            if (value is null || template is null)
            {
                return value is null && template is null;
            }

            switch (template)
            {
                case EngineObject t when t is SceneObject or Component:
                    return _toInstance.TryGetValue(t, out var mapped) ? ReferenceEquals(mapped, value) : ReferenceEquals(t, value);
                case EventHook th when value is EventHook vh:
                    if (th.Calls.Count != vh.Calls.Count)
                    {
                        return false;
                    }

                    for (var i = 0; i < th.Calls.Count; i++)
                    {
                        var (a, b) = (vh.Calls[i], th.Calls[i]);
                        if (a.Method != b.Method || a.ComponentType != b.ComponentType || !Same(a.Target, b.Target))
                        {
                            return false;
                        }
                    }

                    return true;
                case IList tl when value is IList vl && value.GetType() == template.GetType():
                    if (tl.Count != vl.Count)
                    {
                        return false;
                    }

                    for (var i = 0; i < tl.Count; i++)
                    {
                        if (!Same(vl[i], tl[i]))
                        {
                            return false;
                        }
                    }

                    return true;
                default:
                    if (value.GetType() == template.GetType() && !value.GetType().IsValueType && ValueReader.KindOf(value.GetType()) == ValueKind.Record)
                    {
                        foreach (var field in AuthoredFields.Of(value.GetType()))
                        {
                            if (!Same(field.GetValue(value), field.GetValue(template)))
                            {
                                return false;
                            }
                        }

                        return true;
                    }

                    return SameValue(value, template);
            }
        }

        private bool Pair(SceneObject instance, SceneObject template, string path)
        {
            // A nested instance's inner ids chain through two files; the transform kinds must match for rect overrides.
            if ((path.Length > 0 && SceneFileLoader.PrefabOf(template) is not null) || instance.Transform.GetType() != template.Transform.GetType())
            {
                return false;
            }

            Add(instance, template);
            Add(instance.Transform, template.Transform);
            _paths[template] = path;
            Objects.Add((instance, template));
            var ci = WrittenComponents(instance);
            var ct = WrittenComponents(template);
            if (ci.Count != ct.Count)
            {
                return false;
            }

            var types = new HashSet<Type>();
            for (var i = 0; i < ci.Count; i++)
            {
                // Overrides name a component by its type and cannot switch it on or off.
                if (ci[i].GetType() != ct[i].GetType() || !types.Add(ci[i].GetType()) || (ci[i] as Behaviour)?.Enabled != (ct[i] as Behaviour)?.Enabled)
                {
                    return false;
                }

                Add(ci[i], ct[i]);
            }

            var children = WrittenChildren(instance);
            var templates = WrittenChildren(template);
            if (children.Count != templates.Count)
            {
                return false;
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < children.Count; i++)
            {
                var name = templates[i].Name;
                if (name.Contains('/', StringComparison.Ordinal) || !names.Add(name) ||
                    !Pair(children[i], templates[i], path.Length == 0 ? name : $"{path}/{name}"))
                {
                    return false;
                }
            }

            return true;
        }

        private void Add(EngineObject instance, EngineObject template)
        {
            _toTemplate[instance] = template;
            _toInstance[template] = instance;
        }
    }
}
