/*
 * Builds the tools that hang on the tractor's two mounts and registers them with its EqTractor,
 * the component whose methods the equipment buttons call. BuildFrontTools parents its tools to the
 * loader plate and BuildRearTools to the rear tilt frame, so a tool follows its mount wherever the
 * loader or linkage takes it. A tool is a pivot with boxes under it; those with a working joint
 * also carry a component that gets its moving pivots, keys and limits here. Both methods need a
 * finished mount and the RearArron, so they run at the end of BuildLoader and BuildRearLinkage.
 */
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Rendering;
using static ShowcaseKit;
using static Template.Util.SceneBuilder;

// The tractor's exchangeable tools: front bucket, front lift and forks on the loader plate; rear bucket, baffle,
// wide bucket and tines on the rear tilt frame. The bucket and the wide bucket start mounted.
public static partial class ShowcaseScene
{
    private static void BuildFrontTools(Palette p, SceneObject tractor, Transform plate, RearArron rear)
    {
        // Front and rear builders share one EqTractor: whichever runs first adds it and the other
        // finds it, so the tools end up on the same component. BuildTractor reaches the rear one
        // first.
        var tools = tractor.GetComponent<EqTractor>() ?? tractor.AddComponent<EqTractor>();

        var bucketObject = Pivot("front_Bucket", plate, new Vector3(0f, 0f, 0.06f));
        // The shell hangs on an inner pivot, so tilting turns the shell while front_Bucket stays
        // fixed to the plate and can hold the still half of the piston.
        var tiltPivot = Pivot("Bucket Tilt", bucketObject, new Vector3(0f, 0.05f, 0f));
        Bucket(p, tiltPivot, 1.55f, 0.62f, 0.75f, p.Loader);
        var bucket = bucketObject.SceneObject.AddComponent<FrontBucket>();
        bucket.target = tiltPivot;
        // The pivot is built unrotated, so the bucket starts at 0, between the limits -45 and 40.
        WorkWith(bucket, Key.Z, 40f, -45f, 40f);
        bucket.Pis1T = PistonHalf("Pis1T", bucketObject, new Vector3(0f, 0.22f, 0f), 0.04f, 0.25f, p.Hydraulic);
        bucket.Pis2T = PistonHalf("Pis2T", tiltPivot, new Vector3(0f, 0.28f, 0.32f), 0.025f, 0.25f, p.Chrome);
        bucket.soundT = rear;
        tools.front_Bucket = bucketObject.SceneObject;

        var forks = Pivot("forks", plate, new Vector3(0f, 0f, 0.06f));
        Box("Fork Frame", forks, new Vector3(0f, -0.18f, 0.04f), new Vector3(1.1f, 0.1f, 0.06f), p.Dark);
        foreach (var x in new[] { -0.38f, 0.38f })
        {
            // The upright spans y -0.25 to 0.25, so the tine at -0.22 meets its foot and runs from
            // z 0.05 to 1.15 ahead of it.
            Box("Fork Upright " + x, forks, new Vector3(x, 0f, 0.05f), new Vector3(0.1f, 0.5f, 0.05f), p.Dark);
            Box("Fork Tine " + x, forks, new Vector3(x, -0.22f, 0.6f), new Vector3(0.1f, 0.05f, 1.1f), p.Metal);
        }

        // Goes inactive with its boxes in place; the reference stored next is what lets EqTractor
        // reach it later.
        forks.SceneObject.SetActive(false);
        tools.forks = forks.SceneObject;

        var liftObject = Pivot("front_Lift", plate, new Vector3(0f, 0f, 0.06f));
        Box("Lift Guide", liftObject, new Vector3(0f, 0.1f, 0.06f), new Vector3(1.0f, 0.7f, 0.05f), p.Dark);
        var lift = liftObject.SceneObject.AddComponent<FrontLift>();
        lift.targetA_L = Pivot("Lift Carriage L", liftObject, new Vector3(-0.3f, -0.1f, 0.15f));
        Box("Carriage L", lift.targetA_L, Vector3.Zero, new Vector3(0.12f, 0.18f, 0.12f), p.Loader);
        Box("Prong L", lift.targetA_L, new Vector3(0f, -0.06f, 0.45f), new Vector3(0.08f, 0.05f, 0.8f), p.Metal);
        lift.targetB_R = Pivot("Lift Carriage R", liftObject, new Vector3(0.3f, -0.1f, 0.15f));
        Box("Carriage R", lift.targetB_R, Vector3.Zero, new Vector3(0.12f, 0.18f, 0.12f), p.Loader);
        Box("Prong R", lift.targetB_R, new Vector3(0f, -0.06f, 0.45f), new Vector3(0.08f, 0.05f, 0.8f), p.Metal);
        // Both sides get the same keys, so the carriages move together. Up is the forward key
        // here, whereas WorkWith gives that role to Down.
        lift.KeyAB_L = lift.KeyAB_R = Key.X;
        lift.KeyFOR_L = lift.KeyFOR_R = Key.Up;
        lift.KeyBAK_L = lift.KeyBAK_R = Key.Down;
        // The carriages slide between two points instead of turning. The points repeat the pivot's
        // x and z and differ in y, from -0.15 to 0.35 with the start at -0.1 between them, so
        // moving a carriage pivot means moving its two points as well.
        lift.forwardPos_L = new Vector3(-0.3f, 0.35f, 0.15f);
        lift.rearPos_L = new Vector3(-0.3f, -0.15f, 0.15f);
        lift.forwardPos_R = new Vector3(0.3f, 0.35f, 0.15f);
        lift.rearPos_R = new Vector3(0.3f, -0.15f, 0.15f);
        lift.speed = 0.4f;
        lift.soundG = rear;
        liftObject.SceneObject.SetActive(false);
        tools.front_Lift = liftObject.SceneObject;
    }

