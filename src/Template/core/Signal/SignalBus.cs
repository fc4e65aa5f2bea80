using Engine;
using Engine.Diagnostics;

namespace Template.Scripts.Signal;

/// <summary>
/// The scene's typed publish and subscribe hub. Each signal type has an ordered list of callbacks, called
/// synchronously by <see cref="Fire{T}"/> in subscription order. Main thread only.
/// </summary>
/// <remarks>
/// A walk covers the callbacks present when that firing began: one subscribed from inside a callback of the same
/// type is first heard at the next firing, and one taken out during a walk is skipped from then on. Callbacks whose
/// target is a destroyed engine object are never called, so a destroyed component hears nothing.
/// </remarks>
public sealed class SignalBus : IDisposable
{
    private readonly Dictionary<Type, SignalList> _dictionary = new();

    /// <summary>Appends a callback to the list of <typeparamref name="T"/>; duplicates and empty callbacks are accepted.</summary>
    public SignalBus Sub<T>(Action<T> callBack)
        where T : struct, ISignal
    {
        GetList<T>().Add(callBack);
        return this;
    }

    /// <summary>
    /// Makes room for <paramref name="subscriptions"/> more callbacks of <typeparamref name="T"/> (the type is then
    /// used on this bus): a component that subscribes at its start asks for its room while the scene loads, so that
    /// the start allocates nothing.
    /// </summary>
    public SignalBus Reserve<T>(int subscriptions = 1)
        where T : struct, ISignal
    {
        GetList<T>().Reserve(subscriptions);
        return this;
    }

    /// <summary>Calls the callbacks of <typeparamref name="T"/> in order, each with its own copy of the signal.</summary>
    public SignalBus Fire<T>(T data)
        where T : struct, ISignal
    {
        GetList<T>().Fire(data);
        return this;
    }

    /// <summary>Takes the first equal callback out of the list of <typeparamref name="T"/>; absent ones are ignored.</summary>
    public SignalBus UnSub<T>(Action<T> callBack)
        where T : struct, ISignal
    {
        GetList<T>().Remove(callBack);
        return this;
    }

    /// <summary>Removes every subscription of every type; a walk in progress calls nobody after this.</summary>
    public void Clear()
    {
        foreach (var list in _dictionary.Values)
        {
            list.RemoveAll();
        }

        _dictionary.Clear();
    }

    public void Dispose() => Clear();

    internal SignalList<T> GetList<T>()
        where T : struct, ISignal
    {
        if (_dictionary.TryGetValue(typeof(T), out var list))
        {
            return (SignalList<T>)list;
        }

        var created = new SignalList<T>();
        _dictionary.Add(typeof(T), created);
        return created;
    }

    /// <summary>Number of callbacks of <typeparamref name="T"/>, or -1 when the type has no list yet.</summary>
    internal int CountOf<T>()
        where T : struct, ISignal =>
        _dictionary.TryGetValue(typeof(T), out var list) ? list.Count : -1;

    internal abstract class SignalList
    {
        public abstract int Count { get; }

        public abstract void RemoveAll();
    }

    /// <summary>
    /// The callbacks of one signal type. While a walk runs, removal only blanks the entry, and the list is compacted
    /// when the outermost walk ends, so indices stay stable under nested firings.
    /// </summary>
    internal sealed class SignalList<T> : SignalList
        where T : struct, ISignal
    {
        private Action<T>?[] _items = new Action<T>?[4];
        private int _count;
        private int _walking;
        private bool _hasHoles;

        // Room asked for and not yet taken by a subscription.
        private int _reserved;

        public override int Count
        {
            get
            {
                var n = 0;
                for (var i = 0; i < _count; i++)
                {
                    if (_items[i] is not null)
                    {
                        n++;
                    }
                }

                return n;
            }
        }

        public void Add(Action<T>? callBack)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            _items[_count++] = callBack;
            _reserved = Math.Max(0, _reserved - 1);
        }

        public void Reserve(int subscriptions)
        {
            _reserved += Math.Max(0, subscriptions);
            if (_count + _reserved > _items.Length)
            {
                Array.Resize(ref _items, Math.Max(_count + _reserved, _items.Length * 2));
            }
        }

        public void Remove(Action<T>? callBack)
        {
            for (var i = 0; i < _count; i++)
            {
                if (Equals(_items[i], callBack))
                {
                    RemoveAt(i);
                    return;
                }
            }
        }

        public override void RemoveAll()
        {
            Array.Clear(_items, 0, _count);
            if (_walking == 0)
            {
                _count = 0;
            }
            else
            {
                _hasHoles = true;
            }
        }

        public void Fire(T data)
        {
            _walking++;
            try
            {
                var n = _count;
                for (var i = 0; i < n; i++)
                {
                    var callBack = _items[i];
                    if (callBack is null || callBack.Target is null or EngineObject { IsDestroyed: true })
                    {
                        continue;
                    }

                    try
                    {
                        callBack(data);
                    }
                    catch (Exception e)
                    {
                        Log.Error(e.StackTrace ?? e.ToString());
                    }
                }
            }
            finally
            {
                if (--_walking == 0 && _hasHoles)
                {
                    Compact();
                }
            }
        }

        private void RemoveAt(int index)
        {
            if (_walking > 0)
            {
                _items[index] = null;
                _hasHoles = true;
                return;
            }

            _count--;
            Array.Copy(_items, index + 1, _items, index, _count - index);
            _items[_count] = null;
        }

        // Empty entries are never called, so dropping subscribed empty callbacks with the blanked ones changes nothing.
        private void Compact()
        {
            _hasHoles = false;
            var write = 0;
            for (var read = 0; read < _count; read++)
            {
                if (_items[read] is { } item)
                {
                    _items[write++] = item;
                }
            }

            Array.Clear(_items, write, _count - write);
            _count = write;
        }
    }
}
