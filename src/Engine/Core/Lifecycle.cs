namespace Engine;

/// <summary>
/// Runs creation, enable, disable and destruction of components and keeps the per-hook dispatch lists.
/// Hooks run only on objects of a live scene (loaded, not in the middle of building); objects of a
/// scene being built, and detached templates, only record their flags until the creation pass.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>Used for objects made while no engine runs on the thread: flags only, no hooks.</summary>
    public static readonly Lifecycle Detached = new(null);

    private readonly GameEngine? _engine;
    private readonly List<Behaviour> _startQueue = new(256);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<EngineObject> _destroyWork = new(64);
    private readonly HashSet<EngineObject> _destroyRequested = new(ReferenceEqualityComparer.Instance);

    public Lifecycle(GameEngine? engine)
    {
        _engine = engine;
        FrameHooks = new HookList(0, HookKind.Frame);
        LateFrameHooks = new HookList(1, HookKind.LateFrame);
        PhysicsStepHooks = new HookList(2, HookKind.PhysicsStep);
        GuiHooks = new HookList(3, HookKind.Gui);
    }

    public HookList FrameHooks { get; }

    public HookList LateFrameHooks { get; }

    public HookList PhysicsStepHooks { get; }

    public HookList GuiHooks { get; }

    public int PendingDestroyCount => _destroyQueue.Count;

    private static bool IsLive(SceneObject obj) => obj.Scene is { IsLive: true };

    /// <summary>A component was added at run time.</summary>
    public void OnComponentAdded(Component component)
    {
        if (component is Behaviour b)
        {
            b.Hooks = HookSet.For(b.GetType());
        }

        var obj = component.SceneObject;
        if (_engine is null || !IsLive(obj) || !obj.ActiveInHierarchy)
        {
            return;
        }

        CreateAndEnable(component);
    }

    /// <summary>Runs the creation pass over a tree that just became live (a loaded scene root or a copy).</summary>
    public void CreateTree(SceneObject root)
    {
        if (_engine is null || !IsLive(root) || !root.ActiveInHierarchy || root.IsDestroyed)
        {
            return;
        }

        var components = root.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            CreateAndEnable(components[i]);
            if (!root.ActiveInHierarchy || root.IsDestroyed)
            {
                return;
            }
        }

        var children = root.Transform.ChildList.ToArray();
        foreach (var child in children)
        {
            if (ReferenceEquals(child.Parent, root.Transform) && child.SceneObject.ActiveSelf)
            {
                CreateTree(child.SceneObject);
            }
        }
    }

    /// <summary>Sets the active-in-hierarchy flag of an object and its subtree and runs the hooks that follow.</summary>
    public void PropagateActive(SceneObject obj, bool active)
    {
        if (obj.ActiveInHierarchy == active || obj.IsDestroyed)
        {
            return;
        }

        obj.ActiveInHierarchy = active;
        var live = _engine is not null && IsLive(obj);
        if (live)
        {
            var components = obj.ComponentList.ToArray();
            foreach (var c in components)
            {
                // A hook may switch the object back or destroy it; the newer call then owns the rest.
                if (obj.ActiveInHierarchy != active || obj.IsDestroyed)
                {
                    break;
                }

                if (active)
                {
                    CreateAndEnable(c);
                }
                else
                {
                    Disable(c);
                    if (c is Behaviour b)
                    {
                        _engine!.Routines.StopAllOf(b);
                    }
                }
            }

            if (obj.ActiveInHierarchy != active)
            {
                // A hook switched the object back; that call has already propagated the newer state.
                return;
            }
        }

        var children = obj.Transform.ChildList.ToArray();
        foreach (var child in children)
        {
            if (ReferenceEquals(child.Parent, obj.Transform))
            {
                PropagateActive(child.SceneObject, active && child.SceneObject.ActiveSelf);
            }
        }
    }

    /// <summary>A behaviour's enabled flag changed.</summary>
    public void OnEnabledChanged(Behaviour b)
    {
        if (_engine is null || !b.IsCreated || b.IsDestroyed)
        {
            return;
        }

        if (b.Enabled)
        {
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>An object moved into another scene (or out of any) with its parent.</summary>
    public void MoveToScene(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.ChildList)
        {
            MoveToScene(child.SceneObject, scene);
        }
    }

    public void RequestDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj is Transform)
        {
            throw new ArgumentException("A transform cannot be destroyed on its own; destroy its scene object instead.", nameof(obj));
        }

        if (_destroyRequested.Add(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    public void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case Transform:
                throw new ArgumentException("A transform cannot be destroyed on its own; destroy its scene object instead.", nameof(obj));
            case SceneObject so:
                DestroyObject(so);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>Destroys everything requested during the frame, including requests made by destruction hooks.</summary>
    public void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.Clear();
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyWork)
            {
                _destroyRequested.Remove(obj);
                DestroyNow(obj);
            }
        }

        _destroyWork.Clear();
    }

    /// <summary>Runs the first-frame hooks of behaviours enabled since the last pass, including ones enabled during it.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.IsDestroyed || !b.IsActiveAndEnabled || b.HasStarted)
            {
                continue;
            }

            b.HasStarted = true;
            if (b.Hooks.Overrides(HookKind.FirstFrame))
            {
                Call(b, HookKind.FirstFrame);
            }
        }

        _startQueue.Clear();
    }

    public void DispatchTrigger(SceneObject target, Collider other, bool enter)
    {
        var kind = enter ? HookKind.TriggerEnter : HookKind.TriggerExit;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b && b.Hooks.Overrides(kind))
            {
                try
                {
                    if (enter)
                    {
                        b.OnTriggerEntered(other);
                    }
                    else
                    {
                        b.OnTriggerExited(other);
                    }
                }
                catch (Exception e)
                {
                    ReportFailure(b, kind, e);
                }
            }
        }
    }

    public void DispatchCollision(SceneObject target, Collision collision)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b && b.Hooks.Overrides(HookKind.CollisionEnter))
            {
                try
                {
                    b.OnCollisionEntered(collision);
                }
                catch (Exception e)
                {
                    ReportFailure(b, HookKind.CollisionEnter, e);
                }
            }
        }
    }

    /// <summary>Calls one parameterless hook, catching and logging a failure so that the frame goes on.</summary>
    public void Call(Behaviour b, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Create: b.OnCreate(); break;
                case HookKind.Enable: b.OnEnabled(); break;
                case HookKind.Disable: b.OnDisabled(); break;
                case HookKind.FirstFrame: b.OnFirstFrame(); break;
                case HookKind.Frame: b.OnFrame(); break;
                case HookKind.LateFrame: b.OnLateFrame(); break;
                case HookKind.PhysicsStep: b.OnPhysicsStep(); break;
                case HookKind.Destroy: b.OnDestroyed(); break;
                case HookKind.Gui: b.OnGui(); break;
                default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "This hook takes an argument.");
            }
        }
        catch (Exception e)
        {
            ReportFailure(b, kind, e);
        }
    }

    public void ReportFailure(Component c, HookKind kind, Exception e) => ReportFailure(c, HookName(kind), e);

    public void ReportFailure(Component c, string hook, Exception e)
    {
        var path = c.IsDestroyed ? c.GetType().Name : SafePath(c);
        var log = _engine?.Log ?? Logger.Fallback;
        log.Error($"{hook} of {c.GetType().Name} on '{path}' failed: {e}");
    }

    /// <summary>Forgets every queued start and destruction (the scene that held them is gone).</summary>
    public void ClearQueues()
    {
        _startQueue.Clear();
        _destroyQueue.Clear();
        _destroyRequested.Clear();
    }

    private static string SafePath(Component c)
    {
        try
        {
            return c.SceneObject.Path;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private static string HookName(HookKind kind) => kind switch
    {
        HookKind.Create => nameof(Behaviour.OnCreate),
        HookKind.Enable => nameof(Behaviour.OnEnabled),
        HookKind.Disable => nameof(Behaviour.OnDisabled),
        HookKind.FirstFrame => nameof(Behaviour.OnFirstFrame),
        HookKind.Frame => nameof(Behaviour.OnFrame),
        HookKind.LateFrame => nameof(Behaviour.OnLateFrame),
        HookKind.PhysicsStep => nameof(Behaviour.OnPhysicsStep),
        HookKind.TriggerEnter => nameof(Behaviour.OnTriggerEntered),
        HookKind.TriggerExit => nameof(Behaviour.OnTriggerExited),
        HookKind.CollisionEnter => nameof(Behaviour.OnCollisionEntered),
        HookKind.Destroy => nameof(Behaviour.OnDestroyed),
        HookKind.Gui => nameof(Behaviour.OnGui),
        _ => kind.ToString(),
    };

    private void CreateAndEnable(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        var obj = c.SceneObject;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            try
            {
                c.EngineCreate();
            }
            catch (Exception e)
            {
                ReportFailure(c, "creation", e);
            }

            if (c is Behaviour created && created.Hooks.Overrides(HookKind.Create))
            {
                Call(created, HookKind.Create);
            }
        }

        if (!c.IsDestroyed && obj.ActiveInHierarchy && !obj.IsDestroyed)
        {
            Enable(c);
        }
    }

    private void Enable(Component c)
    {
        if (c is not Behaviour b)
        {
            if (c.IsCreated)
            {
                c.EngineEnable();
            }

            return;
        }

        if (b.IsActiveAndEnabled || !b.Enabled || !b.IsCreated || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        b.IsActiveAndEnabled = true;
        try
        {
            b.EngineEnable();
        }
        catch (Exception e)
        {
            ReportFailure(b, "enable", e);
        }

        var hooks = b.Hooks;
        if (hooks.Overrides(HookKind.Frame))
        {
            FrameHooks.Add(b);
        }

        if (hooks.Overrides(HookKind.LateFrame))
        {
            LateFrameHooks.Add(b);
        }

        if (hooks.Overrides(HookKind.PhysicsStep))
        {
            PhysicsStepHooks.Add(b);
        }

        if (hooks.Overrides(HookKind.Gui))
        {
            GuiHooks.Add(b);
        }

        if (!b.HasStarted && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }

        if (hooks.Overrides(HookKind.Enable))
        {
            Call(b, HookKind.Enable);
        }
    }

    private void Disable(Component c)
    {
        if (c is not Behaviour b)
        {
            if (c.IsCreated)
            {
                c.EngineDisable();
            }

            return;
        }

        if (!b.IsActiveAndEnabled)
        {
            return;
        }

        b.IsActiveAndEnabled = false;
        FrameHooks.Remove(b);
        LateFrameHooks.Remove(b);
        PhysicsStepHooks.Remove(b);
        GuiHooks.Remove(b);
        if (b.Hooks.Overrides(HookKind.Disable))
        {
            Call(b, HookKind.Disable);
        }

        try
        {
            b.EngineDisable();
        }
        catch (Exception e)
        {
            ReportFailure(b, "disable", e);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Transform)
        {
            throw new ArgumentException("A transform cannot be destroyed on its own; destroy its scene object instead.", nameof(c));
        }

        Disable(c);
        if (c is Behaviour b)
        {
            _engine?.Routines.StopAllOf(b);
            if (b.IsCreated && b.Hooks.Overrides(HookKind.Destroy))
            {
                Call(b, HookKind.Destroy);
            }
        }

        if (c.IsCreated)
        {
            try
            {
                c.EngineDestroy();
            }
            catch (Exception e)
            {
                ReportFailure(c, "destruction", e);
            }
        }

        c.IsDestroyed = true;
        c.SceneObject.ComponentList.Remove(c);
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Disable the whole subtree first, then run destruction hooks, so no hook sees a half-destroyed tree as live.
        if (obj.ActiveInHierarchy)
        {
            DisableTree(obj);
        }

        DestroyTreeHooks(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null)
        {
            obj.Transform.DetachFromParentRaw();
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }

        MarkDestroyed(obj);
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            Disable(c);
            if (c is Behaviour b)
            {
                _engine?.Routines.StopAllOf(b);
            }
        }

        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            DisableTree(child.SceneObject);
        }
    }

    private void DestroyTreeHooks(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                _engine?.Routines.StopAllOf(b);
                if (b.IsCreated && !b.IsDestroyed && b.Hooks.Overrides(HookKind.Destroy))
                {
                    Call(b, HookKind.Destroy);
                }
            }
        }

        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsCreated && !c.IsDestroyed)
            {
                try
                {
                    c.EngineDestroy();
                }
                catch (Exception e)
                {
                    ReportFailure(c, "destruction", e);
                }
            }
        }

        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            DestroyTreeHooks(child.SceneObject);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.ActiveInHierarchy = false;
        foreach (var c in obj.ComponentList)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                b.IsActiveAndEnabled = false;
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            MarkDestroyed(child.SceneObject);
        }
    }
}
