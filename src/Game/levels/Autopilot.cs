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

    private readonly GameEngine _engine;

    // Found once per level: the scene's objects do not change while it is played.
    private readonly List<WinZone> _zones = new();
    private readonly List<(Vector3 Position, float HalfWidth)> _walls = new();
    private readonly List<Vector2> _route = new();
    private Scene? _searched;
    private HudRefs? _refs;
    private VehicleDirectionHandler? _vehicle;
    private bool _clickHeld;
    private int _cooldownFrames;
    private TouchButtonRole? _steer;

    // Game seconds since the level began, counted from zero: timers read against the engine's running game time
    // would round differently later in a long session, so a level would play differently after others.
    private float _levelSeconds;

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
        _levelSeconds = 0f;
        _cooldownFrames = 0;
        ResetStall();
        ResetPad();
        ReleaseClick();
        ReleasePedals();
        _refs = null;
        _searched = null;
        _vehicle = null;
        _zones.Clear();
        _walls.Clear();
        _route.Clear();
    }

    /// <summary>Sets this frame's touches and clicks from what the scene shows.</summary>
    public void BeforeFrame()
    {
        _levelSeconds += _engine.Time.FrameDeltaTime;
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

        // Searched once per scene: a scene without a HUD (or without collection zones) is not searched again every frame.
        if (!ReferenceEquals(_searched, _engine.Scenes.ActiveScene) || _refs is { IsDestroyed: true })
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

        if (refs.Win is { IsOpen: true } || refs.Lose is { IsOpen: true })
        {
            Finish(refs);
            return;
        }

        if (refs.StartMenu is { } menu && menu.SceneObject.ActiveInHierarchy && menu.IsOpen)
        {
            Click(new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f));
            return;
        }

        if (refs.BoostButton is { ActiveInHierarchy: true } boost)
        {

            Click(ScreenPoint(boost));
            return;
        }

        if (refs.Gas is { ActiveInHierarchy: false })
        {
            // The pedals are away while a zone's reveal plays: nothing to press, and standing still is no stall.
            ReleasePedals();
            ResetStall();
            return;
        }

        Drive();
    }

    private void FindLevel()
    {
        _searched = _engine.Scenes.ActiveScene;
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

        FindDebris();
    }

    private void Finish(HudRefs refs)
    {
        ReleasePedals();
        var won = refs.Win is { IsOpen: true };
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
        var backing = BackingOff(position, ref steer);
        gas &= !backing;

        _engine.TouchInput.Hold(TouchButtonRole.Gas, gas);
        _engine.TouchInput.Hold(TouchButtonRole.Brake, backing);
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
