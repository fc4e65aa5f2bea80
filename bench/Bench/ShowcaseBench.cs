/*
 * Builds small scenes in code and prints a table row for each with the time and the allocated
 * bytes of one frame. Run passes Row a build callback; Row loads it into a new headless host,
 * holds two keys down, steps past the first frames, then takes the time and after it the
 * allocation. BuildRigs and BuildProps are the callbacks that fill the scene, and they get their
 * bare transforms from Part.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using Template.Effects.Shaders;

namespace Bench;

/// <summary>
/// Frame cost of the showcase rigs with every joint moving and every cylinder aiming, and of many spinning props,
/// against an empty scene's frame in the same run; bytes allocated per frame should be zero in steady state.
/// </summary>
public sealed class ShowcaseBench : IBenchmark
{
    /// <summary>
    /// Hold and Up tie BuildRigs to Row: the rigs bind their key fields to them and Row presses
    /// them. Bind a rig to another key and its joint gets no input, so its row would measure a
    /// resting joint.
    /// </summary>
    private const Key Hold = Key.LeftShift;
    private const Key Up = Key.W;

    public string Name => "showcase";

    public string Description => "equipment rigs, world bend and spinning props: ms and bytes per frame";

    public void Run()
    {
        Console.WriteLine($"{"scene",-34} {"ms/frame",10} {"bytes/frame",12}");
        // An empty build gives the cost of the host's own frame; subtract it from the rows below
        // to get what their contents add.
        Row("empty scene", _ => { });
        Row("tractor rigs, all keys held", BuildRigs);
        Row("500 fans and turbines + world bend", BuildProps);
    }

    private static void Row(string name, Action<Scene> build)
    {
        // A new host for each row, disposed on return, keeps one row's objects and pressed keys
        // out of the next.
        using var host = new HeadlessHost();
        host.Load(name, build);
        host.Engine.Input.SetKey(Hold, true);
        host.Engine.Input.SetKey(Up, true);
        // These frames are not measured, so work done only at first use, such as JIT compilation,
        // mostly stays out of the figures.
        host.Step(10);
        // A sample times 100 frames together, as one may be too short to time well, hence the
        // division: a median sample of 2 ms prints as 0.0200.
        var ms = Measure.MedianMilliseconds(() => host.Step(100), samples: 15) / 100.0;
        // One run here is a single frame, so unlike the time above this figure needs no division.
        var bytes = Measure.BytesPerRun(() => host.Step(), runs: 500);
        Console.WriteLine($"{name,-34} {ms,10:F4} {bytes,12:F1}");
    }

    private static Transform Part(string name, Vector3 position)
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        return t;
    }

    /// <summary>
    /// One held pair of keys drives the joints bound here. The two ends of a piston start at
    /// (0,0,0) and (1,1,1), so the direction between them is not a zero vector.
    /// </summary>
    private static void BuildRigs(Scene scene)
    {
        var tractor = new SceneObject("Tractor");
        tractor.AddComponent<AudioSource>();
        var rear = tractor.AddComponent<RearArron>();
        // Small against the limits set below: if a joint moved 0.01 a frame, 2,000 frames would
        // take it 20 units of the 100.
        rear.speed = rear.speedRear_Arron = rear.speedRear_Arron5 = 0.01f;
        (rear.targetA_L, rear.KeyAB_L, rear.KeyFOR_L, rear.forwardPos_L) = (Part("L", Vector3.Zero), Hold, Up, new Vector3(0f, 100f, 0f));
        (rear.targetB_R, rear.KeyAB_R, rear.KeyFOR_R, rear.forwardPos_R) = (Part("R", Vector3.Zero), Hold, Up, new Vector3(0f, 100f, 0f));
        (rear.arrow0, rear.KeyAB_Arrow, rear.KeyFOR_Arrow, rear.forwardPos_Arrow) = (Part("A0", Vector3.Zero), Hold, Up, new Vector3(0f, 100f, 0f));
        (rear.arrow5, rear.KeyAB_Arrow5, rear.KeyFOR_Arrow5, rear.forwardPos_Arrow5) = (Part("A5", Vector3.Zero), Hold, Up, new Vector3(0f, 100f, 0f));
        (rear.Arrow1, rear.KeyAB_Arrow1, rear.KeyFOR_Arrow1, rear.speedRear_Arrow1, rear.maxValue_Arrow1) = (Part("A1", Vector3.Zero), Hold, Up, 0.01f, 1e6f);
        (rear.Arrow2, rear.KeyAB_Arrow2, rear.KeyFOR_Arrow2, rear.speedRear_Arrow2, rear.maxValue_Arrow2) = (Part("A2", Vector3.Zero), Hold, Up, 0.01f, 1e6f);
        (rear.Arrow3, rear.KeyAB_Arrow3, rear.KeyFOR_Arrow3, rear.speedRear_Arrow3, rear.maxValue_Arrow3) = (Part("A3", Vector3.Zero), Hold, Up, 0.01f, 1e6f);
        (rear.Arrow4, rear.KeyAB_Arrow4, rear.KeyFOR_Arrow4, rear.speedRear_Arrow4, rear.maxValue_Arrow4) = (Part("A4", Vector3.Zero), Hold, Up, 0.01f, 1e6f);
        (rear.Piston1F, rear.Piston2F) = (Part("1F", Vector3.Zero), Part("2F", Vector3.One));
        (rear.Piston1G, rear.Piston2G) = (Part("1G", Vector3.Zero), Part("2G", Vector3.One));
        (rear.Piston1B, rear.Piston2B) = (Part("1B", Vector3.Zero), Part("2B", Vector3.One));
        (rear.Piston1C, rear.Piston2C) = (Part("1C", Vector3.Zero), Part("2C", Vector3.One));
        (rear.Piston1D, rear.Piston2D) = (Part("1D", Vector3.Zero), Part("2D", Vector3.One));
        (rear.Det1D, rear.Det2D) = (Part("D1D", Vector3.Zero), Part("D2D", Vector3.One));
        (rear.Det1C, rear.Det2C) = (Part("D1C", Vector3.Zero), Part("D2C", Vector3.One));

        var loader = tractor.AddComponent<FrontArrow>();
        (loader.arm, loader.plate, loader.Det) = (Part("Arm", Vector3.Zero), Part("Plate", Vector3.Zero), Part("Det", Vector3.Zero));
        (loader.KeyAB1, loader.KeyFOR1, loader.armSpeed, loader.maxArmAngle) = (Hold, Up, 0.01f, 1e6f);
        (loader.Pis1T, loader.Pis2T) = (Part("1T", Vector3.Zero), Part("2T", Vector3.One));

        var cab = tractor.AddComponent<Cabin>();
        (cab.Door_Left, cab.Door_Right, cab.Window_Left, cab.Window_Right) = (Part("DL", Vector3.Zero), Part("DR", Vector3.Zero), Part("WL", Vector3.Zero), Part("WR", Vector3.Zero));

        // The bucket sits on its own object but takes the rear rig as its soundT, so it has to be
        // built after that component.
        var bucket = new SceneObject("Bucket").AddComponent<FrontBucket>();
        (bucket.target, bucket.KeyAB, bucket.KeyFOR, bucket.speed, bucket.maxValue, bucket.soundT) = (Part("B", Vector3.Zero), Hold, Up, 0.01f, 1e6f, rear);
        (bucket.Pis1T, bucket.Pis2T) = (Part("B1", Vector3.Zero), Part("B2", Vector3.One));
    }

    private static void BuildProps(Scene scene)
    {
        // 250 passes with two objects each make the 500 that Run's row label states; change the
        // count and the label together.
        for (var i = 0; i < 250; i++)
        {
            new SceneObject("Fan").AddComponent<AirConFanRotate>().speed = 3f;
            new SceneObject("Turbine").AddComponent<WindTurbineRotate>().speed = -2f;
        }

        var bend = new SceneObject("Bend").AddComponent<RoundMesh>();
        bend.Center = Part("Center", new Vector3(0f, 0f, 10f));
        bend.Material = new Material("Bend", "worldbend");
    }
}
