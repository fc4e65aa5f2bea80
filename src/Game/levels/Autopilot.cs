using System.Numerics;
using _Project.Scripts;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>What the autopilot saw of the level it is playing.</summary>
public enum AutopilotOutcome
{
    Playing,
    Won,
    Lost,
}

/// <summary>
/// Plays a level the way a player does: taps through the start menu and the booster overlay, holds the pedal buttons
/// through the engine's touch input (as held keys would) while steering towards the next open drive-through gate
/// (around walls in the way), and presses the finish screen's next button. Call <see cref="BeforeFrame"/> before
/// every engine frame.
/// </summary>
public sealed partial class Autopilot
{
    // Turning in place beyond this heading error; driving and steering together below it.
    private const float TurnInPlaceDegrees = 35f;
    private const float SteerDeadDegrees = 4f;
    private const float CornerReach = 2.5f;

    private static readonly System.Reflection.FieldInfo MenuView = AuthoredFields.Find(typeof(Template.Scripts.UI.StartMenu.StartMenu), "_view")!;
    private static readonly System.Reflection.FieldInfo FinishPanel = AuthoredFields.Find(typeof(Template.Scripts.UI.WinLose.FinishView), "_view")!;

    private readonly GameEngine _engine;

    // Found once per level: the scene's objects do not change while it is played.
    private readonly List<WinZone> _zones = new();
    private readonly List<(Vector3 Position, float HalfWidth)> _walls = new();
    private readonly List<Vector2> _route = new();
    private HudRefs? _refs;
    private VehicleDirectionHandler? _vehicle;
    private bool _clickHeld;
    private int _cooldownFrames;
    private TouchButtonRole? _steer;

    public Autopilot(GameEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Press the finish screen's next (or replay) button once the finish view offers it.</summary>
    public bool PressNext { get; set; } = true;

    /// <summary>Win or loss as the finish views show it, for the level now loaded.</summary>
    public AutopilotOutcome Outcome { get; private set; }

    /// <summary>Call when a new level scene was loaded.</summary>
    public void Reset()
    {
        Outcome = AutopilotOutcome.Playing;
        _cooldownFrames = 0;
        ReleaseClick();
        ReleasePedals();
        _refs = null;
        _vehicle = null;
        _zones.Clear();
        _walls.Clear();
        _route.Clear();
    }

    /// <summary>Sets this frame's touches and clicks from what the scene shows.</summary>
    public void BeforeFrame()
    {
        if (_clickHeld)
        {
            ReleaseClick();
            return;
        }

        if (_cooldownFrames > 0)
        {
            _cooldownFrames--;
            return;
        }

        if (_refs is null || _refs.IsDestroyed)
        {
            FindLevel();
        }

        var refs = _refs;
        if (refs is null)
        {
            ReleasePedals();
            return;
        }

        if (refs.Ad?.View is { ActiveSelf: true })
        {
            // An ad on screen: wait for it to run out.
            ReleasePedals();
            return;
        }

        if (IsShown(refs.Win?.SceneObject, refs.Win) || IsShown(refs.Lose?.SceneObject, refs.Lose))
        {
            Finish(refs);
            return;
        }

        if (refs.StartMenu is { } menu && menu.SceneObject.ActiveInHierarchy && ViewShown(menu))
        {
            Click(new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f));
            return;
        }

        if (refs.BoostButton is { ActiveInHierarchy: true } boost)
        {

            Click(ScreenPoint(boost));
            return;
        }

        Drive();
    }

    private void FindLevel()
    {
        _refs = SceneObject.FindFirst<HudRefs>();
        _vehicle = SceneObject.FindFirst<VehicleDirectionHandler>();
        _zones.Clear();
        _zones.AddRange(SceneObject.FindAll<WinZone>());
        _route.Clear();
        if (SceneObject.FindFirst<StreetPath>() is { } street)
        {
            foreach (var p in street.Points)
            {
                var world = street.Transform.TransformPoint(p);
                _route.Add(new Vector2(world.X, world.Z));
            }
        }

        _walls.Clear();
        foreach (var wall in SceneObject.FindAll<DamagebleWall>())
        {
            _walls.Add((wall.Transform.Position, wall.GetComponent<WallBlock>()?.Size.X / 2f ?? 2.5f));
        }

        // A zone's structure that stands on solid ground in the lane: the roller goes round it as round a wall.
        foreach (var foundation in SceneObject.FindAll<ZoneFoundation>())
        {
            if (foundation.InLane)
            {
                _walls.Add((foundation.Transform.Position, MathF.Max(foundation.Size.X, foundation.Size.Z) / 2f));
            }
        }
    }

    private static bool ViewShown(Template.Scripts.UI.StartMenu.StartMenu menu) =>
        MenuView.GetValue(menu) is SceneObject { ActiveInHierarchy: true };

    private static bool IsShown(SceneObject? holder, Template.Scripts.UI.WinLose.FinishView? view)
    {
        if (holder is null || view is null)
        {
            return false;
        }

        return FinishPanel.GetValue(view) is SceneObject { ActiveInHierarchy: true };
    }

    private void Finish(HudRefs refs)
    {
        ReleasePedals();
        var won = IsShown(refs.Win?.SceneObject, refs.Win);
        Outcome = won ? AutopilotOutcome.Won : AutopilotOutcome.Lost;
        var button = won ? refs.Next : refs.Replay;
        if (PressNext && button is { ActiveInHierarchy: true })
        {
            Click(ScreenPoint(button));
            _cooldownFrames = 30;
        }
    }

