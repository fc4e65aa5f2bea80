/*
 * Takes objects and components out of the engine, either at once or at the end of the frame.
 * RequestDestroy queues, and ProcessDestroyQueue, which GameEngine.Frame calls after rendering,
 * passes each queued item to DestroyNow. Both routes follow one order: disable, stop routines, run
 * OnDestroyed, call EngineDestroy, unlink, mark as destroyed. For a scene object each stage covers
 * the whole subtree before the marking starts. The hooks may themselves change the lists being
 * walked or request more destruction, which is why snapshots and a separate work list are used.
 */
namespace Engine;

/// <summary>Deferred and immediate destruction of objects and components.</summary>
internal sealed partial class Lifecycle
{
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

        // The set rejects a second request for the same object, while the list keeps the order of
        // the requests.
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
        // Hooks run below may queue more objects, so the queue is emptied into the work list first
        // and the loop repeats until no request is left.
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.Clear();
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyWork)
            {
                // Removed before the destruction, so the set holds only requests still waiting in
                // the queue.
                _destroyRequested.Remove(obj);
                DestroyNow(obj);
            }
        }

        // Releases the references to the last batch instead of holding them until the next call.
        _destroyWork.Clear();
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

        // Comes first, so the component is disabled before its destruction hook runs.
        Disable(c);
        if (c is Behaviour b)
        {
            _engine?.Routines.StopAllOf(b);
            // A behaviour that was never created gets no OnDestroyed, so the two hooks stay
            // paired.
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

        // Marked only after the hooks, so they still see the component as not destroyed.
        c.Stage = LifeStage.Destroyed;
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

        // Runs for inactive objects too; only the disabling above depends on the active state.
        DestroyTreeHooks(obj);
        var parent = obj.Transform.Parent;
        // Only the top object is unlinked, from its parent or from the scene's roots. Descendants
        // stay attached to it, which MarkDestroyed relies on to reach them.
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
        // Disabling can run game code that adds or removes components, so the walk uses a
        // snapshot.
        using (var components = new ListSnapshot<Component>(obj.ComponentList))
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                Disable(c);
                if (c is Behaviour b)
                {
                    _engine?.Routines.StopAllOf(b);
                }
            }
        }

        using var children = new ListSnapshot<Transform>(obj.Transform.ChildList);
        for (var i = 0; i < children.Count; i++)
        {
            DisableTree(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Within one object, OnDestroyed runs on its behaviours before EngineDestroy is called on any
    /// component, and the children follow after their parent.
    /// </summary>
    private void DestroyTreeHooks(SceneObject obj)
    {
        using (var components = new ListSnapshot<Component>(obj.ComponentList))
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b)
                {
                    // Stops routines here as well, because DisableTree is skipped for an inactive
                    // object and an earlier hook may have started new ones.
                    _engine?.Routines.StopAllOf(b);
                    if (b.IsCreated && b.Hooks.Overrides(HookKind.Destroy))
                    {
                        Call(b, HookKind.Destroy);
                    }
                }
            }
        }

        // Taken again: a destruction hook may have added or removed components.
        using (var components = new ListSnapshot<Component>(obj.ComponentList))
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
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
            }
        }

        using var children = new ListSnapshot<Transform>(obj.Transform.ChildList);
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTreeHooks(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Calls no hooks, so it can walk the live lists directly. Components stay in their object's
    /// list, unlike in DestroyComponent.
    /// </summary>
    private static void MarkDestroyed(SceneObject obj)
    {
        obj.Stage = LifeStage.Destroyed;
        obj.ActiveInHierarchy = false;
        foreach (var c in obj.ComponentList)
        {
            c.Stage = LifeStage.Destroyed;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            MarkDestroyed(child.SceneObject);
        }
    }
}
