using System.Numerics;
using Engine;
using Engine.Dynamics;
using RubbleRoller.Vehicle;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The roller while a collection zone's reveal plays: the pedals go as the roller drives onto the pad, so it stands
/// while the structure rises; meanwhile it turns on the spot to face along the street towards the next zone; once the
/// reveal has ended, the next zone is current and the finished structure's shot has been held, the pedals come back
/// and play resumes. After the last zone the level
/// is over: the roller keeps its heading and the pedals stay hidden.
/// </summary>
public sealed class RevealHandBack : Behaviour
{
    /// <summary>The zone whose reveal this hands back from.</summary>
    public TriggerWin? Zone;

    /// <summary>Degrees per second the roller turns on the spot while the reveal plays.</summary>
    public float TurnDegreesPerSecond = 90f;

    /// <summary>How far along the street, in street widths, the point lies that the roller turns to face.</summary>
    public float LookAheadWidths = 1.5f;

    private ProgressSystem? _progress;
    private RevealCameraRig? _shot;
    private Rigidbody? _roller;
    private SceneObject? _pedals;
    private bool _holding;
    private bool _turning;
    private float _targetYaw;

    /// <summary>The roller has driven onto the open zone: takes the pedals away and picks the heading to turn to.</summary>
    public void TakeOver()
    {
        if (Zone is null)
        {
            return;
        }

        // Without a zone sequence nothing would ever end the reveal: the pedals stay.
        _progress ??= SceneObject.FindFirst<ProgressSystem>();
        if (_progress is null)
        {
            return;
        }

        _roller ??= IPlayerVehicle.Find()?.Body;
        _pedals ??= SceneObject.FindFirst<InputUI>()?.Panel;
        _shot ??= ShotOf(Zone);
        _holding = true;
        _pedals?.SetActive(false);
        _turning = false;
        if (_roller is null || NextZone(_progress) is not { } next)
        {
            return;
        }

        var position = _roller.Position;
        var aim = SceneObject.FindFirst<StreetPath>() is { Points.Count: >= 2 } street
            ? StreetAim(street, position, next.Transform.Position)
            : next.Transform.Position;
        var to = aim - position;
        if (to.X * to.X + to.Z * to.Z > 1e-4f)
        {
            _targetYaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            _turning = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!_turning || !EngineObject.IsAlive(_roller))
        {
            return;
        }

        var yaw = MathHelper.ToEuler(_roller.Rotation).Y;
        var left = MathHelper.DeltaAngle(yaw, _targetYaw);
        var step = TurnDegreesPerSecond * Time.DeltaTime;
        if (MathF.Abs(left) <= step)
        {
            _turning = false;
            yaw = _targetYaw;
        }
        else
        {
            yaw += MathF.Sign(left) * step;
        }

        _roller.Rotation = MathHelper.Euler(0f, yaw, 0f);
    }

    protected override void OnFrame()
    {
        if (!_holding || _progress is null || ReferenceEquals(_progress.CurrentZone, Zone))
        {
            return;
        }

        // Play resumes once the finished structure's shot has been held, not while it is still on screen.
        if (!_progress.IsWin && _shot is { IsShowing: true })
        {
            return;
        }

        // The reveal has ended: the next zone is current, or the level is won and its finish takes over.
        _holding = false;
        if (_progress.IsWin)
        {
            _turning = false;
            return;
        }

        if (EngineObject.IsAlive(_roller) && _turning)
        {
            _roller.Rotation = MathHelper.Euler(0f, _targetYaw, 0f);
            _turning = false;
        }

        _pedals?.SetActive(true);
    }

    private static RevealCameraRig? ShotOf(TriggerWin zone)
    {
        foreach (var rig in SceneObject.FindAll<RevealCameraRig>())
        {
            if (ReferenceEquals(rig.Zone, zone))
            {
                return rig;
            }
        }

        return null;
    }

    private TriggerWin? NextZone(ProgressSystem progress)
    {
        var zones = progress.WinZones;
        for (var i = 0; i + 1 < zones.Count; i++)
        {
            if (ReferenceEquals(zones[i], Zone))
            {
                return zones[i + 1];
            }
        }

        return null;
    }

    // The point on the street's centre line a little way from the roller's place on it, towards the next zone (or the
    // zone itself when it is nearer): from a pad in a corner that point lies down the street that leads on.
    private Vector3 StreetAim(StreetPath street, Vector3 from, Vector3 goal)
    {
        var t = street.Transform;
        var here = Along(street, from);
        var there = Along(street, goal);
        var reach = MathF.Min(MathF.Abs(there - here), LookAheadWidths * street.Width);
        var at = here + (there >= here ? reach : -reach);
        var walked = 0f;
        var points = street.Points;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = t.TransformPoint(points[i]);
            var b = t.TransformPoint(points[i + 1]);
            var length = Flat(b - a).Length();
            if (at <= walked + length || i + 2 == points.Count)
            {
                var k = length > 1e-4f ? MathHelper.Clamp01((at - walked) / length) : 0f;
                return Vector3.Lerp(a, b, k);
            }

            walked += length;
        }

        return goal;
    }

    // Distance along the street's centre line to the point of it nearest to p.
    private static float Along(StreetPath street, Vector3 p)
    {
        var t = street.Transform;
        var points = street.Points;
        var distance = float.MaxValue;
        var best = 0f;
        var walked = 0f;
        var flat = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a3 = t.TransformPoint(points[i]);
            var b3 = t.TransformPoint(points[i + 1]);
            var a = new Vector2(a3.X, a3.Z);
            var ab = new Vector2(b3.X, b3.Z) - a;
            var length = ab.Length();
            var k = length > 1e-4f ? MathHelper.Clamp01(Vector2.Dot(flat - a, ab) / (length * length)) : 0f;
            var d = Vector2.Distance(flat, a + ab * k);
            if (d < distance)
            {
                distance = d;
                best = walked + k * length;
            }

            walked += length;
        }

        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
