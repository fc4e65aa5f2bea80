using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.UI;

namespace Engine;

/// <summary>
/// Deep copies of object trees: every component with its authored fields, references into the copied tree remapped
/// to the copies, references outside it (assets, other objects) shared. The copy's creation hooks run inside the call.
/// </summary>
/// <remarks>
/// Copies are made while the game plays (every collected debris piece), so a copy allocates only the new objects
/// themselves: each component type's authored fields are copied by a method compiled once per type (no boxing of
/// values), the source-to-copy map is kept between copies, and a copy's own lists and event hooks are filled or
/// written over in place instead of replaced. Where even the new objects must not be made during play, they are made
/// ahead (<see cref="Prepare"/>) and the copy is made into them.
/// </remarks>
public static class ObjectCloner
{
    /// <summary>Copies the authored fields of one component type from a source onto its fresh copy.</summary>
    private delegate void FieldCopier(Component source, Component target, IReadOnlyDictionary<EngineObject, EngineObject> map);

    private static readonly ConcurrentDictionary<Type, FieldCopier> Copiers = new();

    private static readonly ConcurrentDictionary<Type, ReferenceKind> Kinds = new();

    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool Authored)[]> RecordFields = new();

    private static readonly MethodInfo CopyReferenceMethod = typeof(ObjectCloner).GetMethod(nameof(CopyReference), BindingFlags.Static | BindingFlags.NonPublic)!;

    // The map of the copy being made, kept for the next one: it is in use only until the copy's hooks run (a copy
    // made inside one of them finds it taken and makes its own). Per thread, as engines run one per thread.
    [ThreadStatic]
    private static Dictionary<EngineObject, EngineObject>? _spareMap;

    private enum ReferenceKind
    {
        Shared,
        List,
        Record,
    }

    public static SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Instantiate(template, null, parent, position, rotation);

    /// <summary>
    /// Copies <paramref name="template"/> into objects made ahead by <see cref="Prepare"/>, when it still has the shape
    /// it had then (same components in the same order, same children); otherwise, or when the prepared objects were
    /// used already, it makes a fresh copy. The result is the same copy either way, made with the same hooks.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? prepared, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var mapping = _spareMap ?? new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        _spareMap = null;
        try
        {
            return Instantiate(template, parent, position, rotation, mapping, prepared);
        }
        finally
        {
            mapping.Clear();
            _spareMap = mapping;
        }
    }

    public static SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation, out IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        var mapping = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        map = mapping;
        return Instantiate(template, parent, position, rotation, mapping, null);
    }

    /// <summary>
    /// Makes, ahead of time, the objects a later copy of <paramref name="template"/> will be made of: a detached tree
    /// that belongs to no scene, runs no hook and takes no part in physics or drawing until
    /// <see cref="Instantiate(SceneObject, SceneObject?, Transform?, Vector3?, Quaternion?)"/> fills it. Lets a copy
    /// made while the game plays allocate no objects. Each prepared tree makes one copy.
    /// </summary>
    public static SceneObject Prepare(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"'{template.Name}' has been destroyed and cannot be prepared for copying.", nameof(template));
        }

        var mapping = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var prepared = CloneTree(template, null, mapping);

        // Filled once now, so that the copy's lists and event hooks have their room and calls: the copy made later
        // writes the template's values of then over them in place.
        CopyFields(mapping);

        // Its rigid bodies on active objects will join the simulation then: library bodies are kept for them now
        // (those under inactive objects, such as a body's fragments, join later if at all).
        var bodies = 0;
        foreach (var made in mapping.Values)
        {
            bodies += made is Dynamics.Rigidbody body && ActiveWithin(body.SceneObject, prepared) ? 1 : 0;
        }

        if (bodies > 0 && GameEngine.Current is { } engine)
        {
            engine.Physics.ReserveBodies(bodies);
            prepared.ReservedBodies = bodies;
        }

        // The copy made from it later maps as many objects, in the map kept for copies: room for them now, so that the
        // map does not grow while the game plays (a copy under way that holds the map puts its own back afterwards).
        (_spareMap ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance)).EnsureCapacity(mapping.Count);
        return prepared;
    }

    /// <summary>True when <paramref name="obj"/> and every parent up to <paramref name="root"/> are active themselves.</summary>
    private static bool ActiveWithin(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }

            if (ReferenceEquals(t.SceneObject, root))
            {
                return true;
            }
        }

        return true;
    }

    /// <summary>
    /// Gives up objects made by <see cref="Prepare"/> that will not be copied into (their template is gone): the
    /// library bodies kept for them are free again. Filling them later still works, as a copy without kept bodies.
    /// </summary>
    public static void Discard(SceneObject prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.ReservedBodies > 0)
        {
            GameEngine.Current?.Physics.EndBodyReservation(prepared.ReservedBodies);
            prepared.ReservedBodies = 0;
        }
    }

    private static SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation, Dictionary<EngineObject, EngineObject> mapping, SceneObject? prepared)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"'{template.Name}' has been destroyed and cannot be copied.", nameof(template));
        }

        var engine = GameEngine.Require();

        // The prepared objects are used now or never: either way their kept bodies are free for the copy's to take.
        if (prepared is not null)
        {
            Discard(prepared);
        }

        SceneObject copy;
        if (prepared is { Scene: null, IsDestroyed: false, Transform.Parent: null } && MapPrepared(template, prepared, mapping))
        {
            copy = prepared;
        }
        else
        {
            mapping.Clear();
            copy = CloneTree(template, null, mapping);
        }

        CopyFields(mapping);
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
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = SceneObject.CreateIn(null, source.Name, source.Transform is RectTransform);
        copy.ComponentList.EnsureCapacity(source.ComponentList.Count);
        copy.Transform.ChildList.EnsureCapacity(source.Transform.ChildList.Count);
        CopyObjectState(source, copy, map);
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

    /// <summary>What a copied object takes from its source besides its components and children.</summary>
    private static void CopyObjectState(SceneObject source, SceneObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        copy.Name = source.Name;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(source.Transform);
    }

    /// <summary>
    /// Pairs the template's objects and components with the prepared ones, taking each object's state as
    /// <see cref="CloneTree"/> does; false (the prepared tree then is of no use) where their shapes differ.
    /// </summary>
    private static bool MapPrepared(SceneObject source, SceneObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        if ((source.Transform is RectTransform) != (copy.Transform is RectTransform))
        {
            return false;
        }

        CopyObjectState(source, copy, map);
        var at = 1;
        var components = copy.ComponentList;
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            if (at >= components.Count || components[at].GetType() != c.GetType())
            {
                return false;
            }

            var cc = components[at++];
            if (cc is Behaviour cb)
            {
                cb.SetEnabledRaw(((Behaviour)c).Enabled);
            }

            map[c] = cc;
        }

        if (at != components.Count)
        {
            return false;
        }

        var children = copy.Transform.ChildList;
        var next = 0;
        foreach (var child in source.Transform.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (next >= children.Count || !MapPrepared(child.SceneObject, children[next++].SceneObject, map))
            {
                return false;
            }
        }

        return next == children.Count;
    }

    private static void SetHierarchyFlags(SceneObject obj, bool parentActive)
    {
        obj.ActiveInHierarchy = parentActive && obj.ActiveSelf && obj.Scene is not null;
        foreach (var child in obj.Transform.ChildList)
        {
            SetHierarchyFlags(child.SceneObject, obj.ActiveInHierarchy);
        }
    }

    private static void CopyFields(Dictionary<EngineObject, EngineObject> mapping)
    {
        foreach (var (source, target) in mapping)
        {
            if (source is Component sc && target is Component tc)
            {
                Copiers.GetOrAdd(sc.GetType(), BuildCopier)(sc, tc, mapping);
            }
        }
    }

    /// <summary>
    /// Compiles the copy of a type's authored fields: values and strings are assigned as they are (a value is copied
    /// as a whole, as reading and writing it would), every other reference goes through <see cref="CopyReference"/>.
    /// </summary>
    private static FieldCopier BuildCopier(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var map = Expression.Parameter(typeof(IReadOnlyDictionary<EngineObject, EngineObject>), "map");
        var typedSource = Expression.Variable(type, "from");
        var typedTarget = Expression.Variable(type, "to");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        foreach (var field in AuthoredFields.Of(type))
        {
            var from = Expression.Field(typedSource, field);
            var to = Expression.Field(typedTarget, field);
            if (field.FieldType.IsValueType || field.FieldType == typeof(string))
            {
                body.Add(Expression.Assign(to, from));
            }
            else
            {
                var copied = Expression.Call(CopyReferenceMethod, Expression.Convert(from, typeof(object)), Expression.Convert(to, typeof(object)), map);
                body.Add(Expression.Assign(to, Expression.Convert(copied, field.FieldType)));
            }
        }

        body.Add(Expression.Empty());
        return Expression.Lambda<FieldCopier>(Expression.Block([typedSource, typedTarget], body), source, target, map).Compile();
    }

    /// <summary>
    /// The copy of a referenced value for a copy's component, whose field holds <paramref name="own"/> (what its
    /// constructor made, or a prepared copy's earlier fill): a list or event hook of the copy's own that is empty or
    /// of the source's length is filled or written over in place rather than replaced.
    /// </summary>
    private static object? CopyReference(object? value, object? own, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        if (value is null || own is null || ReferenceEquals(value, own) || value.GetType() != own.GetType())
        {
            return CopyValue(value, map);
        }

        switch (value)
        {
            case EventHook hook when own is EventHook ownHook && ownHook.ListenerCount == 0 && !ReferenceEquals(hook.Calls, ownHook.Calls)
                && (ownHook.Calls.Count == 0 || ownHook.Calls.Count == hook.Calls.Count):
                if (ownHook.Calls.Count == 0)
                {
                    CopyCalls(hook, ownHook, map);
                    return ownHook;
                }

                for (var i = 0; i < hook.Calls.Count; i++)
                {
                    var from = hook.Calls[i];
                    var to = ownHook.Calls[i];
                    to.Target = (EngineObject?)CopyValue(from.Target, map);
                    to.ComponentType = from.ComponentType;
                    to.Method = from.Method;
                    to.Unbind();
                }

                return ownHook;
            case IList list when KindOf(value.GetType()) == ReferenceKind.List && own is IList ownList && (ownList.Count == 0 || ownList.Count == list.Count):
                var fill = ownList.Count == 0;
                for (var i = 0; i < list.Count; i++)
                {
                    if (fill)
                    {
                        ownList.Add(CopyValue(list[i], map));
                    }
                    else
                    {
                        ownList[i] = CopyValue(list[i], map);
                    }
                }

                return ownList;
            default:
                return CopyValue(value, map);
        }
    }

    private static void CopyCalls(EventHook hook, EventHook into, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        into.Calls.EnsureCapacity(hook.Calls.Count);
        foreach (var call in hook.Calls)
        {
            into.Calls.Add(new EventHookCall
            {
                Target = (EngineObject?)CopyValue(call.Target, map),
                ComponentType = call.ComponentType,
                Method = call.Method,
            });
        }
    }

    private static ReferenceKind KindOf(Type type) => Kinds.GetOrAdd(type, static type =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? ReferenceKind.List
        : type.IsDefined(typeof(AuthoredRecordAttribute), true) && !type.IsArray && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type) ? ReferenceKind.Record
        : ReferenceKind.Shared);

    /// <summary>A record type's fields from the most derived class up, each with whether it is copied (or left null).</summary>
    private static (FieldInfo Field, bool Authored)[] FieldsOfRecord(Type type) => RecordFields.GetOrAdd(type, static type =>
    {
        var fields = new List<(FieldInfo, bool)>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                fields.Add((f, !f.IsDefined(typeof(NotAuthoredAttribute))));
            }
        }

        return [.. fields];
    });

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
                CopyCalls(hook, hookCopy, map);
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

        switch (KindOf(type))
        {
            case ReferenceKind.List:
                var list = (IList)value;
                var listCopy = TypedLists.Make(type, list.Count);
                for (var i = 0; i < list.Count; i++)
                {
                    listCopy.Add(CopyValue(list[i], map));
                }

                return listCopy;
            case ReferenceKind.Record:
                var record = RuntimeHelpers.GetUninitializedObject(type);
                foreach (var (field, authored) in FieldsOfRecord(type))
                {
                    field.SetValue(record, authored ? CopyValue(field.GetValue(value), map) : null);
                }

                return record;
        }

        // Assets and other shared data are referenced, not copied.
        return value;
    }
}
