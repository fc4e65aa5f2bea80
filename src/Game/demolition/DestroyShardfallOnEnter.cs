using System.Collections;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Routines;
using RubbleRoller.Vehicle;
using _Project.Scripts;

/// <summary>
/// A trigger volume that, when the vehicle drives in, demolishes every fracturable body under <see cref="Target"/>
/// one after the other and then switches itself off. It arms once and never re-arms.
/// </summary>
public class DestroyShardfallOnEnter : Behaviour
{
    /// <summary>Root of the bodies to demolish.</summary>
    public Transform? Target;

    /// <summary>Pause in seconds of game time after each demolition (after the last one too).</summary>
    public float DelayTime = 0.02f;

    private bool _isEntered;

    private readonly List<SceneObject> _demolished = new();

    /// <summary>Starts the demolition sequence now; may run while another sequence runs.</summary>
    public void DemolishTrigger() => StartRoutine(DemolishRoutine());

    protected override void OnTriggerEntered(Collider other)
    {
        if (_isEntered)
        {
            return;
        }

        // Every object that enters is remembered, the vehicle or not, and never examined again.
        var entered = other.SceneObject;
        if (_demolished.Contains(entered))
        {
            return;
        }

        _demolished.Add(entered);
        if (IPlayerVehicle.Of(other.AttachedRigidbody) is not null)
        {
            _isEntered = true;
            StartRoutine(DemolishRoutine());
        }
    }

    protected override void OnDestroyed() => _demolished.Clear();

    private IEnumerator DemolishRoutine()
    {
        if (Target.OrNull() is not { } target)
        {
            yield break;
        }

        var bodies = target.SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: false);
        foreach (var body in bodies)
        {
            body.Demolish();
            yield return new WaitSeconds(DelayTime);
        }

        SceneObject.SetActive(false);
    }
}
