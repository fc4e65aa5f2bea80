using Engine;
using Engine.Controls;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Frame cost of the whole showcase scene (headless: no drawing) at rest and with the tractor running, its
/// indicators blinking, the loader arm moving and the gauge climbing; bytes allocated per frame in steady state.
/// </summary>
public sealed class ShowcaseSceneBench : IBenchmark
{
    public string Name => "showcase-scene";

    public string Description => "the showcase scene idle and with the tractor working: ms and bytes per frame";

    public void Run()
    {
        Console.WriteLine($"{"state",-40} {"ms/frame",10} {"bytes/frame",12}");
        Row("empty scene", null);
        Row("showcase, both vehicles stopped", _ => { });
        Row("showcase, tractor working, blinking", host =>
        {
            SceneObject.FindFirst<Appliances_control>()!.OnTractor();
            host.Step(40);
            host.Engine.Input.TapKey(Key.F);
            host.Engine.Input.SetKey(Key.Q, true);
            host.Engine.Input.SetKey(Key.Up, true);
            host.Engine.Input.SetKey(Key.W, true);
        });
    }

    private static void Row(string name, Action<HeadlessHost>? prepare)
    {
        using var host = new HeadlessHost();
        if (prepare is null)
        {
            host.Load(name, _ => { });
        }
        else
        {
            host.Engine.Scenes.SetBuild([NamedScenes.Showcase]);
            host.Engine.Scenes.LoadSceneNow(NamedScenes.Showcase.Name);
            host.Step(5);
            prepare(host);
        }

        host.Step(30);
        var ms = Measure.MedianMilliseconds(() => host.Step(100), samples: 15) / 100.0;
        var bytes = Measure.BytesPerRun(() => host.Step(), runs: 500);
        Console.WriteLine($"{name,-40} {ms,10:F4} {bytes,12:F1}");
    }
}
