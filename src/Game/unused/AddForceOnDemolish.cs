using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Template.Scripts.DI;
using Template.Scripts.RuntimeUtils;

/// <summary>One frame after its body is demolished, throws upward every body in the column above it.</summary>
public class AddForceOnDemolish : InjectedMono
{
    [Get]
    private ShardfallRigid _shardfall = null!;

    [In]
    private WaitSystem _wait = null!;

    /// <summary>Radius of the swept sphere.</summary>
    public float SphereRadius = 1f;

    /// <summary>Upward force per hit.</summary>
    public float ForcePower = 60f;

    private Vector3 _origin;

    // Made once: the push is asked for while the game plays.
    private Action? _push;

    public override void OnSyncStart() => _shardfall.OnDemolish.AddListener(OnDemolished);

    // The push waits a frame so that the fragments exist and are pushed too. The body's object is gone by then, so
    // its position is kept now (it does not move in between).
    private void OnDemolished()
    {
        _origin = Transform.Position;
        _wait.WaitFrameRoutine(_push ??= Push);
    }

    private void Push()
    {
        var hits = Physics.SphereCastAll(_origin, SphereRadius, Vector3.UnitY, float.PositiveInfinity, Physics.DefaultRaycastLayers);
        var force = new Vector3(0f, ForcePower, 0f);

        // Every hit counts: a body met through two colliders is pushed twice.
        foreach (var hit in hits)
        {
            hit.Rigidbody?.AddForce(force, ForceMode.Force);
        }
    }
}
