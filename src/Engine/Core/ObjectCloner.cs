using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Deep copies of object trees: every component with its authored fields, references into the copied tree remapped
/// to the copies, references outside it (assets, other objects) shared. The copy's creation hooks run inside the call.
/// </summary>
public static class ObjectCloner
{
    public static SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Instantiate(template, parent, position, rotation, out _);

    public static SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation, out IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"'{template.Name}' has been destroyed and cannot be copied.", nameof(template));
        }

        var engine = GameEngine.Require();
        var mapping = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, null, mapping);
        foreach (var (source, target) in mapping)
        {
            if (source is Component sc && target is Component tc)
            {
                CopyFields(sc, tc, mapping);
            }
        }

        foreach (var (source, target) in mapping)
        {
            if (source is Component sc && target is Component tc)
            {
                tc.OnCopiedFrom(sc, mapping);
            }
        }

        var scene = parent?.SceneObject.Scene ?? engine.Scenes.SceneForNewObjects;
        engine.Lifecycle.MoveToScene(copy, scene);
        if (parent is not null)
        {
            parent.AttachChildRaw(copy.Transform);
        }
        else
        {
            scene.AddRoot(copy);
        }

        if (position is { } p)
        {
            copy.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }

        var parentActive = parent?.SceneObject.ActiveInHierarchy ?? true;
        SetHierarchyFlags(copy, parentActive);
        engine.Lifecycle.CreateTree(copy);
        map = mapping;
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = SceneObject.CreateIn(null, source.Name, source.Transform is RectTransform);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(source.Transform);
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(copy);
            if (cc is Behaviour cb)
            {
                cb.Hooks = HookSet.For(cb.GetType());
                cb.SetEnabledRaw(((Behaviour)c).Enabled);
            }

            copy.ComponentList.Add(cc);
            map[c] = cc;
        }

        parentCopy?.AttachChildRaw(copy.Transform);
        foreach (var child in source.Transform.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CloneTree(child.SceneObject, copy.Transform, map);
            }
        }

        return copy;
    }

    private static void SetHierarchyFlags(SceneObject obj, bool parentActive)
    {
        obj.ActiveInHierarchy = parentActive && obj.ActiveSelf && obj.Scene is not null;
        foreach (var child in obj.Transform.ChildList)
        {
            SetHierarchyFlags(child.SceneObject, obj.ActiveInHierarchy);
        }
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in AuthoredFields.Of(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    /// <summary>Copies one authored value: collections and serializable records deeply, engine objects remapped.</summary>
    internal static object? CopyValue(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case EventHook hook:
                var hookCopy = new EventHook();
                foreach (var call in hook.Calls)
                {
                    hookCopy.Calls.Add(new EventHookCall
                    {
                        Target = (EngineObject?)CopyValue(call.Target, map),
                        ComponentType = call.ComponentType,
                        Method = call.Method,
                    });
                }

                return hookCopy;
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return arrayCopy;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var listCopy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                listCopy.Add(CopyValue(item, map));
            }

            return listCopy;
        }

        if (type.IsDefined(typeof(AuthoredRecordAttribute), true) && !type.IsArray && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type))
        {
            var record = RuntimeHelpers.GetUninitializedObject(type);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    f.SetValue(record, f.IsDefined(typeof(NotAuthoredAttribute)) ? null : CopyValue(f.GetValue(value), map));
                }
            }

            return record;
        }

        // Assets and other shared data are referenced, not copied.
        return value;
    }
}
