/*
 * Delivers hooks to behaviours and keeps an exception in one of them from stopping the others.
 * Physics entries go through DispatchTrigger and DispatchCollision, which look through one
 * object's components, while parameterless hooks go through Call, used by HookList.Dispatch and by
 * the creation, enable and start steps. All three paths end in ReportFailure when a hook throws,
 * and _failures decides there whether the failure is logged in full.
 */
using Engine.Diagnostics;
using Engine.Dynamics;

namespace Engine;

/// <summary>Calling hooks: trigger and collision entries, parameterless hooks, and reporting failures.</summary>
internal sealed partial class Lifecycle
{
    public void DispatchTrigger(SceneObject target, Collider other, bool enter)
    {
        var kind = enter ? HookKind.TriggerEnter : HookKind.TriggerExit;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // The state is tested when each component's turn comes, so a behaviour disabled by an
            // earlier one's hook is skipped.
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b && b.Hooks.Overrides(kind))
            {
                // The try sits inside the loop so that the remaining components still get the
                // event after a failure.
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
                case HookKind.EarlyFrame: b.OnEarlyFrame(); break;
                case HookKind.Frame: b.OnFrame(); break;
                case HookKind.LateFrame: b.OnLateFrame(); break;
                case HookKind.PhysicsStep: b.OnPhysicsStep(); break;
                case HookKind.Destroy: b.OnDestroyed(); break;
                case HookKind.Gui: b.OnGui(); break;
                // Thrown inside the try, this is caught below and reported as a failure of the
                // behaviour; the caller does not see it. Trigger and collision kinds end up here.
                default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "This hook takes an argument.");
            }
        }
        catch (Exception e)
        {
            ReportFailure(b, kind, e);
        }
    }

    public void ReportFailure(Component c, HookKind kind, Exception e) => ReportFailure(c, HookName(kind), e);

    /// <summary>
    /// The object path is worked out only when this failure will be logged. A destroyed component
    /// is named by its type instead, so its SceneObject is not asked for a path.
    /// </summary>
    public void ReportFailure(Component c, string hook, Exception e)
    {
        // A hook that throws every frame logs its stack trace once, then only a count now and then.
        var path = !_failures.WillLog(c, hook, e) ? string.Empty : c.IsDestroyed ? c.GetType().Name : SafePath(c);
        _failures.Report(_engine?.Log ?? Logger.Fallback, c, hook, e, path);
    }

    private readonly RepeatedFailures _failures = new();
}
