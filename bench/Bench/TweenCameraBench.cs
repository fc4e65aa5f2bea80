/*
 * Measures three per-frame costs in one headless engine: advancing a steady set of tweens,
 * replacing part of that set each frame, and updating virtual cameras. Each case is a local
 * function that Run passes to Measure twice, once for median time and once for bytes, so its state
 * carries on from one measurement into the next. The cases run in order on shared state: the churn
 * begins with the move tweens the first case started. Results are printed together at the end.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench;

/// <summary>Cost of advancing tweens and updating virtual cameras, and their steady-state allocation.</summary>
public sealed class TweenCameraBench : IBenchmark
{
    private const int Objects = 2000;
    private const int ChurnPerFrame = 200;

    public string Name => "tweens-cameras";

    public string Description => "tween advance and camera update per frame: time and bytes allocated in steady state";

    public void Run()
    {
        using var host = new HeadlessHost(seed: 7);
        host.Load("Bench", _ => { });
        var engine = host.Engine;
        var tweens = engine.Tweens;
        var transforms = new Transform[Objects];
        for (var i = 0; i < Objects; i++)
        {
            transforms[i] = new SceneObject("Piece" + i).Transform;
        }

        // Long tweens that never finish during the run: a steady population of running tweens.
        void StartAll()
        {
            // At 1/60 s per call, a duration of 1e6 s needs 60 million advances, so the population
            // stays at 2000 throughout the measurement.
            for (var i = 0; i < Objects; i++)
            {
                tweens.Move(transforms[i], new Vector3(i, 1, 0), 1e6f);
            }
        }

        StartAll();
        const float dt = 1f / 60f;
        void Advance() => tweens.Advance(dt, dt);
        var advanceMs = Measure.MedianMilliseconds(Advance, 200);
        var advanceBytes = Measure.BytesPerRun(Advance, 200);

        // Churn: every frame kills the tweens of some pieces and starts new ones, as collected debris does.
        var next = 0;
        // Ten calls walk all 2000 pieces, so a piece's 0.4 s scale tween is killed after about
        // 0.17 s, before it can finish. The first ten calls replace the long move tweens.
        void Churn()
        {
            for (var k = 0; k < ChurnPerFrame; k++)
            {
                var t = transforms[next];
                // Wraps to piece 0 after the last; the index outlives each call, so the next frame
                // continues where this one stopped.
                next = (next + 1) % Objects;
                tweens.KillAll(t);
                tweens.Scale(t, Vector3.One, 0.4f);
            }

            tweens.Advance(dt, dt);
        }

        var churnMs = Measure.MedianMilliseconds(Churn, 200);
        var churnBytes = Measure.BytesPerRun(Churn, 200);

        var target = new SceneObject("Target").Transform;
        new SceneObject("Real").AddComponent<Camera>();
        for (var i = 0; i < 4; i++)
        {
            var cam = new SceneObject("Virtual" + i).AddComponent<VirtualCamera>();
            cam.Priority = i;
            cam.Follow = target;
            cam.LookAt = target;
        }

        var step = 0;
        void Cameras()
        {
            // Shifts the target by 0.1 on every call, so the cameras never update against an
            // unchanged position.
            target.Position = new Vector3(step++ * 0.1f, 0, 0);
            engine.Cameras.Update(dt);
        }

        var cameraMs = Measure.MedianMilliseconds(Cameras, 500);
        var cameraBytes = Measure.BytesPerRun(Cameras, 500);

        Console.WriteLine($"{"case",-44} {"ms/frame",10} {"bytes/frame",12}");
        Console.WriteLine($"{$"advance {Objects} running move tweens",-44} {advanceMs,10:F4} {advanceBytes,12:F1}");
        Console.WriteLine($"{$"kill+start {ChurnPerFrame} of {Objects} tweens, then advance",-44} {churnMs,10:F4} {churnBytes,12:F1}");
        Console.WriteLine($"{"camera update, 4 following virtual cameras",-44} {cameraMs,10:F4} {cameraBytes,12:F1}");
    }
}
