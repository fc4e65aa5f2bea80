// Shared builders for level scenes in tests: the system object with its services, a vehicle, and a signal probe.
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.UI;
using Template.Scripts.Analytics;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.Signal;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

namespace Game.Tests.TestSupport;

/// <summary>
/// Sets authored fields by name the way a scene file does. Only for components that scene files alone wire (the
/// game's code gives them no typed member); components built in code are wired through their own members instead.
/// </summary>
internal static class Authoring
{
    public static T Set<T>(this T component, string field, object? value)
        where T : Component
    {
        var info = AuthoredFields.Find(component.GetType(), field)
            ?? throw new InvalidOperationException($"{component.GetType().Name} has no authored field {field}.");
        info.SetValue(component, value);
        return component;
    }

    public static object? Get(this Component component, string field) =>
        AuthoredFields.Find(component.GetType(), field)!.GetValue(component);
}

/// <summary>Hears the level's signals and hands out the scene's bus.</summary>
internal sealed class SignalProbe : InjectedMono
{
    public List<FinishLevelHandler.FinishSignal> Finishes { get; } = new();

    public List<(bool IsEnabled, long Frame, float GameTime)> Boosters { get; } = new();

    public SignalBus Bus => _signalBus;

    public SceneProgression Progression => _sceneProgression;

    public override void OnSyncStart()
    {
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(s => Finishes.Add(s));
        _signalBus.Sub<OnBoosterSignal>(s => Boosters.Add((s.IsEnabled, Time.FrameCount, Time.GameTime)));
    }

    public void StartLevel() => _signalBus.Fire(new StartMenu.OnStartLevel());
}

/// <summary>The objects of a level built by <see cref="LevelRig.System"/>.</summary>
internal sealed class LevelObjects
{
    public SceneObject System = null!;
    public SceneObject LoadingScreen = null!;
    public SceneProgression Progression = null!;
    public InputData Input = null!;
    public WaitSystem Wait = null!;
    public SignalProbe Probe = null!;
}

/// <summary>The vehicle of a test level with its health bar, looks and camera.</summary>
internal sealed class VehicleObjects
{
    public VehicleDirectionHandler Handler = null!;
    public Rigidbody Body = null!;
    public HealthBar Bar = null!;
    public RectTransform Fill = null!;
    public SceneObject BoosterLook = null!;
    public SceneObject NormalLook = null!;
    public Transform TiltPart = null!;
    public Camera Camera = null!;
}

internal static class LevelRig
{
    /// <summary>Builds the system object (container and services, each extra service added under it) and a probe at the roots.</summary>
    public static LevelObjects System(Action<SceneObject>? extraServices = null)
    {
        var level = new LevelObjects { System = new SceneObject("System") };
        level.System.AddComponent<MonoDI>();
        level.Progression = level.System.AddComponent<SceneProgression>();
        level.System.AddComponent<AnalyticsHandler>();
        level.Wait = level.System.AddComponent<WaitSystem>();
        level.Input = level.System.AddComponent<InputData>();
        extraServices?.Invoke(level.System);
        level.LoadingScreen = new SceneObject("Loading");
        level.Progression.LoadingScreen = level.LoadingScreen;
        level.Probe = new SceneObject("Probe").AddComponent<SignalProbe>();
        return level;
    }

    /// <summary>A vehicle at the origin facing +Z, and a camera behind and above it.</summary>
    public static VehicleObjects Vehicle()
    {
        var v = new VehicleObjects();
        var root = new SceneObject("Vehicle");
        v.Body = root.AddComponent<Rigidbody>();
        // No ground under this rig: without gravity or angular drag the body keeps exactly the velocity the handler wrote.
        v.Body.UseGravity = false;
        v.Body.AngularDrag = 0f;
        v.Handler = root.AddComponent<VehicleDirectionHandler>();

        var bar = SceneObject.CreateUi("HealthBar");
        bar.Transform.SetParent(root.Transform, false);
        bar.Transform.LocalPosition = new(0f, 2f, 0f);
        v.Bar = bar.AddComponent<HealthBar>();
        var fill = SceneObject.CreateUi("Fill");
        fill.Transform.SetParent(bar.Transform, false);
        v.Fill = (RectTransform)fill.Transform;
        v.Bar.Wire(v.Fill);

        v.BoosterLook = Child(root, "BoosterLook");
        v.NormalLook = Child(root, "NormalLook");
        v.TiltPart = Child(root, "Tilt").Transform;
        v.Handler.BoosterView = v.BoosterLook.Transform;
        v.Handler.NonBoosterView = v.NormalLook.Transform;
        v.Handler.Wire(v.TiltPart);

        var camera = new SceneObject("Camera");
        camera.Transform.Position = new(0f, 10f, -10f);
        v.Camera = camera.AddComponent<Camera>();
        return v;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
