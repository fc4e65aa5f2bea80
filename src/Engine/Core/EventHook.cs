using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine;

/// <summary>One authored call of an event hook: a public parameterless method of a component on a target object.</summary>
[AuthoredRecord]
public sealed class EventHookCall
{
    /// <summary>The object whose component is called (or the component itself).</summary>
    public EngineObject? Target;

    /// <summary>Type name of the component on <see cref="Target"/> (short or full name); unused when the target is a component.</summary>
    public string? ComponentType;

    /// <summary>Name of the public parameterless method.</summary>
    public string Method = string.Empty;

    // The component the call resolved to and the method's invoker, found at the first invocation; reset by a copy.
    [NotAuthored]
    internal Component? BoundTarget;

    [NotAuthored]
    internal Action<Component>? BoundInvoker;

    // Bound by BindAhead rather than by the first invocation.
    [NotAuthored]
    internal bool BoundAhead;

    internal void Unbind()
    {
        BoundTarget = null;
        BoundInvoker = null;
        BoundAhead = false;
    }
}

/// <summary>
/// An ordered list of parameterless callbacks invoked together: authored calls first, then listeners added at run
/// time. A failing callback is logged with its stack trace and the others still run.
/// </summary>
[AuthoredRecord]
public sealed class EventHook
{
    public List<EventHookCall> Calls = new();

