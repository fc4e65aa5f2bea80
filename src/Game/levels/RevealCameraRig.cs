using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// Frames a collection zone's reveal: from the moment the zone's camera goes live, the payoff camera shows the whole
/// structure (its real bounds, however large) and the roller, from the side that sees both past the least scenery,
/// and holds that shot for <see cref="HoldSeconds"/> after the reveal ends; after the level's last zone it holds for
/// good as the win panel's backdrop, gliding the two below the panel once it opens. The shot follows the roller if
/// it moves.
/// </summary>
public sealed class RevealCameraRig : Behaviour, ILoadPreparation
{
    // Sides tried, in degrees from straight behind the roller as seen from the structure: a three-quarter view first;
    // and how steeply the shot looks down, higher to see the structure's foot over the roller.
    private static readonly float[] Turns = [35f, -35f, 20f, -20f, 50f, -50f, 0f, 65f, -65f, 80f, -80f];
    private static readonly float[] Pitches = [32f, 42f, 52f];

    /// <summary>The zone whose reveal this frames: its camera's priority tells when the reveal runs.</summary>
    public TriggerWin? Zone;

    /// <summary>The structure revealed: every renderer under it is framed whole.</summary>
    public Transform? Structure;

    /// <summary>The zone's own objects (pad, foundations, structure), never counted as scenery in the way.</summary>
    public Transform? Site;

    /// <summary>Moved to where the cameras should stand; the virtual cameras follow it.</summary>
    public Transform? Anchor;

    /// <summary>Moved to where the cameras should look; the virtual cameras turn to it.</summary>
    public Transform? Focus;

    /// <summary>The camera that shows the shot, live from the reveal's start to the end of the hold.</summary>
    public VirtualCamera? Payoff;

    /// <summary>Seconds (game time) the finished structure stays in the shot after the reveal.</summary>
    public float HoldSeconds = 1.6f;

    /// <summary>Seconds (real time) the last zone's shot takes to glide below the win panel once it opens.</summary>
    public float GlideSeconds = 1f;

    private readonly ShotScenery _scenery = new();
    private readonly Vector3[] _points = new Vector3[16];
    private List<MeshRenderer>? _structureRenderers;
    private List<MeshRenderer>? _rollerRenderers;
    private Transform? _roller;
    private MainCamera? _main;
    private ProgressSystem? _progress;
    private HudRefs? _hud;
    private Vector3 _forward = -Vector3.UnitZ;
    private bool _revealing;
    private bool _holding;
    private bool _forGood;
    private float _held;

    // 0 while the shot fills the play area, rising to 1 once the win panel is open: the framing glides from one area
    // to the other, so that the damped camera never lags behind a jump and lets part of the shot slip off the screen.
    private float _belowPanel;

    /// <summary>True while the shot is live: from the reveal's start to the end of the hold (for good after the last zone).</summary>
    public bool IsShowing => _revealing || _holding;

    /// <summary>True while the finished structure's shot is held after its reveal.</summary>
    public bool IsHolding => _holding;

    /// <summary>Finds the cameras, the roller and the structure during the level's load, and makes room for the scenery it plans by.</summary>
    public void PrepareAtLoad()
    {
        Find();
        _scenery.Reserve();
    }

    protected override void OnLateFrame()
    {
        if (!EngineObject.IsAlive(Zone) || Zone._target is not { } zoneCamera || !EngineObject.IsAlive(Payoff) || !EngineObject.IsAlive(Anchor)
            || !EngineObject.IsAlive(Focus) || !Find())
        {
            return;
        }

        var main = _main!.Camera.Priority;
        var zoneLive = zoneCamera.Priority > main;
        // The shot's framing only changes what is drawn: without anything showing the frames the rig keeps its
        // timing and priorities and leaves the cameras where they stand.
        var framed = Screen.FramesShown;
        if (zoneLive && !_revealing)
        {
            _revealing = true;
            if (framed)
            {
                Plan();
                Place();
                Snap(Payoff);
                Snap(zoneCamera);
            }
        }
        else if (!zoneLive && _revealing)
        {
            _revealing = false;
            _holding = true;
            _held = 0f;
            _forGood = _progress is { IsWin: true };
        }

        if (_holding)
        {
            _held += Time.DeltaTime;
            _holding = _forGood || _held < HoldSeconds;
        }

        Payoff.Priority = IsShowing ? main + 2 : main - 2;
        if (IsShowing && framed)
        {
            Place();
        }
    }

