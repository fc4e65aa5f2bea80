namespace Template.Scripts.Utils;

/// <summary>An object that can wait in a pool; the hooks run as it goes in and comes out.</summary>
public interface IPoolObject
{
    void OnEnterPool();

    void OnExitPool();
}

/// <summary>
/// One program-wide first-in, first-out pool per element type. Process-wide static: it outlives scenes, so a scene that
/// pools its own objects clears the pool when it ends. Game thread only. Objects are compared by identity.
/// </summary>
public static class Pool<T>
    where T : class, IPoolObject
{
    private static readonly List<T> _pool = new();

    /// <summary>The object that has waited longest (after its exit hook), or <paramref name="onMissing"/>'s new one.</summary>
    public static T GetFromPool(Func<T> onMissing)
    {
        if (_pool.Count == 0)
        {
            return onMissing();
        }

        var obj = _pool[0];
        _pool.RemoveAt(0);
        obj.OnExitPool();
        return obj;
    }

    /// <summary>Runs the entry hook (every time) and adds the object unless it is already pooled.</summary>
    public static void SetInPool(T obj)
    {
        obj.OnEnterPool();
        if (IndexOf(_pool, obj) >= 0)
        {
            return;
        }

        _pool.Add(obj);
    }

    /// <summary>Empties the pool without calling any hook.</summary>
    public static void ForceClearAll() => _pool.Clear();

    internal static int IndexOf(List<T> list, T obj)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], obj))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>
/// One program-wide pool per key object (compared by identity, never by value), in creation order. Process-wide static
/// like <see cref="Pool{T}"/>. Game thread only.
/// </summary>
public static class PoolWithSO<Q, T>
    where Q : class
    where T : class, IPoolObject
{
    private static readonly List<PoolObj> _pool = new();

    /// <summary>A key's sub-pool.</summary>
    public sealed class PoolObj
    {
        public PoolObj(Q id)
        {
            Id = id;
        }

        public Q Id { get; }

        public List<T> List { get; } = new();
    }

    /// <summary>
    /// The longest-waiting object for <paramref name="id"/>; when there is none, <paramref name="onMissing"/> is called
    /// to stock the pool first. Returns null when <paramref name="onMissing"/> left the pool for the key empty.
    /// </summary>
    public static T? GetFromPool(Q id, Action onMissing)
    {
        var sub = Find(id);
        if (sub is null || sub.List.Count == 0)
        {
            onMissing();
            sub = Find(id);
            if (sub is null || sub.List.Count == 0)
            {
                return null;
            }
        }

        var obj = sub.List[0];
        sub.List.RemoveAt(0);
        obj.OnExitPool();
        return obj;
    }

    /// <summary>Runs the entry hook (every time) and adds the object to the key's sub-pool unless it is already there.</summary>
    public static void SetInPool(Q id, T obj)
    {
        obj.OnEnterPool();
        var sub = Find(id);
        if (sub is null)
        {
            sub = new PoolObj(id);
            sub.List.Add(obj);
            _pool.Add(sub);
            return;
        }

        if (Pool<T>.IndexOf(sub.List, obj) >= 0)
        {
            return;
        }

        sub.List.Add(obj);
    }

    /// <summary>Removes every sub-pool without calling any hook.</summary>
    public static void ForceClearAll() => _pool.Clear();

    private static PoolObj? Find(Q id)
    {
        for (var i = 0; i < _pool.Count; i++)
        {
            if (ReferenceEquals(_pool[i].Id, id))
            {
                return _pool[i];
            }
        }

        return null;
    }
}