    private void Drive()
    {
        var vehicle = _vehicle;
        var target = vehicle is null ? null : DebrisGoal(vehicle.Transform.Position) ?? NextGoal(vehicle.Transform.Position);
        if (vehicle is null || target is null)
        {
            ReleasePedals();
            return;
        }

        var position = vehicle.Transform.Position;
        var aim = AroundWalls(position, AlongStreet(position, target.Value));
        var to = aim - position;
        var forward = vehicle.Transform.Forward;
        var error = SignedAngle(new Vector2(forward.X, forward.Z), new Vector2(to.X, to.Z));

        TouchButtonRole? steer = MathF.Abs(error) < SteerDeadDegrees ? null : error > 0f ? TouchButtonRole.Right : TouchButtonRole.Left;
        var gas = MathF.Abs(error) < TurnInPlaceDegrees;

        _engine.TouchInput.Hold(TouchButtonRole.Gas, gas);
        if (_steer is { } old && old != steer)
        {
            // Lift the finger off the old pedal before pressing the other one.
            _engine.TouchInput.Hold(old, false);
            _steer = null;
        }
        else if (steer is { } role)
        {
            _engine.TouchInput.Hold(role);
            _steer = role;
        }
    }

    private void ReleasePedals()
    {
        _engine.TouchInput.ReleaseHolds();
        _steer = null;
    }

    // The next open gate along the street (gates close once driven through); without a street, the nearest one.
    private Vector3? NextGoal(Vector3 from)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var zone in _zones)
        {
            if (!zone.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var p = zone.Transform.Position;
            var d = _route.Count >= 2 ? Progress(new Vector2(p.X, p.Z)) : Vector3.DistanceSquared(p, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }

    // Distance along the street to the point of the street nearest to p.
    private float Progress(Vector2 p)
    {
        var bestDistance = float.MaxValue;
        var progress = 0f;
        var walked = 0f;
        for (var i = 0; i + 1 < _route.Count; i++)
        {
            var a = _route[i];
            var ab = _route[i + 1] - a;
            var length = ab.Length();
            var t = MathHelper.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(length * length, 1e-4f));
            var d = Vector2.Distance(p, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                progress = walked + t * length;
            }

            walked += length;
        }

        return progress;
    }

    // Follows the street round its corners: the first corner between the roller and the goal is the aim.
    private Vector3 AlongStreet(Vector3 from, Vector3 goal)
    {
        if (_route.Count < 3)
        {
            return goal;
        }

        var here = Progress(new Vector2(from.X, from.Z));
        var there = Progress(new Vector2(goal.X, goal.Z));
        var walked = 0f;
        for (var i = 0; i + 1 < _route.Count - 1; i++)
        {
            walked += Vector2.Distance(_route[i], _route[i + 1]);

            // A corner close by counts as reached, so the roller turns onto the next street there.
            if (walked > here + CornerReach && walked < there)
            {
                var corner = _route[i + 1];
                return new Vector3(corner.X, goal.Y, corner.Y);
            }
        }

        return goal;
    }

    // A wall near the straight line to the goal moves the aim to the open side of that wall.
    private Vector3 AroundWalls(Vector3 from, Vector3 goal)
    {
        var flatFrom = new Vector2(from.X, from.Z);
        var flatGoal = new Vector2(goal.X, goal.Z);
        var line = flatGoal - flatFrom;
        var length = line.Length();
        if (length < 0.5f)
        {
            return goal;
        }

        var dir = line / length;
        var side = new Vector2(dir.Y, -dir.X);
        var nearest = float.MaxValue;
        Vector3? aim = null;
        foreach (var (w, halfWidth) in _walls)
        {
            var rel = new Vector2(w.X, w.Z) - flatFrom;
            var along = Vector2.Dot(rel, dir);
            if (along < -1f || along > length || along > nearest)
            {
                continue;
            }

            var across = Vector2.Dot(rel, side);
            var clearance = halfWidth + 3.2f;
            if (MathF.Abs(across) >= clearance)
            {
                continue;
            }

            // Pass on the side the line already leans to, at a safe distance from the wall's end.
            var sign = across > 0f ? -1f : 1f;
            var point = new Vector2(w.X, w.Z) + side * sign * clearance;

            // Unless another wall stands on that side: then the other side is the way.
            if (Blocked(point, w))
            {
                point = new Vector2(w.X, w.Z) - side * sign * clearance;
            }
            nearest = along;
            aim = new Vector3(point.X, goal.Y, point.Y);
        }

        return aim ?? goal;
    }

    private bool Blocked(Vector2 point, Vector3 except)
    {
        foreach (var (w, halfWidth) in _walls)
        {
            if (w != except && Vector2.Distance(point, new Vector2(w.X, w.Z)) < halfWidth + 2f)
            {
                return true;
            }
        }

        return false;
    }

    // Degrees from a to b; positive when b is clockwise (to the right) of a seen from above.
    private static float SignedAngle(Vector2 a, Vector2 b)
    {
        var angle = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
        return -angle;
    }

    private Vector2 ScreenPoint(SceneObject button) =>
        button.Transform is RectTransform rt ? UiLayout.ScreenCenter(rt, _engine.ScreenWidth, _engine.ScreenHeight) : new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f);

    private void Click(Vector2 at)
    {
        ReleasePedals();
        _engine.Input.PointerPosition = at;
        _engine.Input.SetPointerButton(0, true);
        _clickHeld = true;
    }

    private void ReleaseClick()
    {
        if (_clickHeld)
        {
            _engine.Input.SetPointerButton(0, false);
            _clickHeld = false;
        }
    }
}
