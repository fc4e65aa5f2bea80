using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>
/// Writes live object trees in the scene-file format the loader reads: objects with ids, transforms, components and
/// the authored values that differ from a fresh component's. Prefab instances stay linked to their prefab file with
/// what differs as overrides (or are written out in full when overrides cannot say it), and objects built by
/// generators are left out (the generator's fields rebuild them). Values that cannot be written (an asset
/// that is not registered, a reference leaving the written tree, a number that is not finite) are reported and
/// written as null.
/// </summary>
/// <remarks>
/// The text is compact: a value left at what the loader starts from (a fresh instance's field, nested records
/// included, the identity rotation, an active object, an enabled component) is left out; numbers take their shortest
/// form that reads back the same; a list or record that fits on a line (vectors, colours, small components) takes one.
/// </remarks>
internal sealed partial class SceneFileWriter
{
    private static readonly ConcurrentDictionary<Type, object> Defaults = new();

    private readonly Dictionary<SceneObject, string> _ids = new(ReferenceEqualityComparer.Instance);
    private List<SceneProblem> _problems = new();
    private string _label = string.Empty;
    private string _path = string.Empty;

    public SceneFileWriter(AssetRegistry assets)
    {
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    public AssetRegistry Assets { get; }

    /// <summary>
    /// Writes every authored value, defaults included, so that two texts show every difference between their trees
    /// (a rotation that no Euler angles give back exactly may differ in its last digit; <see cref="FirstDifference"/>
    /// allows for that).
    /// </summary>
    public bool EveryValue { get; init; }

    /// <summary>A scene file {"name", "objects": [...]} for the roots; problems name <paramref name="label"/>.</summary>
    public string WriteScene(IReadOnlyList<SceneObject> roots, List<SceneProblem> problems, string label = "scene", string? sceneName = null)
    {
        Begin(roots, problems, label);
        return Emit(w =>
        {
            w.WriteStartObject();
            if (sceneName is not null)
            {
                w.WriteString("name", sceneName);
            }

            w.WriteStartArray("objects");
            foreach (var root in roots)
            {
                WriteObject(w, root, string.Empty);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>A prefab file (the root object itself) for a tree.</summary>
    public string WritePrefab(SceneObject root, List<SceneProblem> problems, string label = "prefab")
    {
        Begin([root], problems, label);
        return Emit(w => WriteObject(w, root, string.Empty));
    }

    private static string Emit(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            write(w);
        }

        return Layout(stream.ToArray());
    }

    private static bool IsGenerated(SceneObject obj) => obj.GetComponent<Generated>() is not null;

    private void Begin(IReadOnlyList<SceneObject> roots, List<SceneProblem> problems, string label)
    {
        _problems = problems ?? throw new ArgumentNullException(nameof(problems));
        _label = label;
        _ids.Clear();

        // Ids from the loaded file are kept; objects without one (or with a clash) get a fresh "objN".
        var used = new HashSet<string>(StringComparer.Ordinal);
        var pending = new List<SceneObject>();
        foreach (var root in roots)
        {
            Collect(root, used, pending);
        }

        var n = 0;
        foreach (var obj in pending)
        {
            string id;
            do
            {
                id = $"obj{++n}";
            }
            while (!used.Add(id));
            _ids[obj] = id;
        }

        _instances.Clear();
        foreach (var root in roots)
        {
            PlanInstances(root);
        }
    }

    private void Collect(SceneObject obj, HashSet<string> used, List<SceneObject> pending)
    {
        if (IsGenerated(obj))
        {
            return;
        }

        if (SceneFileLoader.IdOf(obj) is { } id && used.Add(id))
        {
            _ids[obj] = id;
        }
        else
        {
            pending.Add(obj);
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, used, pending);
        }
    }

    /// <summary>Tag, layer, active flag, transform and rect where they differ from <paramref name="baseline"/>'s (or a fresh object's).</summary>
    private void WriteObjectKeys(Utf8JsonWriter w, SceneObject obj, PrefabInstance? instance)
    {
        var t = obj.Transform;
        var baseline = instance?.Template(obj) as SceneObject;
        var every = EveryValue && instance is null;
        if (every || obj.Tag != (baseline?.Tag ?? "Untagged"))
        {
            w.WriteString("tag", obj.Tag);
        }

        if (every || obj.Layer != (baseline?.Layer ?? 0))
        {
            w.WriteNumber("layer", obj.Layer);
        }

        if (every || obj.ActiveSelf != (baseline?.ActiveSelf ?? true))
        {
            w.WriteBoolean("active", obj.ActiveSelf);
        }

        if (every || t.LocalPosition != (baseline?.Transform.LocalPosition ?? Vector3.Zero))
        {
            w.WritePropertyName("position");
            WriteVector(w, t.LocalPosition);
        }

        if (every || t.LocalRotation != (baseline?.Transform.LocalRotation ?? Quaternion.Identity))
        {
            w.WritePropertyName("rotation");
            WriteVector(w, ReadableEuler(t.LocalRotation));
        }

        if (every || t.LocalScale != (baseline?.Transform.LocalScale ?? Vector3.One))
        {
            w.WritePropertyName("scale");
            WriteVector(w, t.LocalScale);
        }

        if (t is RectTransform rect)
        {
            WriteFields(w, "rect", rect, "rect.", instance);
        }
    }

    private void Report(string field, string reason) => _problems.Add(new SceneProblem(_label, _path, field, reason));

    private void WriteObject(Utf8JsonWriter w, SceneObject obj, string parentPath)
    {
        _path = parentPath.Length == 0 ? obj.Name : $"{parentPath}/{obj.Name}";
        var t = obj.Transform;
        if (_instances.TryGetValue(obj, out var instance))
        {
            WriteInstance(w, obj, instance);
            return;
        }

        w.WriteStartObject();
        w.WriteString("id", _ids[obj]);
        w.WriteString("name", obj.Name);
        if (t is RectTransform)
        {
            w.WriteBoolean("ui", true);
        }

        WriteObjectKeys(w, obj, null);

        var anyComponent = false;
        foreach (var c in obj.Components)
        {
            if (!IsWritten(c))
            {
                continue;
            }

            if (!anyComponent)
            {
                w.WriteStartArray("components");
                anyComponent = true;
            }

            w.WriteStartObject();
            w.WriteString("type", Assets.Types.NameOf(c.GetType()));
            if (c is Behaviour b && (EveryValue || !b.Enabled))
            {
                w.WriteBoolean("enabled", b.Enabled);
            }

            WriteFields(w, "fields", c, c.GetType().Name + ".");
            w.WriteEndObject();
        }

        if (anyComponent)
        {
            w.WriteEndArray();
        }

        var path = _path;
        var anyChild = false;
        foreach (var child in t.ChildList)
        {
            if (child.IsDestroyed || IsGenerated(child.SceneObject))
            {
                continue;
            }

            if (!anyChild)
            {
                w.WriteStartArray("children");
                anyChild = true;
            }

            WriteObject(w, child.SceneObject, path);
        }

        _path = path;
        if (anyChild)
        {
            w.WriteEndArray();
        }

        w.WriteEndObject();
    }
}
