using System.Collections;
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Routines;
using Engine.Tweening;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using _Project.Scripts;

/// <summary>
/// A debris piece made from a fracturable body. Collecting it takes it out of physics and replaces it with a
/// copy that spirals into the vehicle while it shrinks and is counted into the current collection zone.
/// </summary>
/// <remarks>
/// Wiring in a level (<see cref="DebrisLayers"/>): the vehicle carries exactly one trigger collider on "Collector",
/// which meets only "Debris". Each piece sits on "Debris" with one solid collider and a <see cref="TriggerEntryObject"/>
/// whose <c>VornEvent</c> calls this component's <see cref="SetDestroyedState"/>. Triggers report entry to both
/// parties, so the piece's relay fires when the collector touches it; every other trigger of the level sits on "Zones",
/// which does not meet "Debris", so nothing else fires it. Collection switches the piece's collider off at once (no
/// further entries), and its copy is kinematic with collider and fracture component off; nothing in the game switches
/// them back on (the zone's reveal only activates the copy's object), so a piece is collected once, by the vehicle only.
/// Fracturable pieces give their fragments a layer of their own (<see cref="ShardfallRigid.FragmentLayer"/>, e.g.
/// "Default") so that kill volumes can remove the fragments.
/// </remarks>
public class DestroyableObject : InjectedMono
{
    /// <summary>A flying piece closer than this to the vehicle disappears.</summary>
    public const float HideDistance = 1f;

    [Get]
    private Transform _tr = null!;

    [Find]
    private IPlayerVehicle _handler = null!;

    // Levels without collection zones have no progress system: their pieces fly to the vehicle and are counted nowhere.
    [In]
    private ProgressSystem? _progress = null;

    [Get]
    private Rigidbody? _rigidbody = null;

    [Get]
    private Collider? _colliders = null;

    [Get]
    private ShardfallRigid? _shardfallRigid = null;

    private Transform _target = null!;

    private RoutineHandle _routineAnimation;

    // The flight's steps, made ahead for a prepared copy (a routine method's steps run only once it is started).
    private IEnumerator? _flight;

    // Seconds a piece takes to sink into a revealed structure.
    private const float SinkSeconds = 0.35f;

    // The objects this piece's copy will be made of, made ahead by the building set-up so that collecting a piece
    // while the game plays creates no objects. Not authored: a copy has none of its own.
    private SceneObject? _preparedCopy;

    /// <summary>Whether this piece's copy is made and waiting for its collection.</summary>
    internal bool HasPreparedCopy => _preparedCopy is not null;

    /// <summary>The objects made for this piece's copy, for the checks that its collection fills them.</summary>
    internal SceneObject? PreparedCopyObject => _preparedCopy;

    private Action? _hide;
    private Action? _sink;
    private bool _sinking;

    public override void OnSyncStart() => _target = _handler.Transform;

    /// <summary>Collects this piece: a kinematic, switched-off copy flies to the vehicle and is counted; this object goes.</summary>
    public void SetDestroyedState()
    {
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
        }

        if (_shardfallRigid is not null)
        {
            _shardfallRigid.Enabled = false;
        }

        if (_colliders is not null)
        {
            _colliders.Enabled = false;
        }

        // Torn from its building: dust, rubble and a crunch where it stood (nothing, where no effects are set up).
        if (DemolitionEffects.In(SceneObject.Scene) is { } effects && SceneObject.GetComponent<MeshRenderer>() is { Mesh: not null } look)
        {
            var (center, extents) = look.WorldBounds;
            effects.OnCollected(center, extents, look.SharedMaterial);
        }

