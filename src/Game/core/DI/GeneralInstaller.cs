/*
 * Uses reflection to wire a component's fields according to the marker attribute each one carries.
 * Inject takes the field list for the component's runtime type, which Collect builds on first use
 * and a static cache then shares between installer instances. One marker draws on the list the
 * caller passes in; the others search the component's own object, its subtree or the loaded
 * scenes. Those searches read the hierarchy as it stands at the call, so objects added or
 * activated later are not picked up until Inject runs again.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Template.Scripts.DI;

/// <summary>Fills the marked fields of a component from the injection list and the component's surroundings.</summary>
public sealed class GeneralInstaller
{
    private enum Marker
    {
        In,
        Get,
        GetChild,
        Find,
    }

    /// <summary>
    /// Pairs a field with its marker so that attributes are read only while the cache entry is
    /// built, not on each injection.
    /// </summary>
    private readonly record struct MarkedField(FieldInfo Field, Marker Marker);

    // Process-wide cache of the marked fields of each class: a type's fields never change while the process runs.
    private static readonly ConcurrentDictionary<Type, MarkedField[]> MarkedFields = new();

    /// <summary>Fills every marked field of <paramref name="to"/>, walking its class chain from the most derived class up.</summary>
    public void Inject(InjectedMono to, List<object?> injection)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(injection);
        foreach (var (field, marker) in MarkedFields.GetOrAdd(to.GetType(), static t => Collect(t)))
        {
            switch (marker)
            {
                case Marker.In:
                    var match = FirstOfExactType(injection, field.FieldType);
                    // Without a match the field keeps its value: DestroyableObject's _progress
                    // stays null when the list holds no ProgressSystem. The three searches below
                    // differ, as they write their result even when it is null.
                    if (match is not null)
                    {
                        field.SetValue(field.IsStatic ? null : to, match);
                    }

                    break;
                case Marker.Get:
                    // The search starts from the component's scene object, so a destroyed
                    // component is skipped and its field is left untouched.
                    if (EngineObject.IsAlive(to))
                    {
                        field.SetValue(field.IsStatic ? null : to, to.SceneObject.GetComponent(field.FieldType));
                    }

                    break;
                case Marker.GetChild:
                    if (EngineObject.IsAlive(to))
                    {
                        field.SetValue(field.IsStatic ? null : to, FindInTree(to.SceneObject, field.FieldType));
                    }

                    break;
                case Marker.Find:
                    if (EngineObject.IsAlive(to))
                    {
                        field.SetValue(field.IsStatic ? null : to, FindActive(field.FieldType));
                    }

                    break;
            }
        }
    }

    private static MarkedField[] Collect(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new List<MarkedField>();
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is read separately with DeclaredOnly, which also keeps inherited fields from being
        // listed twice.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (MarkerOf(field) is { } marker)
                {
                    result.Add(new MarkedField(field, marker));
                }
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// The first marker found wins, so a field carrying both In and Find is treated as In. Null has
    /// to mean unmarked, because the enum's zero value is In.
    /// </summary>
    private static Marker? MarkerOf(FieldInfo field)
    {
        if (field.IsDefined(typeof(In), false))
        {
            return Marker.In;
        }

        if (field.IsDefined(typeof(Get), false))
        {
            return Marker.Get;
        }

        if (field.IsDefined(typeof(GetChild), false))
        {
            return Marker.GetChild;
        }

        return field.IsDefined(typeof(Find), false) ? Marker.Find : null;
    }

    // Class identity only: a subclass entry does not fill a base-class field, and interface fields never match.
    private static object? FirstOfExactType(List<object?> injection, Type fieldType)
    {
        // List order decides between two live entries of the same class: the earlier one is used.
        foreach (var entry in injection)
        {
            if (entry is null || entry is EngineObject { IsDestroyed: true })
            {
                continue;
            }

            if (entry.GetType() == fieldType)
            {
                return entry;
            }
        }

        return null;
    }

    // The object itself first, then depth first in sibling order, inactive descendants included.
    private static Component? FindInTree(SceneObject obj, Type type)
    {
        var own = obj.GetComponent(type);
        if (own is not null)
        {
            return own;
        }

        var transform = obj.Transform;
        // A match deep under the first child beats one directly on the second child, because each
        // subtree is finished before the next sibling.
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = FindInTree(transform.GetChild(i).SceneObject, type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // Same search order as SceneObject.FindFirst: loaded scenes, their roots, depth first, inactive subtrees skipped.
    private static Component? FindActive(Type type)
    {
        var engine = GameEngine.Current;
        if (engine is null)
        {
            return null;
        }

        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.ActiveInHierarchy && FindInActiveTree(root, type) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Expects obj to be active in the hierarchy already. FindActive checks that for the root, so
    /// testing ActiveSelf on each child is enough to keep the whole path active.
    /// </summary>
    private static Component? FindInActiveTree(SceneObject obj, Type type)
    {
        var own = obj.GetComponent(type);
        if (own is not null)
        {
            return own;
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && FindInActiveTree(child, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