    private static void BuildRearTools(Palette p, SceneObject tractor, Transform tilt, RearArron rear)
    {
        var tools = tractor.GetComponent<EqTractor>() ?? tractor.AddComponent<EqTractor>();

        // Bucket builds a shell that opens along +Z, so the half turn about Y makes this one open
        // to the rear, away from the tractor.
        var rearBucket = Pivot("rear_Bucket", tilt, new Vector3(0f, 0.05f, -0.06f), new Vector3(0f, 180f, 0f));
        Bucket(p, rearBucket, 1.1f, 0.55f, 0.6f, p.TractorTrim);
        rearBucket.SceneObject.SetActive(false);
        tools.rear_Bucket = rearBucket.SceneObject;

        var baffle = Pivot("baffle", tilt, new Vector3(0f, 0f, -0.1f));
        Box("Blade", baffle, new Vector3(0f, 0.05f, -0.05f), new Vector3(2.1f, 0.55f, 0.06f), p.Loader, new Vector3(-10f, 0f, 0f));
        Box("Blade Edge", baffle, new Vector3(0f, -0.24f, -0.1f), new Vector3(2.1f, 0.06f, 0.08f), p.Metal);
        baffle.SceneObject.SetActive(false);
        tools.baffle = baffle.SceneObject;

        var wide = Pivot("rear_Bucket_Wide", tilt, new Vector3(0f, 0.05f, -0.06f), new Vector3(0f, 180f, 0f));
        Bucket(p, wide, 2.0f, 0.6f, 0.7f, p.TractorTrim);
        // Stays active while the other three rear tools are switched off, so the frame starts with
        // a single tool on it.
        tools.rear_Bucket_Wide = wide.SceneObject;

        var ticksObject = Pivot("ticks", tilt, new Vector3(0f, 0.1f, -0.08f));
        Box("Tine Bar", ticksObject, Vector3.Zero, new Vector3(1.8f, 0.1f, 0.1f), p.Dark);
        var tines = Pivot("Tines", ticksObject, new Vector3(0f, 0f, -0.05f));
        for (var i = 0; i < 7; i++)
        {
            // Seven tines 0.26 apart run from x = -0.78 to -0.78 + 6 * 0.26 = 0.78, inside the
            // bar's ends at 0.9. Their centres lie 0.3 down, half their length, so they hang from
            // the pivot.
            Box("Tine " + i, tines, new Vector3(-0.78f + i * 0.26f, -0.3f, -0.05f), new Vector3(0.04f, 0.6f, 0.04f), p.Metal, new Vector3(-15f, 0f, 0f));
        }

        var ticks = ticksObject.SceneObject.AddComponent<Ticks>();
        // The bar stays still and the tines turn, hence their separate pivot.
        ticks.target_Ticks = tines;
        WorkWith(ticks, Key.C, 40f, -50f, 25f);
        ticks.Piston1A = PistonHalf("Piston1A", ticksObject, new Vector3(0f, 0.25f, 0f), 0.035f, 0.2f, p.Hydraulic);
        ticks.Piston2A = PistonHalf("Piston2A", tines, new Vector3(0f, -0.15f, -0.1f), 0.02f, 0.2f, p.Chrome);
        ticks.soundR = rear;
        ticksObject.SceneObject.SetActive(false);
        tools.ticks = ticksObject.SceneObject;
    }

    /// <summary>A tool's joint moves while <paramref name="hold"/> is held: Down tips it forward, Up back, within the limits.</summary>
    private static void WorkWith(SingleJointTool tool, Key hold, float speed, float min, float max)
    {
        tool.KeyAB = hold;
        tool.KeyFOR = Key.Down;
        tool.KeyBAK = Key.Up;
        tool.speed = speed;
        tool.minValue = min;
        tool.maxValue = max;
    }

    /// <summary>An open bucket facing the parent's forward axis, its back at the parent's origin.</summary>
    private static void Bucket(Palette p, Transform parent, float width, float height, float depth, Material material)
    {
        Box("Bucket Back", parent, new Vector3(0f, 0f, 0.03f), new Vector3(width, height, 0.05f), material);
        Box("Bucket Floor", parent, new Vector3(0f, -height * 0.5f, depth * 0.5f), new Vector3(width, 0.05f, depth), material);
        // The sides share the floor's level but stop lower than the back and short of the lip. For
        // the front bucket, 0.62 high and 0.75 deep, they run from y -0.31 to 0.124 and from z 0
        // to 0.6, while the back reaches y 0.31 and the lip sits at z 0.77.
        Box("Bucket Side L", parent, new Vector3(-width * 0.5f, -height * 0.15f, depth * 0.4f), new Vector3(0.05f, height * 0.7f, depth * 0.8f), material);
        Box("Bucket Side R", parent, new Vector3(width * 0.5f, -height * 0.15f, depth * 0.4f), new Vector3(0.05f, height * 0.7f, depth * 0.8f), material);
        Box("Bucket Lip", parent, new Vector3(0f, -height * 0.5f, depth + 0.02f), new Vector3(width, 0.04f, 0.06f), p.Metal);
    }
}