        // The copy carries the state set above and is injected and started inside the call; made of the prepared objects
        // when there are any (a second collection in the same frame makes a fresh copy).
        var copyObject = ObjectCloner.Instantiate(SceneObject, _preparedCopy, null, _tr.Position, _tr.Rotation);
        _preparedCopy = null;
        var copy = copyObject.GetComponent<DestroyableObject>()!;
        var flight = copy._flight ?? copy.MoveRoutine();
        copy._flight = null;
        copy._routineAnimation = copy.RunRoutine(flight);
        _progress?.SetOnePartDestroyed(copy);
        Destroy(SceneObject);
    }

    /// <summary>
    /// Makes the objects of this piece's copy now, ahead of its collection; called once the piece's object is complete
    /// (the building set-up, after every piece has its components). A piece whose shape has changed since is copied afresh.
    /// </summary>
    public void PrepareCopy()
    {
        if (_preparedCopy is not null)
        {
            return;
        }

        _preparedCopy = ObjectCloner.Prepare(SceneObject);
        _preparedCopy.GetComponent<DestroyableObject>()?.MakeCallbacksAhead();

        // The copy goes to the scene's roots.
        SceneObject.Scene?.ReserveRoots(1);
    }

    // A piece that goes without being collected gives back what was kept for its copy.
    protected override void OnDestroyed()
    {
        if (_preparedCopy is { } prepared)
        {
            _preparedCopy = null;
            ObjectCloner.Discard(prepared);
        }
    }

    // The copy's flight and its tween callbacks, made with the prepared objects instead of while the piece flies.
    private void MakeCallbacksAhead()
    {
        _flight = MoveRoutine();
        _hide = Hide;
        _sink = SinkIntoStructure;
    }

    /// <summary>Stops the flight to the vehicle and puts the piece at the vehicle; its active state stays as it is.</summary>
    public void StopAnimationRoutine()
    {
        _routineAnimation.Stop();
        Tweens.KillAll(_tr);
        _tr.Position = _target.Position;
    }

    /// <summary>
    /// Shrinks a piece that a reveal has flown onto its structure until it is gone inside it, then hides it; the zone
    /// calls it as the piece lands. A piece already sinking or hidden is left as it is.
    /// </summary>
    public void SinkIntoStructure()
    {
        if (IsDestroyed || !SceneObject.ActiveSelf || _sinking)
        {
            return;
        }

        _sinking = true;
        DemolitionEffects.In(SceneObject.Scene)?.Puff(_tr.Position);
        Tweens.KillAll(_tr);
        Tweens.Scale(_tr, Vector3.Zero, SinkSeconds).SetEase(Ease.InQuad).OnComplete(_hide ??= Hide);
    }

    /// <summary><see cref="SinkIntoStructure"/> as a callback made once per piece (tween completions take it).</summary>
    public Action SinkAction => _sink ??= SinkIntoStructure;

    private void Hide()
    {
        if (!IsDestroyed)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Has no effect; kept for the building's finish call.</summary>
    public void SetBeforeDestroyState()
    {
    }

    private IEnumerator MoveRoutine()
    {
        Tweens.Scale(_tr, Vector3.Zero, 3f);
        while (true)
        {
            var target = _target.Position;
            if (Vector3.Distance(_tr.Position, target) <= HideDistance)
            {
                Tweens.KillAll(_tr);
                SceneObject.SetActive(false);
                yield break;
            }

            yield return null;
            var dt = Time.DeltaTime;
            var previous = target;
            target = _target.Position;

            // The spiral is about the vehicle as it drives: the piece is carried along with the vehicle's move of this
            // frame, so it closes in on a moving roller as it would on a standing one instead of trailing behind it.
            var carry = target - previous;
            if (_tr.Parent is null)
            {
                Fly(_tr, target, dt, carry);
            }
            else
            {
                _tr.Position += carry;
                _tr.RotateAround(target, Vector3.UnitY, 300f * dt);
                _tr.Position += (target - _tr.Position) * MathHelper.Clamp01(dt / 2.5f);
            }
        }
    }

    /// <summary>
    /// One frame of the flight of a piece at the scene root: the carry with the vehicle, the turn about it and the pull towards it, with
    /// the very arithmetic of the two transform calls the nested path makes, written to the transform once instead of
    /// three times (at the root, position and rotation read back exactly as written).
    /// </summary>
    private static void Fly(Transform tr, Vector3 target, float dt, Vector3 carry)
    {
        var turn = MathHelper.AngleAxis(300f * dt, Vector3.UnitY);
        var position = tr.LocalPosition + carry;
        var rotation = turn * tr.LocalRotation;
        var turned = target + Vector3.Transform(position - target, turn);
        tr.SetLocalPositionAndRotation(turned + ((target - turned) * MathHelper.Clamp01(dt / 2.5f)), rotation);
    }
}
