using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using Engine.Hosting;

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

    // The setter is compiled once per field: components are injected while the game plays (every debris piece's
    // copy), and a reflective write allocates each time.
    private readonly record struct MarkedField(FieldInfo Field, Marker Marker, Action<object, object?> Set);

    // Process-wide cache of the marked fields of each class: a type's fields never change while the process runs.
    private static readonly ConcurrentDictionary<Type, MarkedField[]> MarkedFields = new();

    /// <summary>Fills every marked field of <paramref name="to"/>, walking its class chain from the most derived class up.</summary>
    public void Inject(InjectedMono to, List<object?> injection)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(injection);
        foreach (var (field, marker, set) in MarkedFields.GetOrAdd(to.GetType(), static t => Collect(t)))
        {
            switch (marker)
            {
                case Marker.In:
                    var match = FirstOfExactType(injection, field.FieldType);
                    if (match is not null)
                    {
                        set(to, match);
                    }

                    break;
                case Marker.Get:
                    if (EngineObject.IsAlive(to))
                    {
                        set(to, to.SceneObject.GetComponent(field.FieldType));
                    }

                    break;
                case Marker.GetChild:
                    if (EngineObject.IsAlive(to))
                    {
                        set(to, FindInTree(to.SceneObject, field.FieldType));
                    }

                    break;
                case Marker.Find:
                    if (EngineObject.IsAlive(to))
                    {
                        set(to, SceneObject.FindFirst(field.FieldType));
                    }

                    break;
            }
        }
    }

    private static MarkedField[] Collect(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new List<MarkedField>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (MarkerOf(field) is { } marker)
                {
                    result.Add(new MarkedField(field, marker, Setter(field)));
                }
            }
        }

        return result.ToArray();
    }

    private static Action<object, object?> Setter(FieldInfo field)
    {
        // A read-only field cannot be written by compiled code; reflection still fills it, as it always has.
        if (field.IsInitOnly)
        {
            return (target, value) => field.SetValue(field.IsStatic ? null : target, value);
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = Expression.Field(field.IsStatic ? null : Expression.Convert(target, field.DeclaringType!), field);
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, field.FieldType)), target, value).Compile();
    }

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
}
