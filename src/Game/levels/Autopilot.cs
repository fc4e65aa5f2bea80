using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;
using RubbleRoller.Vehicle;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>What the autopilot saw of the level it is playing.</summary>
public enum AutopilotOutcome
{
    Playing,
    Won,
    Lost,
}

/// <summary>How the autopilot presses the pedals.</summary>
public enum AutopilotPedals
{
    /// <summary>Holds the pedals' buttons from code (touches that carry the pedal's role), from frame to frame.</summary>
    Buttons,

    /// <summary>Presses the pedals' driving keys (the keyboard's path), stating all four keys again every frame.</summary>
    Keys,

    /// <summary>Presses no pedal: another feed presses them in this frame (the autopilot still plays the menus).</summary>
    Off,
}

/// <summary>
/// Plays a level the way a player does: taps through the start menu and the booster overlay, holds the pedal buttons
/// through the engine's touch input (as held keys would) while steering towards the next open drive-through gate
/// (around walls in the way), and presses the finish screen's next button. It is an input feed: put it first among
/// the engine's <see cref="GameEngine.InputFeeds"/> (the autoplay session does), so what it presses enters the frame
/// where the devices' input does, in the window and headless alike.
/// </summary>
public sealed partial class Autopilot : IInputFeed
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
    private IPlayerVehicle? _vehicle;
    private bool _clickHeld;
    private Vector2? _pointer;
    private int _cooldownFrames;
    private TouchButtonRole? _steer;

    // The pedals pressed in this frame when they go through keys (or nowhere), one bit per role.
    private int _keyPedals;

    // Game seconds since the level began, counted from zero: timers read against the engine's running game time
    // would round differently later in a long session, so a level would play differently after others.
    private float _levelSeconds;
    private float _lastFrameSeconds;

    public Autopilot(GameEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _lastFrameSeconds = engine.Time.FrameDeltaTime;
    }

    /// <summary>Press the finish screen's next (or replay) button once the finish view offers it.</summary>
    public bool PressNext { get; set; } = true;

    /// <summary>
    /// How the pedals are pressed: their buttons held from code (the default), or their driving keys
    /// (<see cref="DrivingKeys"/>), so that a run goes through the keyboard's path and a recording of it holds key presses.
    /// </summary>
    public AutopilotPedals Pedals { get; set; }

    /// <summary>Win or loss as the finish views show it, for the level now loaded.</summary>
    public AutopilotOutcome Outcome { get; private set; }

    /// <summary>Call when a new level scene was loaded.</summary>
    public void Reset()
    {
        Outcome = AutopilotOutcome.Playing;
        _levelSeconds = 0f;

        // Called between frames: the frame that just ran is the first one the new level's count takes in.
        _lastFrameSeconds = _engine.Time.FrameDeltaTime;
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

    /// <summary>Sets this frame's pedals and clicks from what the scene shows, after the devices were read.</summary>
    public void Feed(GameEngine engine)
    {
        if (!ReferenceEquals(engine, _engine))
        {
            throw new ArgumentException("the autopilot feeds the engine it was made for; make one per engine", nameof(engine));
        }

        // The pilot plays whichever window has the focus: a focus loss must not pause a level it never resumes.
        _engine.Input.HasFocus = true;

        // Its click is pressed in one frame and released in the next: the release must land where it pressed, not
        // where the window's idle mouse happens to be, or the button under it never clicks.
        if (_pointer is { } pointer)
        {
            _engine.Input.PointerPosition = pointer;
        }

        // The pilot decides on what the frames so far left: it counts their time, not the coming frame's.
        _levelSeconds += _lastFrameSeconds;
        _lastFrameSeconds = _engine.Time.FrameDeltaTime;

        // Keys are stated afresh every frame: a pedal the pilot does not press again in this frame is let go.
        _keyPedals = 0;
        Decide();
        if (Pedals == AutopilotPedals.Keys)
        {
            var input = _engine.Input;
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Left), KeyPedal(TouchButtonRole.Left));
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Right), KeyPedal(TouchButtonRole.Right));
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Gas), KeyPedal(TouchButtonRole.Gas));
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Brake), KeyPedal(TouchButtonRole.Brake));
        }
    }

    private void Decide()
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
        _vehicle = IPlayerVehicle.Find();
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

        Hold(TouchButtonRole.Gas, gas);
        Hold(TouchButtonRole.Brake, backing);
        if (_steer is { } old && old != steer)
        {
            // Lift the finger off the old pedal before pressing the other one.
            Hold(old, false);
            _steer = null;
        }
        else if (steer is { } role)
        {
            Hold(role, true);
            _steer = role;
        }
    }

    private void Hold(TouchButtonRole role, bool held)
    {
        if (Pedals == AutopilotPedals.Buttons)
        {
            _engine.TouchInput.Hold(role, held);
        }
        else
        {
            var bit = 1 << (int)role;
            _keyPedals = held ? _keyPedals | bit : _keyPedals & ~bit;
        }
    }

    private bool KeyPedal(TouchButtonRole role) => (_keyPedals & (1 << (int)role)) != 0;

    private void ReleasePedals()
    {
        if (Pedals == AutopilotPedals.Buttons)
        {
            _engine.TouchInput.ReleaseHolds();
        }

        _keyPedals = 0;
        _steer = null;
    }

    private Vector2 ScreenPoint(SceneObject button) =>
        button.Transform is RectTransform rt ? UiLayout.ScreenCenter(rt, _engine.ScreenWidth, _engine.ScreenHeight) : new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f);

    private void Click(Vector2 at)
    {
        ReleasePedals();
        _pointer = at;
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
