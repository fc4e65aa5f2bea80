using System.Collections;
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweening;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using _Project.Scripts;

/// <summary>
/// A collection zone: counts the pieces collected while it is current, opens once it has enough, and when the
/// vehicle drives in it reveals its structure while the pieces fly into it.
/// </summary>
public class TriggerWin : InjectedMono, ILoadPreparation
{
    /// <summary>Position in the zone sequence (ascending).</summary>
    public int Order = 1;

    /// <summary>Pieces needed before the zone opens.</summary>
    public int AmountToCollect = 60;

    /// <summary>The pieces leave in batches of this many plus one.</summary>
    public int ConcurrentAmount = 10;

    /// <summary>The point the pieces fly to.</summary>
    public Transform TargetToMoveParts = null!;

    /// <summary>The structure's reveal driver.</summary>
    public CutOff CutOff = null!;

    /// <summary>Its world height is the cut height of the hidden structure.</summary>
    public Transform Min = null!;

    /// <summary>Its world height is the cut height of the revealed structure.</summary>
    public Transform Max = null!;

    /// <summary>Duration of the reveal in seconds.</summary>
    public float TimeToAnimateCutOff = 1f;

    /// <summary>The zone's own camera.</summary>
    public VirtualCamera _target = null!;

    [Find]
    private MainCamera _mainCamera = null!;

    /// <summary>Pieces counted into this zone.</summary>
    [NotAuthored]
    public int CurrentCollect;

    [In]
    private ProgressSystem _progress = null!;

    [Find]
    private IPlayerVehicle _handler = null!;

    public EventHook OnStart = new();

    public EventHook OnMoveToWin = new();

    public EventHook OnEnteredWin = new();

    private readonly List<DestroyableObject> _objects = new();

    private bool _isTrigger;

    // Seconds a piece takes from the vehicle to the structure.
    private const float PieceFlightSeconds = 1f;

    private readonly StructureSurface _surface = new();

    // The pieces a reveal flies, kept between reveals.
    private readonly List<DestroyableObject> _launch = new();

    // Set once the vehicle has entered: pieces collected during or after the reveal no longer reopen the zone.
    private bool _entered;

    // The reveal's steps, its wait between batches and its end, made when the zone is set up instead of while the
    // vehicle enters (a routine method's steps run only once it is started).
    private IEnumerator? _reveal;
    private bool _prepared;
    private readonly WaitSeconds _batchWait = new(0f);
    private bool _cutFinished;
    private Action? _finishCut;
    private WaitUntil? _untilCutFinished;

    /// <summary>Makes the zone's room and steps during the level's load (a zone made later makes them at its start).</summary>
    public void PrepareAtLoad() => Prepare();

    public override void OnSyncStart() => Prepare();

    private void Prepare()
    {
        if (_prepared)
        {
            return;
        }

        _prepared = true;

        // Room for what collecting and revealing this zone's pieces runs at once, made with the level instead of while
        // it plays: each piece's count, flight and shrink, then its fly-in, grow and sink (a zone takes pieces past its goal).
        var pieces = Math.Clamp(2 * AmountToCollect, 0, 4096);
        _objects.EnsureCapacity(pieces);
        _launch.EnsureCapacity(pieces);
        _surface.Reserve(CutOff is null ? 0 : CutOff.Renderers.Count);
        Tweens.Reserve(pieces + 64);
        GameEngine.Current?.ReserveRoutines((pieces / 2) + 32);
        _finishCut = FinishCut;
        _untilCutFinished = new WaitUntil(IsCutFinished);
        _reveal = WinZoneEffectRoutine();
    }

    /// <summary>
    /// Makes room for <paramref name="pieces"/> pieces in this zone (a reference each, and the tweens of their reveal):
    /// every piece collected while the zone is current joins it, however far past the goal, so the level's buildings
    /// announce all their pieces once they are made.
    /// </summary>
    public void ReservePieces(int pieces)
    {
        pieces = Math.Clamp(pieces, 0, 4096);
        _objects.EnsureCapacity(pieces);
        _launch.EnsureCapacity(pieces);
        Tweens.Reserve((2 * pieces) + 64);
    }