    private List<Action>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= new List<Action>()).Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Adds an authored call to a component's public parameterless method.</summary>
    public void AddCall(Component target, string method)
    {
        var call = new EventHookCall { Target = target, Method = method };
        Calls.Add(call);
        Prepare(call);
    }

    /// <summary>
    /// Makes the invoker a call will use ahead of its first invocation, where calls are made (scene loading, level
    /// building): the first invoker of each component type and method is made by reflection, which would otherwise
    /// allocate in the middle of play. The call itself still binds to its component when first invoked. A call whose
    /// component or method cannot be found is left for that invocation to report.
    /// </summary>
    public static void Prepare(EventHookCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (ResolveComponent(call) is { } component)
        {
            InvokerFor(component.GetType(), call.Method);
        }
    }

    /// <summary>
    /// Binds every call whose component is there now, ahead of the first invocation (a scene's load does it for the
    /// hooks of its objects): binding finds the component by name, which would otherwise happen in the middle of play.
    /// Calls that cannot bind yet bind when first invoked, reporting then what is missing.
    /// </summary>
    public void BindAhead()
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.BoundInvoker is null && EngineObject.IsAlive(call.Target) && ResolveComponent(call) is { } component
                && InvokerFor(component.GetType(), call.Method) is { } invoker)
            {
                call.BoundTarget = component;
                call.BoundInvoker = invoker;
                call.BoundAhead = true;
            }
        }
    }

    public void Invoke()
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (!EngineObject.IsAlive(call.Target))
            {
                continue;
            }

            // A call bound ahead to a component that has gone since binds as its first invocation would have.
            if ((call.BoundInvoker is null || (call.BoundAhead && call.BoundTarget is { IsDestroyed: true })) && !TryBind(call))
            {
                continue;
            }

            Run(call.BoundInvoker!, call.BoundTarget!);
        }

        if (_listeners is null)
        {
            return;
        }

        var n = _listeners.Count;
        for (var i = 0; i < n && i < _listeners.Count; i++)
        {
            Run(_listeners[i]);
        }
    }

    /// <summary>Finds the method an authored call names; null (with an error logged) when it does not exist.</summary>
    public static Action? Bind(EventHookCall call)
    {
        var component = ResolveComponent(call);
        if (component is null)
        {
            Log.Error($"Event hook: no component '{call.ComponentType}' on '{(call.Target as SceneObject)?.Name ?? call.Target?.ToString()}'.");
            return null;
        }

        var method = FindMethod(component.GetType(), call.Method);
        if (method is null)
        {
            Log.Error($"Event hook: {component.GetType().Name} has no public parameterless method '{call.Method}'.");
            return null;
        }

        return (Action)method.CreateDelegate(typeof(Action), component);
    }

    // One invoker per component type and method, shared by every call of them: binding the calls of objects made while
    // the game plays (each collected piece's relay) then makes no delegate of its own.
    private static readonly ConcurrentDictionary<(Type Type, string Method), Action<Component>?> Invokers = new();


    /// <summary>Binds an authored call as <see cref="Bind"/> does (with the same errors), to a shared invoker.</summary>
    private static bool TryBind(EventHookCall call)
    {
        var component = ResolveComponent(call);
        if (component is null)
        {
            Log.Error($"Event hook: no component '{call.ComponentType}' on '{(call.Target as SceneObject)?.Name ?? call.Target?.ToString()}'.");
            return false;
        }

        var invoker = InvokerFor(component.GetType(), call.Method);
        if (invoker is null)
        {
            Log.Error($"Event hook: {component.GetType().Name} has no public parameterless method '{call.Method}'.");
            return false;
        }

        call.BoundTarget = component;
        call.BoundInvoker = invoker;
        call.BoundAhead = false;
        return true;
    }

    // The authored event hooks of each component type, for the binding of a loaded scene's hooks.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> HookFields = new();

    /// <summary>
    /// Binds ahead (<see cref="BindAhead"/>) the authored hooks of every component of a loaded scene, on inactive
    /// objects too (they may be switched on while it runs): the scene's load does it.
    /// </summary>
    internal static void BindScene(Scene scene)
    {
        var components = new List<Component>();
        foreach (var root in scene.RootList)
        {
            root.GetComponentsInChildren(includeInactive: true, components);
        }

        foreach (var component in components)
        {
            foreach (var field in HookFields.GetOrAdd(component.GetType(), static type => [.. AuthoredFields.Of(type).Where(f => f.FieldType == typeof(EventHook))]))
            {
                (field.GetValue(component) as EventHook)?.BindAhead();
            }
        }
    }

    /// <summary>The shared invoker of a type's public parameterless method, made on first request; null when there is no such method.</summary>
    private static Action<Component>? InvokerFor(Type type, string method) => Invokers.GetOrAdd((type, method), static key =>
        FindMethod(key.Type, key.Method) is { } found ? ((OpenInvoker)Activator.CreateInstance(typeof(OpenInvoker<>).MakeGenericType(key.Type))!).Make(found) : null);

    /// <summary>The public parameterless void method of that name, or null.</summary>
    public static MethodInfo? FindMethod(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.ReturnType == typeof(void) ? method : null;
    }

    internal static Component? ResolveComponent(EventHookCall call)
    {
        switch (call.Target)
        {
            case Component c:
                return c;
            case SceneObject so:
                var components = so.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    var t = c.GetType();
                    if (t.Name == call.ComponentType || t.FullName == call.ComponentType)
                    {
                        return c;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(e.StackTrace is { } trace ? $"{e.GetType().Name}: {e.Message}{Environment.NewLine}{trace}" : e.ToString());
        }
    }

    private static void Run(Action<Component> invoker, Component target)
    {
        try
        {
            invoker(target);
        }
        catch (Exception e)
        {
            Log.Error(e.StackTrace is { } trace ? $"{e.GetType().Name}: {e.Message}{Environment.NewLine}{trace}" : e.ToString());
        }
    }

    /// <summary>
    /// Makes the shared invoker of a method of T. It is made by its parameterless constructor: calling a generic
    /// method through reflection instead has the runtime emit a call stub, and under a Windows compatibility layer
    /// freeing that stub when the collector takes it stops the process.
    /// </summary>
    private abstract class OpenInvoker
    {
        public abstract Action<Component> Make(MethodInfo method);
    }

    private sealed class OpenInvoker<T> : OpenInvoker
        where T : Component
    {
        public override Action<Component> Make(MethodInfo method)
        {
            var open = method.CreateDelegate<Action<T>>();
            return component => open((T)component);
        }
    }
}
