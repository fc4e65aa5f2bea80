/*
 * Compares the per-frame time and allocation of several level workloads with a scene that holds
 * only the system object. Run passes Row a build delegate for each workload, and a drive delegate
 * where input is needed. Row creates a fresh headless host, adds the common system components,
 * lets the delegate add its own objects, warms up and measures. The nested provider and behaviours
 * keep their workloads busy for the whole measurement, so no row drifts into idle frames.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Sdk;
using Template.Scripts.Ads;
using Template.Scripts.Analytics;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.RuntimeUtils;
using _Project.Scripts;

namespace Bench;

/// <summary>
/// Frame cost of a level's own loop (the vehicle's physics step, the health bar, the booster check, an ads request
/// waiting for its answer) and of a cut-off reveal, against a level with only its system object, in one run.
/// </summary>
public sealed class LevelLoopBench : IBenchmark
{
    public string Name => "levelloop";

    public string Description => "vehicle, booster, drive-through zones, ads wait, cut-off reveal: ms and bytes per frame";

    public void Run()
    {
        Console.WriteLine($"{"scene",-44} {"ms/frame",10} {"bytes/frame",12}");
        // The baseline: subtract its figures from another row's to get the cost of that workload
        // alone.
        Row("system object only", _ => { }, null);
        // Finding InputData through root 0 relies on Row creating the System object before any
        // other; a root created ahead of it would break the lookup.
        Row("vehicle driving and turning, booster, 10 zones", BuildDriving, host => host.Engine.Scenes.ActiveScene.Roots[0].GetComponent<InputData>()!.Input = new Vector2(1f, 1f));
        Row("ads request waiting for its answer", BuildAds, null);
        Row("cut-off reveal, 200 renderers x 2 slots", BuildReveal, null);
    }

    /// <summary>
    /// The build delegate runs during the load, after the common components are on the system
    /// object, so it may add to that object. The drive delegate runs once after the load, not per
    /// frame, so what it sets must last through the measurement.
    /// </summary>
    private static void Row(string name, Action<SceneObject> build, Action<HeadlessHost>? drive)
    {
        using var host = new HeadlessHost(logToConsole: false);
        // Assigned before the load so that the settings are in place when the scene's components
        // are created; every row gets the same ones.
        host.Engine.Sdk.Settings = new SdkSettings
        {
            AdSdkKey = new string('k', 86),
            InterstitialAdUnitId = "0123456789abcdef",
            RewardedAdUnitId = "fedcba9876543210",
            BannerAdUnitId = "00112233aabbccdd",
        };
        host.Load(name, _ =>
        {
            var system = new SceneObject("System");
            system.AddComponent<MonoDI>();
            system.AddComponent<SceneProgression>().LoadingScreen = new SceneObject("Loading");
            system.AddComponent<AnalyticsHandler>();
            system.AddComponent<WaitSystem>();
            system.AddComponent<InputData>();
            build(system);
        });
        drive?.Invoke(host);
        host.Step(10);
        // A sample is 100 frames, so the median is divided by 100: 120 ms becomes 1.2 ms per
        // frame. The ten steps before it keep the first frames out of the figures.
        var ms = Measure.MedianMilliseconds(() => host.Step(100), samples: 15) / 100.0;
        var bytes = Measure.BytesPerRun(() => host.Step(), runs: 500);
        Console.WriteLine($"{name,-44} {ms,10:F4} {bytes,12:F1}");
    }


    /// <summary>
    /// Puts the booster on the system object and builds a vehicle with its health bar and look
    /// objects, a camera and ten win zones. The views and the tilt transform are handed over during
    /// the load, before any measured frame needs them.
    /// </summary>
    private static void BuildDriving(SceneObject system)
    {
        var booster = system.AddComponent<BoosterSystem>();
        booster.Wire(new List<int> { 0, 2, 4 });

        var vehicle = new SceneObject("Vehicle");
        vehicle.AddComponent<Rigidbody>();
        var handler = vehicle.AddComponent<VehicleDirectionHandler>();
        var bar = SceneObject.CreateUi("HealthBar");
        bar.Transform.SetParent(vehicle.Transform, false);
        var fill = SceneObject.CreateUi("Fill");
        fill.Transform.SetParent(bar.Transform, false);
        bar.AddComponent<HealthBar>().Wire((RectTransform)fill.Transform);
        handler.BoosterView = Child(vehicle, "BoosterLook");
        handler.NonBoosterView = Child(vehicle, "NormalLook");
        handler.Wire(Child(vehicle, "Tilt"));
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 10f, -10f);
        camera.AddComponent<Camera>();
        for (var i = 0; i < 10; i++)
        {
            new SceneObject($"Zone {i}").AddComponent<WinZone>();
        }
    }

    private static void BuildAds(SceneObject system)
    {
        // The provider is replaced before AdsSystem is added, so the component cannot start with
        // another one. The call is static and so not tied to this row's host.
        AdsSystem.ResetProviderForTests(new PendingProvider());
        var ads = system.AddComponent<AdsSystem>();
        // The field is filled right after the component is added; the request itself waits for the
        // requester's first frame, when it is set.
        new SceneObject("Requester").AddComponent<Requester>().Ads = ads;
    }

    private static void BuildReveal(SceneObject system)
    {
        // This workload needs nothing from the system object; the parameter is there to fit the
        // delegate Row takes.
        _ = system;
        var root = new SceneObject("Structure");
        var materials = new List<Material> { new("Stone"), new("Glass") };
        for (var i = 0; i < 200; i++)
        {
            var part = new SceneObject($"Part {i}");
            part.Transform.SetParent(root.Transform, false);
            // The spread gives each renderer its own collection, but all 200 share the same two
            // Material instances: 400 slots, two materials.
            part.AddComponent<MeshRenderer>().Materials = [.. materials];
        }

        // Attached last, when all the parts already hang under the root.
        root.AddComponent<Reveal>();
    }

    /// <summary>
    /// Parenting without keeping the world position leaves the child at its parent's origin.
    /// </summary>
    private static Transform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child.Transform;
    }

    // Never answers, so the facade's routine checks every frame.
    private sealed class PendingProvider : IAdsProvider
    {
        public void Init()
        {
        }

        public bool IsAvailableInter() => true;

        public void ShowInterAds(Action<bool> onFinish)
        {
        }

        public bool IsAvailableReward() => true;

        /// <summary>
        /// The callback is dropped on purpose: invoking it would answer the request, and the row
        /// would stop measuring a wait.
        /// </summary>
        public void ShowRewardAds(Action<bool> onFinish)
        {
        }
    }

    private sealed class Requester : Behaviour
    {
        public AdsSystem Ads = null!;

        /// <summary>
        /// Asks once only; the cost measured afterwards is that of the wait, not of repeated
        /// requests.
        /// </summary>
        protected internal override void OnFirstFrame() => Ads.ShowRwAds(_ => { });
    }

    // Restarts a long reveal whenever one ends, so every measured frame applies a height.
    private sealed class Reveal : Behaviour
    {
        private CutOff _cutOff = null!;

        protected internal override void OnFirstFrame()
        {
            // Reuses a CutOff already on the object and adds one otherwise, so there is a
            // component to drive before Again uses the field.
            _cutOff = SceneObject.GetComponent<CutOff>() ?? SceneObject.AddComponent<CutOff>();
            Again();
        }

        /// <summary>
        /// Passes itself as the completion callback, so each reveal that ends starts the next with
        /// the same arguments.
        /// </summary>
        private void Again() => _cutOff.UpdateAnimationY(0f, 10f, 1000f, Again);
    }
}
