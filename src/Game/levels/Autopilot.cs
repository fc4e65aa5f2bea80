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
/// through synthetic touches at their screen positions while steering towards the next open drive-through gate
/// (around walls in the way), and presses the finish screen's next button. Call <see cref="BeforeFrame"/> before
/// every engine frame.
/// </summary>
public sealed partial class Autopilot
{
    private const int GasFinger = 1;
    private const int SteerFinger = 2;
    private const int BrakeFinger = 3;

    // Turning in place beyond this heading error; driving and steering together below it.
    private const float TurnInPlaceDegrees = 35f;
    private const float SteerDeadDegrees = 4f;
    private const float CornerReach = 2.5f;

    private static readonly System.Reflection.FieldInfo MenuView = AuthoredFields.Find(typeof(Template.Scripts.UI.StartMenu.StartMenu), "_view")!;
    private static readonly System.Reflection.FieldInfo FinishPanel = AuthoredFields.Find(typeof(Template.Scripts.UI.WinLose.FinishView), "_view")!;

    private readonly GameEngine _engine;
    private readonly List<Touch> _touches = new();

    // Found once per level: the scene's objects do not change while it is played.
    private readonly List<WinZone> _zones = new();
    private readonly List<(Vector3 Position, float HalfWidth)> _walls = new();
    private readonly List<Vector2> _route = new();
    private Scene? _searched;
    private HudRefs? _refs;
    private VehicleDirectionHandler? _vehicle;
    private bool _clickHeld;
    private int _cooldownFrames;
    private bool _gasDown;
    private bool _brakeDown;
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
        _gasDown = false;
        _brakeDown = false;
        _steer = null;
        _cooldownFrames = 0;
        ResetStall();
        ReleaseClick();
        _engine.Input.ClearTouches();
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
            _engine.Input.ClearTouches();
            return;
        }

        if (refs.Ad?.View is { ActiveSelf: true })
        {
            // An ad on screen: wait for it to run out.
            _engine.Input.ClearTouches();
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

        FindDebris();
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
        _engine.Input.ClearTouches();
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
            _engine.Input.ClearTouches();
            _gasDown = false;
            _brakeDown = false;
            _steer = null;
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

        _touches.Clear();
        Hold(TouchButtonRole.Gas, GasFinger, gas, ref _gasDown);
        Hold(TouchButtonRole.Brake, BrakeFinger, backing, ref _brakeDown);
        var steerDown = _steer is not null;
        if (_steer is { } old && old != steer)
        {
            // Lift the finger off the old pedal before pressing the other one.
            AddTouch(SteerFinger, old, TouchPhase.Ended);
            steerDown = false;
            _steer = null;
        }
        else if (steer is { } role)
        {
            AddTouch(SteerFinger, role, steerDown ? TouchPhase.Stationary : TouchPhase.Began);
            _steer = role;
        }

        _engine.Input.SetTouches(_touches);
    }

    private void Hold(TouchButtonRole role, int finger, bool held, ref bool down)
    {
        if (held)
        {
            AddTouch(finger, role, down ? TouchPhase.Stationary : TouchPhase.Began);
            down = true;
        }
        else if (down)
        {
            AddTouch(finger, role, TouchPhase.Ended);
            down = false;
        }
    }

    private void AddTouch(int finger, TouchButtonRole role, TouchPhase phase)
    {
        var button = TouchButtonRoles.Get(_engine, role);
        if (button is null)
        {
            return;
        }

        _touches.Add(new Touch { FingerId = finger, Position = UiLayout.ScreenCenter(button, _engine.ScreenWidth, _engine.ScreenHeight), Phase = phase });
    }

    private Vector2 ScreenPoint(SceneObject button) =>
        button.Transform is RectTransform rt ? UiLayout.ScreenCenter(rt, _engine.ScreenWidth, _engine.ScreenHeight) : new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f);

    private void Click(Vector2 at)
    {
        _engine.Input.ClearTouches();
        _gasDown = false;
        _brakeDown = false;
        _steer = null;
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
