/*
 * Moves components through their stages (New, Created, Live) and decides when their hooks run.
 * Added components, new trees and changes of the active flag all lead to CreateAndEnable, which
 * creates a component once and then tries Enable. Enable enters a behaviour in the hook lists and
 * the start queue, Disable takes it out of the lists, and RunStarts later empties the queue. Hooks
 * can call back into these methods, so stage and flags are set before a hook runs and checked
 * again after it.
 */
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Runs creation, enable, disable and destruction of components and keeps the per-hook dispatch lists.
/// Hooks run only on objects of a live scene (loaded, not in the middle of building); objects of a
/// scene being built, and detached templates, only record their flags until the creation pass.
/// </summary>
internal sealed partial class Lifecycle
{
    /// <summary>Used for objects made while no engine runs on the thread: flags only, no hooks.</summary>
    public static readonly Lifecycle Detached = new(null);

    /// <summary>
    /// Null for Detached; the methods that start hooks test it first and then leave the components
    /// alone.
    /// </summary>
    private readonly GameEngine? _engine;
    private readonly List<Behaviour> _startQueue = new(256);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<EngineObject> _destroyWork = new(64);
    /// <summary>
    /// Compares by reference, so two objects that count as equal are still kept apart.
    /// </summary>
    private readonly HashSet<EngineObject> _destroyRequested = new(64, ReferenceEqualityComparer.Instance);

    public Lifecycle(GameEngine? engine)
    {
        _engine = engine;
        // The first argument is the list's own index in Behaviour.HookSlots. No two lists may
        // share one, and the array needs room for indices 0 to 4.
        FrameHooks = new HookList(0, HookKind.Frame);
        LateFrameHooks = new HookList(1, HookKind.LateFrame);
        PhysicsStepHooks = new HookList(2, HookKind.PhysicsStep);
        GuiHooks = new HookList(3, HookKind.Gui);
        EarlyFrameHooks = new HookList(4, HookKind.EarlyFrame);
    }

    public HookList EarlyFrameHooks { get; }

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
            // Set before the early return below, because a later creation pass reads Hooks on
            // components that were added while not live.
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
            // The hooks just run may have switched off or destroyed the root; its remaining
            // components and children are then left alone.
            if (!root.ActiveInHierarchy || root.IsDestroyed)
            {
                return;
            }
        }

        using var children = new ListSnapshot<Transform>(root.Transform.ChildList);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A hook may have moved the child elsewhere since the snapshot. A child that is itself
            // inactive stays uncreated until PropagateActive switches it on.
            if (ReferenceEquals(child.Parent, root.Transform) && child.SceneObject.ActiveSelf)
            {
                CreateTree(child.SceneObject);
            }
        }
    }

    /// <summary>Sets the active-in-hierarchy flag of an object and its subtree and runs the hooks that follow.</summary>
    public void PropagateActive(SceneObject obj, bool active)
    {
        // Also ends the recursion: a subtree whose flag already matches is not walked again.
        if (obj.ActiveInHierarchy == active || obj.IsDestroyed)
        {
            return;
        }

        // Set before the hooks, since Enable refuses a behaviour whose object is not active in the
        // hierarchy.
        obj.ActiveInHierarchy = active;
        var live = _engine is not null && IsLive(obj);
        if (live)
        {
            using var components = new ListSnapshot<Component>(obj.ComponentList);
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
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
                        // Stopping routines belongs to switching the object off, so it is done
                        // here even for a behaviour that was not Live. Clearing only the
                        // behaviour's Enabled flag does not come this way.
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

        using var children = new ListSnapshot<Transform>(obj.Transform.ChildList);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (ReferenceEquals(child.Parent, obj.Transform))
            {
                // Switching a parent on passes false to a child whose own flag is off, which
                // leaves that child as it was. Switching the parent off passes false to all
                // children.
                PropagateActive(child.SceneObject, active && child.SceneObject.ActiveSelf);
            }
        }
    }

    /// <summary>A behaviour's enabled flag changed.</summary>
    public void OnEnabledChanged(Behaviour b)
    {
        // Before creation the flag is only recorded; Enable reads it once the component has been
        // created.
        if (_engine is null || !b.IsCreated)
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

    /// <summary>Runs the first-frame hooks of behaviours enabled since the last pass, including ones enabled during it.</summary>
    public void RunStarts()
    {
        // Count is read on each turn, so behaviours queued by a first-frame hook are handled in
        // this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.Start != StartStage.Queued)
            {
                continue;
            }

            // Reset before the check, so a behaviour that is disabled now can be queued again by
            // its next Enable.
            b.Start = StartStage.NotQueued;
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            // Set before the call: a behaviour that disables and enables itself in the hook is not
            // queued twice, and a hook that throws is not tried again.
            b.Start = StartStage.Started;
            if (b.Hooks.Overrides(HookKind.FirstFrame))
            {
                Call(b, HookKind.FirstFrame);
            }
        }

        _startQueue.Clear();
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
        // This runs while another exception is being reported, so a path that cannot be built must
        // not replace that report.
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
        if (c.Stage == LifeStage.New)
        {
            // Advanced before any creation code runs, so a nested call cannot create the component
            // twice. If creation throws, the failure is reported and the component still goes on
            // to its hook and to Enable.
            c.Stage = LifeStage.Created;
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

        // The creation hook may have destroyed the component or switched its object off. A
        // behaviour with Enabled false has had its creation hook by now, and Enable turns it away.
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

        // A behaviour that is already Live fails the stage test, so repeated calls do nothing.
        if (b.Stage != LifeStage.Created || !b.Enabled || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        b.Stage = LifeStage.Live;
        try
        {
            b.EngineEnable();
        }
        catch (Exception e)
        {
            ReportFailure(b, "enable", e);
        }

        var hooks = b.Hooks;
        // The lists are joined before OnEnabled runs. If that hook disables the behaviour, Disable
        // finds it in the lists and removes it; joining afterwards would leave a disabled
        // behaviour listed.
        if (hooks.Overrides(HookKind.EarlyFrame))
        {
            EarlyFrameHooks.Add(b);
        }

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

        // Queued and Started both fail this test. Switching off and on before RunStarts adds no
        // second entry, and a started behaviour does not get its first-frame hook again.
        if (b.Start == StartStage.NotQueued)
        {
            b.Start = StartStage.Queued;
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

        if (b.Stage != LifeStage.Live)
        {
            return;
        }

        // Back to Created rather than New, so enabling again skips the creation hook.
        b.Stage = LifeStage.Created;
        // Remove ignores lists the behaviour never joined. A walk in progress meets an empty entry
        // and passes over it.
        EarlyFrameHooks.Remove(b);
        FrameHooks.Remove(b);
        LateFrameHooks.Remove(b);
        PhysicsStepHooks.Remove(b);
        GuiHooks.Remove(b);
        if (b.Hooks.Overrides(HookKind.Disable))
        {
            Call(b, HookKind.Disable);
        }

        // Engine-side disabling comes after the hook, the reverse of Enable, so OnDisabled runs
        // before EngineDisable has done its work.
        try
        {
            b.EngineDisable();
        }
        catch (Exception e)
        {
            ReportFailure(b, "disable", e);
        }
    }
}