    /// <summary>The pieces counted into this zone, in arrival order.</summary>
    public IReadOnlyList<DestroyableObject> Objects => _objects;

    /// <summary>True while the zone is open and the vehicle's entry counts.</summary>
    public bool IsOpen => _isTrigger;

    /// <summary>Start step: hides the structure at the low marker and invokes <see cref="OnStart"/>.</summary>
    public void SetStart()
    {
        // Room for the reveal, taken at the start of the level instead of while the reveal plays.
        _surface.Reserve(CutOff.Renderers.Count);
        _launch.EnsureCapacity(Math.Clamp(AmountToCollect, 0, 4096));
        CutOff.UpdateAnimationY(Min.Position.Y, Min.Position.Y, 0.1f, static () => { });
        OnStart.Invoke();
    }

    public void AddObject(DestroyableObject obj) => _objects.Add(obj);

    public bool IsAllCollected() => CurrentCollect >= AmountToCollect;

    /// <summary>Opens the zone; called again for every piece past the goal.</summary>
    public void SetEnterWin()
    {
        if (_entered)
        {
            return;
        }

        _isTrigger = true;
        OnMoveToWin.Invoke();
    }

    /// <summary>The vehicle has entered: snaps the pieces to it and runs the reveal.</summary>
    public void SetEnd()
    {
        foreach (var piece in _objects)
        {
            piece.StopAnimationRoutine();
        }

        _isTrigger = false;
        _entered = true;
        OnEnteredWin.Invoke();
        var reveal = _reveal ?? WinZoneEffectRoutine();
        _reveal = null;
        RunRoutine(reveal);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // The player's vehicle is recognised by its CarController, whatever else a body carries.
        if (!_isTrigger || other.AttachedRigidbody is not { } body || body.SceneObject.GetComponent<CarController>() is null)
        {
            return;
        }

        _progress.SetEnteredZone();
    }

    /// <summary>
    /// Where a piece launched now lands: a point on the structure's surface that the rising cut has revealed by the
    /// time the piece arrives, so the pieces build the structure up from the bottom; the target point when the
    /// structure has nothing to land on.
    /// </summary>
    private Vector3 LandingPoint(float revealStart, float low, float high)
    {
        if (_surface.IsEmpty)
        {
            return TargetToMoveParts.Position;
        }

        var arrival = Time.GameTime - revealStart + PieceFlightSeconds;
        var revealed = TimeToAnimateCutOff > 0f ? MathHelper.Clamp01(arrival / TimeToAnimateCutOff) : 1f;
        return _surface.Pick(MathHelper.Lerp(low, high, revealed));
    }

    private void FinishCut() => _cutFinished = true;

    private bool IsCutFinished() => _cutFinished;

    // Ends with the move to the next zone.
    private IEnumerator WinZoneEffectRoutine()
    {
        _cutFinished = false;
        yield return null;

        _target.Priority = _mainCamera.Camera.Priority + 1;

        _cutFinished = false;
        var low = Min.Position.Y;
        var high = Max.Position.Y;
        CutOff.UpdateAnimationY(low, high, TimeToAnimateCutOff, _finishCut ??= FinishCut);
        var revealStart = Time.GameTime;
        _surface.Capture(CutOff.Renderers);

        // Pieces collected while the reveal runs join the list: the reveal flies the ones it started with.
        var pieces = _launch;
        pieces.Clear();
        pieces.AddRange(_objects);
        var c = -1;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var tr = piece.Transform;
            piece.SceneObject.SetActive(true);
            tr.Position = _handler.Transform.Position + (Rng.InsideUnitSphere * 2f);
            tr.LocalScale = Vector3.Zero;
            Tweens.Scale(tr, Vector3.One, 0.4f);
            Tweens.Move(tr, LandingPoint(revealStart, low, high), PieceFlightSeconds).OnComplete(piece.SinkAction);
            c += 1;
            if (c >= ConcurrentAmount)
            {
                _batchWait.Seconds = Rng.Range(0f, 0.3f);
                yield return _batchWait;
                c = -1;
            }
        }

        yield return _untilCutFinished ??= new WaitUntil(IsCutFinished);

        _target.Priority = _mainCamera.Camera.Priority - 1;
        _objects.Clear();
        _progress.MoveToNextZone();
    }
}
