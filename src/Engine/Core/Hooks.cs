/*
 * Finds out which hooks a behaviour type overrides and calls the repeating ones without touching
 * behaviours that lack them. HookSet answers the question per type, and Lifecycle uses that answer
 * to decide which HookList a behaviour joins when enabled. Each HookList keeps its behaviours in
 * an array and writes every position back into the behaviour's HookSlots, so adding and removing
 * need no search. Dispatch then walks the array and hands each started behaviour to
 * Lifecycle.Call.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Dynamics;

namespace Engine;

/// <summary>The lifecycle hooks a behaviour can override.</summary>
internal enum HookKind
{
    Create,
    Enable,
    Disable,
    FirstFrame,
    Frame,
    LateFrame,
    PhysicsStep,
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
    Destroy,
    Gui,
    EarlyFrame,
}

/// <summary>Which hooks one behaviour type overrides; found once per type by reflection.</summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    /// <summary>
    /// A new HookKind needs a row here: the row count sizes _overrides, which is indexed by the
    /// enum value. The 13 rows cover values 0 to 12 (EarlyFrame). Row order is free, because each
    /// row carries its kind.
    /// </summary>
    private static readonly (HookKind Kind, string Method, Type[] Parameters)[] Signatures =
    [
        (HookKind.Create, nameof(Behaviour.OnCreate), Type.EmptyTypes),
        (HookKind.Enable, nameof(Behaviour.OnEnabled), Type.EmptyTypes),
        (HookKind.Disable, nameof(Behaviour.OnDisabled), Type.EmptyTypes),
        (HookKind.FirstFrame, nameof(Behaviour.OnFirstFrame), Type.EmptyTypes),
        (HookKind.Frame, nameof(Behaviour.OnFrame), Type.EmptyTypes),
        (HookKind.LateFrame, nameof(Behaviour.OnLateFrame), Type.EmptyTypes),
        (HookKind.PhysicsStep, nameof(Behaviour.OnPhysicsStep), Type.EmptyTypes),
        (HookKind.TriggerEnter, nameof(Behaviour.OnTriggerEntered), [typeof(Collider)]),
        (HookKind.TriggerExit, nameof(Behaviour.OnTriggerExited), [typeof(Collider)]),
        (HookKind.CollisionEnter, nameof(Behaviour.OnCollisionEntered), [typeof(Collision)]),
        (HookKind.Destroy, nameof(Behaviour.OnDestroyed), Type.EmptyTypes),
        (HookKind.Gui, nameof(Behaviour.OnGui), Type.EmptyTypes),
        (HookKind.EarlyFrame, nameof(Behaviour.OnEarlyFrame), Type.EmptyTypes),
    ];

    private readonly bool[] _overrides = new bool[Signatures.Length];

    private HookSet(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (kind, name, parameters) in Signatures)
        {
            // The lookup matches exact parameter types, so an overload with other parameters does
            // not count. An override in an intermediate base class does, since its DeclaringType
            // is no longer Behaviour.
            var method = type.GetMethod(name, flags, null, parameters, null);
            _overrides[(int)kind] = method is not null && method.DeclaringType != typeof(Behaviour);
        }
    }

    public bool Overrides(HookKind kind) => _overrides[(int)kind];

    /// <summary>
    /// Two threads may both build a set for a new type, but only one is stored and returned to
    /// both.
    /// </summary>
    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t => new HookSet(t));
}

/// <summary>
/// The behaviours that receive one repeating hook, in the order they were enabled. Removal leaves a hole that is
/// compacted before the next walk, so a walk sees stable indices while hooks add, enable or destroy behaviours.
/// </summary>
internal sealed class HookList
{
    private readonly int _slot;
    private readonly HookKind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public HookList(int slot, HookKind kind)
    {
        _slot = slot;
        _kind = kind;
    }

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        if (behaviour.HookSlots[_slot] > 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        // The slot holds index + 1, so that 0 can mean "not in this list".
        behaviour.HookSlots[_slot] = _count + 1;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var index = behaviour.HookSlots[_slot] - 1;
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        behaviour.HookSlots[_slot] = 0;
        _holes++;
    }

    public void Dispatch(Lifecycle lifecycle)
    {
        // Compacting moves items to lower indices, so it waits until no outer walk of this list is
        // running.
        if (_walking == 0 && _holes > 0)
        {
            Compact();
        }

        _walking++;
        try
        {
            // Behaviours added by a hook land at or beyond n and wait for the next walk. _items is
            // read afresh each turn because Add may replace the array.
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is not null && b.HasStarted)
                {
                    lifecycle.Call(b, _kind);
                }
            }
        }
        finally
        {
            _walking--;
        }
    }

    public void Clear()
    {
        // Without this reset, a later Add would take the behaviour for a member and ignore it.
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b)
            {
                b.HookSlots[_slot] = 0;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write++] = b;
            // After the increment, write equals the new index + 1. From [A, null, C], C moves to
            // index 1, gets slot 2, and _count becomes 2.
            b.HookSlots[_slot] = write;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
