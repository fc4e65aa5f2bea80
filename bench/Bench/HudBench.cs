/*
 * Measures what an in-level HUD adds to a frame by running the same headless scene twice, once
 * bare and once with the HUD components. Run prints the header and calls Row per variant; Row
 * builds the scene inside the load callback, lets it start, holds two touches on two pedals, then
 * takes time and allocation figures. Each row owns its host and disposes it before the next
 * begins, so compare rows only within one run. Box lays out every rectangle.
 */
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;
using Template.Scripts.Analytics;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.Utils;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;

namespace Bench;

/// <summary>
/// Frame cost of the in-level HUD (pedal scan with two fingers held, progress bar, open settings panel, frame-time
/// display) against the same canvas without those components, in one run.
/// </summary>
public sealed class HudBench : IBenchmark
{
    public string Name => "hud";

    public string Description => "pedal scan with 2 touches, progress bar, settings panel, frame-time display over a 60-element canvas: ms and bytes per frame";

    public void Run()
    {
        Console.WriteLine($"{"scene",-48} {"ms/frame",10} {"bytes/frame",12} {"input",12}");
        Row("canvas only (60 elements, 2 touches)", withHud: false);
        Row("canvas + pedal scan, progress, settings, fps", withHud: true);
    }

    private static void Row(string name, bool withHud)
    {
        using var host = new HeadlessHost(logToConsole: false);
        // Filled inside the load callback and read again after it for the touches, so the pedals
        // must keep their creation order.
        var pedals = new List<SceneObject>();
        host.Load(name, _ =>
        {
            var system = new SceneObject("System");
            system.AddComponent<MonoDI>();
            system.AddComponent<SceneProgression>().LoadingScreen = new SceneObject("Loading");
            system.AddComponent<AnalyticsHandler>();
            system.AddComponent<WaitSystem>();
            system.AddComponent<InputData>();

            var canvas = SceneObject.CreateUi("Canvas");
            canvas.AddComponent<Canvas>();
            // The container takes no raycasts itself; the 60 elements in the row name are the 5
            // pedals and 55 decor boxes, without it.
            var root = Box("Controls", canvas.Transform, 0f, 0f, 1080f, 400f, raycastTarget: false);
            for (var i = 0; i < 5; i++)
            {
                // Pedals start every 210 units and are 200 wide, so they never overlap: the last
                // begins at 860 and ends at 1060, inside the 1080 wide container.
                pedals.Add(Box("Pedal" + i, root.Transform, 20f + i * 210f, 20f, 200f, 200f));
            }

            for (var i = 0; i < 55; i++)
            {
                // Integer division gives the row and the remainder the column: box 54 lands in
                // column 4, row 5, at x 400, y 1000.
                Box("Decor" + i, canvas.Transform, (i % 10) * 100f, 500f + (i / 10) * 100f, 90f, 90f);
            }

            // Everything above is shared by both rows. The HUD row also gains the bar, panel and
            // two button boxes below, so its extra cost includes those four images.
            if (!withHud)
            {
                return;
            }

            var input = new SceneObject("InputUI").AddComponent<InputUI>();
            input.Wire(root);
            // The order here fixes what the touches below mean: index 1 is right and index 3 is
            // forward, which is why the printed input should read 1, 1.
            input.PressLeft = pedals[0];
            input.PressRight = pedals[1];
            input.PressBack = pedals[2];
            input.PressForward = pedals[3];
            input.Restart = pedals[4];

            var bar = Box("Bar", canvas.Transform, 0f, 1800f, 1080f, 40f);
            var progress = new SceneObject("Progress").AddComponent<ProgressUI>();
            progress.Wire(bar.GetComponent<Image>()!, progressText: null, bar);

            var panel = Box("Panel", canvas.Transform, 100f, 1000f, 800f, 600f);
            var settings = new SceneObject("Settings").AddComponent<SettingsHandler>();
            settings.Wire(url: string.Empty, panel, root: null, Box("On", panel.Transform, 0f, 0f, 100f, 100f), Box("Off", panel.Transform, 200f, 0f, 100f, 100f));

            new SceneObject("Fps").AddComponent<FPSDisplay>();
        });
        host.Step(2);
        if (withHud)
        {
            SceneObject.FindFirst<SettingsHandler>()!.OpenView();

            // As the level start does: the pedal panel shows.
            pedals[0].Transform.Parent!.SceneObject.SetActive(true);
        }

        var engine = host.Engine;
        // Set once and phased as stationary, so the fingers count as held rather than newly
        // pressed while the frames are measured.
        engine.Input.SetTouches(
        [
            new Touch { FingerId = 0, Phase = TouchPhase.Stationary, Position = UiLayout.ScreenCenter((RectTransform)pedals[1].Transform, engine.ScreenWidth, engine.ScreenHeight) },
            new Touch { FingerId = 1, Phase = TouchPhase.Stationary, Position = UiLayout.ScreenCenter((RectTransform)pedals[3].Transform, engine.ScreenWidth, engine.ScreenHeight) },
        ]);
        host.Step(10);
        // Each sample steps 100 frames, hence the division: a median of 250 ms prints as 2.5 ms
        // per frame. The bytes below come from single-frame runs and need none.
        var ms = Measure.MedianMilliseconds(() => host.Step(100), samples: 15) / 100.0;
        var bytes = Measure.BytesPerRun(() => host.Step(), runs: 500);
        // The driving input shows that the scan really hit the held pedals (right and gas: 1, 1).
        var driving = SceneObject.FindFirst<InputData>()!.Input;
        Console.WriteLine($"{name,-48} {ms,10:F4} {bytes,12:F1} {driving.X,5:F2},{driving.Y,5:F2}");
    }

    /// <summary>
    /// With both anchors and the pivot at zero, x and y are a plain offset from the parent's corner
    /// and w and h the actual size, whatever the parent measures.
    /// </summary>
    private static SceneObject Box(string name, Transform parent, float x, float y, float w, float h, bool raycastTarget = true)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>().RaycastTarget = raycastTarget;
        return o;
    }

}