    private bool Find()
    {
        _main ??= SceneObject.FindFirst<MainCamera>();
        _progress ??= SceneObject.FindFirst<ProgressSystem>();
        _hud ??= SceneObject.FindFirst<HudRefs>();
        if (!EngineObject.IsAlive(_roller))
        {
            _roller = SceneObject.FindFirst<CarController>()?.Transform;
            _rollerRenderers = _roller?.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        }

        _structureRenderers ??= Structure?.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        return _main?.Camera is not null && _roller is not null && _structureRenderers is { Count: > 0 };
    }

    // Picks the side the shot looks from, once per reveal (it looks at the level's scenery).
    private void Plan()
    {
        Span<Vector3> roller = stackalloc Vector3[8];
        Span<Vector3> structure = stackalloc Vector3[8];
        RollerCorners(roller);
        StructureCorners(structure, out var middle);
        _scenery.Gather(Site ?? Structure, _roller);
        // Right over the structure's middle (under a bridge) the side is unknown: from behind the roller.
        var apart = (_roller!.Position - middle) with { Y = 0f };
        var away = ShotPlanner.Flat(apart.LengthSquared() > 1f ? apart : -_roller.Forward);

        _forward = ShotPlanner.Choose(away, Pitches, Turns, roller, structure, Payoff!.FieldOfView, Aspect(), ScreenArea.Play, _scenery, _points);
    }

    // Frames the structure and the roller as they stand now along the planned direction.
    private void Place()
    {
        var points = _points.AsSpan();
        RollerCorners(points[..8]);
        StructureCorners(points[8..16], out _);
        var panelOpen = _forGood && _hud?.Win is { IsOpen: true };
        _belowPanel = panelOpen ? MathF.Min(1f, _belowPanel + (Time.UnscaledDeltaTime / GlideSeconds)) : 0f;
        var (eye, look) = ShotFraming.Fit(points, _forward, Payoff!.FieldOfView, Aspect(), Between(ScreenArea.Play, ScreenArea.BelowPanel, _belowPanel));
        Anchor!.Position = eye;
        Focus!.Position = look;

        // The win panel's backdrop glides on its own (see _belowPanel); damping on top of it would lag the camera
        // behind the framing and let part of the structure slip off the screen on the way.
        if (panelOpen)
        {
            Payoff.PositionDamping = 0f;
            Payoff.RotationDamping = 0f;
        }
    }

    private void RollerCorners(Span<Vector3> corners)
    {
        if (!ShotPlanner.Bounds(_rollerRenderers!, out var center, out var extents))
        {
            center = _roller!.Position + Vector3.UnitY;
            extents = Vector3.One;
        }

        ShotPlanner.Corners(center, extents, corners);
    }

    private void StructureCorners(Span<Vector3> corners, out Vector3 middle)
    {
        ShotPlanner.Bounds(_structureRenderers!, out middle, out var extents);
        ShotPlanner.Corners(middle, extents, corners);
    }

    // The shot starts where it is framed, rather than swinging in from where the camera last stood.
    private void Snap(VirtualCamera camera)
    {
        camera.Transform.Position = Anchor!.Position;
        var look = Focus!.Position - Anchor.Position;
        if (look.LengthSquared() > 1e-6f)
        {
            camera.Transform.Rotation = MathHelper.LookRotation(look, Vector3.UnitY);
        }
    }

    private static ScreenArea Between(ScreenArea from, ScreenArea to, float t)
    {
        // Eased at both ends, as the rest of the camera moves.
        var s = t * t * (3f - (2f * t));
        return new ScreenArea(
            from.CenterX + ((to.CenterX - from.CenterX) * s),
            from.CenterY + ((to.CenterY - from.CenterY) * s),
            from.HalfWidth + ((to.HalfWidth - from.HalfWidth) * s),
            from.HalfHeight + ((to.HalfHeight - from.HalfHeight) * s));
    }

    private static float Aspect() =>
        GameEngine.Current is { ScreenHeight: > 0 } engine ? engine.ScreenWidth / (float)engine.ScreenHeight : 9f / 16f;
}
