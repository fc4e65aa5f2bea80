using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The finish shot when no zone's shot holds the screen (a level won at a drive-through gate, or lost): the roller seen
/// from in front and to one side, from the side that sees it past the least scenery, in the middle of the screen until
/// the finish panel opens and then low on the screen below it, never nearer than a third of the screen's height
/// allows. It follows the roller while it rolls to a stop. Once a finish panel is open the roller's health bar goes.
/// </summary>
public sealed class FinishCameraRig : InjectedMono, ILoadPreparation
{
    // Sides tried, in degrees from straight ahead of the roller, and how steeply the shot looks down.
    private static readonly float[] Turns = [35f, -35f, 55f, -55f, 20f, -20f, 80f, -80f];
    private static readonly float[] Pitches = [24f, 34f, 44f];

    /// <summary>Under the finish panel: the roller as a trophy below the caption and the buttons.</summary>
    public static ScreenArea Area => new(0f, -0.64f, 0.5f, 0.19f);

    /// <summary>Before the panel opens: the roller in the middle, clear of the pedals still on screen.</summary>
    public static ScreenArea Before => new(0f, 0.02f, 0.42f, 0.2f);

    /// <summary>The camera that shows the shot.</summary>
    public VirtualCamera? Camera;

    /// <summary>Moved to where the camera should stand.</summary>
    public Transform? Anchor;

    /// <summary>Moved to where the camera should look.</summary>
    public Transform? Focus;

    private readonly ShotScenery _scenery = new();
    private readonly Vector3[] _points = new Vector3[8];
    private List<MeshRenderer>? _rollerRenderers;
    private MainCamera? _main;
    private HudRefs? _hud;
    private HealthBar? _bar;
    private Vector3 _forward = -Vector3.UnitZ;
    private bool _finished;
    private bool _won;
    private bool _decided;
    private bool _showing;

    /// <summary>True once the finish shot is live.</summary>
    public bool IsShowing => _showing;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;

    // The level's reveal rigs, found during the load: whether a zone's shot holds the screen is asked at the finish.
    private readonly List<RevealCameraRig> _zoneRigs = new();
    private bool _rigsFound;

    /// <summary>
    /// Also finds, during the level's load, the roller's renderers, its health bar and the zones' rigs, and makes room
    /// for the scenery the shot is planned by: the finish, in the middle of play, then allocates nothing.
    /// </summary>
    public void PrepareAtLoad()
    {
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
        _rollerRenderers = Transform.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _bar = GetComponentInChildren<HealthBar>();
        SceneObject.FindAll(_zoneRigs);
        _rigsFound = true;
        _scenery.Reserve();
    }

    public override void OnSyncStart() => _signalBus.Sub(_subOnFinish ??= OnFinish);

    private void OnFinish(FinishLevelHandler.FinishSignal signal)
    {
        // The first finish stands, as the finish panels take it.
        if (!_finished)
        {
            _finished = true;
            _won = signal.IsWin;
        }
    }

    protected override void OnLateFrame()
    {
        if (!_finished || !EngineObject.IsAlive(Camera) || !EngineObject.IsAlive(Anchor) || !EngineObject.IsAlive(Focus))
        {
            return;
        }

        _main ??= SceneObject.FindFirst<MainCamera>();
        _hud ??= SceneObject.FindFirst<HudRefs>();
        if (_main?.Camera is not { } main)
        {
            return;
        }

        if (!_decided)
        {
            _decided = true;
            _bar ??= GetComponentInChildren<HealthBar>();
            _showing = !(_won && ZoneShotShowing());

            // The shot's framing only changes what is drawn: without anything showing the frames it is left out.
            if (_showing && Screen.FramesShown)
            {
                _rollerRenderers ??= Transform.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
                Plan();
                Place();
                Camera.Transform.Position = Anchor.Position;
                Camera.Transform.Rotation = MathHelper.LookRotation(Focus.Position - Anchor.Position, Vector3.UnitY);
            }
        }

        if (_showing)
        {
            Camera.Priority = main.Priority + 3;
            if (Screen.FramesShown)
            {
                Place();
            }
        }

        // The open panel says how the level went: the bar over the roller would only clutter its backdrop.
        if (PanelOpen() && _bar is { SceneObject.ActiveSelf: true })
        {
            _bar.SceneObject.SetActive(false);
        }
    }

    private bool PanelOpen() => _hud is not null && (_hud.Win is { IsOpen: true } || _hud.Lose is { IsOpen: true });

    private bool ZoneShotShowing()
    {
        if (!_rigsFound)
        {
            SceneObject.FindAll(_zoneRigs);
        }

        foreach (var rig in _zoneRigs)
        {
            if (EngineObject.IsAlive(rig) && rig.SceneObject.ActiveInHierarchy && rig.IsShowing)
            {
                return true;
            }
        }

        return false;
    }

    private void Plan()
    {
        Span<Vector3> roller = stackalloc Vector3[8];
        Corners(roller);
        _scenery.Gather(Transform, null);
        _forward = ShotPlanner.Choose(Transform.Forward, Pitches, Turns, roller, [], Camera!.FieldOfView, Aspect(), Area, _scenery, _points);
    }

    private void Place()
    {
        Corners(_points);
        var (eye, look) = ShotFraming.Fit(_points, _forward, Camera!.FieldOfView, Aspect(), PanelOpen() ? Area : Before);
        Anchor!.Position = eye;
        Focus!.Position = look;
    }

    private void Corners(Span<Vector3> corners)
    {
        if (!ShotPlanner.Bounds(_rollerRenderers!, out var center, out var extents))
        {
            center = Transform.Position + Vector3.UnitY;
            extents = Vector3.One;
        }

        ShotPlanner.Corners(center, extents, corners);
    }

    private static float Aspect() =>
        GameEngine.Current is { ScreenHeight: > 0 } engine ? engine.ScreenWidth / (float)engine.ScreenHeight : 9f / 16f;
}
