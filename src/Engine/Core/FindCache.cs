using Engine.Hosting;

namespace Engine;

/// <summary>
/// Remembers what <see cref="SceneObject.FindFirst{T}"/> found for each type, so that asking again (every debris
/// piece asks for the player's vehicle when it is made) costs a check instead of a walk over the whole scene.
/// </summary>
/// <remarks>
/// An answer stays valid until something could put a match of its type ahead of it in the search order: a component
/// assignable to the type is added (<see cref="Added"/>), or a tree holding one is attached, re-ordered or switched on
/// (<see cref="Placed"/>, which looks at every component in the tree). Changes that can only take matches away (a
/// component or object destroyed, an object switched off or moved out of the scenes) are caught when the remembered
/// answer is read: it is used only while it is still reachable as the walk would reach it. A scene load forgets
/// everything. Mutations reach the cache of the engine current on the thread, as every hook of theirs does.
/// </remarks>
internal sealed class FindCache
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Type, Entry> _entries = new();

    // For each component type met in a change, the entries whose type it matches; made when first needed and
    // forgotten whenever a type is asked for the first time.
    private readonly Dictionary<Type, Entry[]> _affected = new();
    private int _valid;

    public FindCache(GameEngine engine)
    {
        _engine = engine;
    }

    private sealed class Entry(Type type)
    {
        public readonly Type Type = type;
        public Component? Found;
        public bool Valid;
    }

    /// <summary>The remembered first component of <paramref name="type"/>, if the answer still holds.</summary>
    public bool TryGet(Type type, out Component? found)
    {
        if (_entries.TryGetValue(type, out var entry) && entry.Valid && (entry.Found is null || Reachable(entry.Found)))
        {
            found = entry.Found;
            return true;
        }

        found = null;
        return false;
    }

    /// <summary>Remembers what a walk over the loaded scenes found for <paramref name="type"/>.</summary>
    public void Remember(Type type, Component? found)
    {
        if (!_entries.TryGetValue(type, out var entry))
        {
            entry = new Entry(type);
            _entries[type] = entry;
            _affected.Clear();
        }

        if (!entry.Valid)
        {
            entry.Valid = true;
            _valid++;
        }

        entry.Found = found;
    }

    /// <summary>A component was added to an object.</summary>
    public void Added(Component component)
    {
        if (_valid > 0)
        {
            Invalidate(component.GetType());
        }
    }

    /// <summary>A tree was attached, re-ordered or switched on: every component in it may now come first.</summary>
    public void Placed(SceneObject root)
    {
        if (_valid > 0)
        {
            Walk(root);
        }
    }

    /// <summary>Forgets every answer (a scene was loaded or unloaded).</summary>
    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Valid = false;
            entry.Found = null;
        }

        _valid = 0;
    }

    private void Walk(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count && _valid > 0; i++)
        {
            Invalidate(components[i].GetType());
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count && _valid > 0; i++)
        {
            Walk(children[i].SceneObject);
        }
    }

    private void Invalidate(Type componentType)
    {
        if (!_affected.TryGetValue(componentType, out var entries))
        {
            var list = new List<Entry>();
            foreach (var entry in _entries.Values)
            {
                if (entry.Type.IsAssignableFrom(componentType))
                {
                    list.Add(entry);
                }
            }

            entries = [.. list];
            _affected[componentType] = entries;
        }

        foreach (var entry in entries)
        {
            if (entry.Valid)
            {
                entry.Valid = false;
                entry.Found = null;
                _valid--;
            }
        }
    }

    // Whether the walk of the loaded scenes still reaches the component: not destroyed, every object above it switched
    // on (the root active in the hierarchy) and the root in a loaded scene of this engine.
    private bool Reachable(Component component)
    {
        if (component.IsDestroyed)
        {
            return false;
        }

        var obj = component.SceneObject;
        while (true)
        {
            if (obj.IsDestroyed)
            {
                return false;
            }

            var parent = obj.Transform.Parent;
            if (parent is null)
            {
                break;
            }

            if (!obj.ActiveSelf)
            {
                return false;
            }

            obj = parent.SceneObject;
        }

        if (!obj.ActiveInHierarchy || obj.Scene is not { IsLoaded: true } scene)
        {
            return false;
        }

        var loaded = _engine.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
        {
            if (ReferenceEquals(loaded[i], scene))
            {
                return true;
            }
        }

        return false;
    }
}
