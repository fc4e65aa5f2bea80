/*
 * Assembles the tractor under one root object and connects its moving parts to the components that
 * drive them. BuildTractor makes the fixed body and wheels, hands the lamps to the
 * Appliances_control it was given, then calls BuildCab, BuildRearLinkage and BuildLoader. The
 * linkage must come before the loader, because the RearArron it returns is passed on to the front
 * tools. Moving parts are pivots with shapes beneath them, nested so that a child follows its
 * parent: the lower links carry the tilt frame and rear tools, the loader arm carries the plate
 * and front tools.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;
using static ShowcaseKit;
using static Template.Util.SceneBuilder;

// The tractor: body, cab with doors and windows, front loader with its tools, rear linkage with its tools.
public static partial class ShowcaseScene
{
    /// <summary>
    /// Returns the vehicle's root object and fills the tractor's lamp fields of control on the way,
    /// so control has to exist first. Offsets are taken from the root, with +Z forward and y = 0
    /// where the tyres touch down.
    /// </summary>
    private static SceneObject BuildTractor(Palette p, Appliances_control control, Vector3 position)
    {
        var tractor = Vehicle("Tractor", position, 150f);
        var root = tractor.Transform;

        Box("Chassis", root, new Vector3(0f, 0.75f, 0.3f), new Vector3(0.7f, 0.4f, 3.0f), p.Dark);
        Box("Hood", root, new Vector3(0f, 1.2f, 1.15f), new Vector3(0.86f, 0.62f, 1.6f), p.TractorBody);
        // The hood's top is at 1.2 + 0.31 = 1.51, and this wedge, 0.1 high and centred at 1.56,
        // rests exactly on it. A change to the hood's height has to be carried over here.
        Wedge("Hood Slope", root, new Vector3(0f, 1.56f, 1.15f), new Vector3(0.86f, 0.1f, 1.6f), p.TractorBody, new Vector3(0f, 180f, 0f));
        Box("Grille", root, new Vector3(0f, 1.15f, 1.96f), new Vector3(0.74f, 0.5f, 0.04f), p.Dark);
        for (var i = 0; i < 4; i++)
        {
            // Bars at y 0.98, 1.09, 1.20 and 1.31 stay inside the grille's 0.9 to 1.4, and z 1.985
            // lets them stand out from its front face at 1.98.
            Box("Grille Bar " + i, root, new Vector3(0f, 0.98f + i * 0.11f, 1.985f), new Vector3(0.7f, 0.03f, 0.02f), p.Metal);
        }

        // Slightly wider and longer than the hood, so it shows 0.01 proud of the surface instead
        // of sharing a face with it.
        Box("Stripe", root, new Vector3(0f, 1.0f, 1.15f), new Vector3(0.88f, 0.06f, 1.62f), p.TractorTrim);
        CylinderY("Exhaust", root, new Vector3(0.32f, 1.9f, 1.0f), 0.05f, 1.0f, p.Dark);
        CylinderY("Air Intake", root, new Vector3(-0.32f, 1.75f, 1.2f), 0.06f, 0.5f, p.Metal);
        Box("Cab Base", root, new Vector3(0f, 1.3f, -0.45f), new Vector3(1.15f, 0.32f, 1.45f), p.TractorBody);
        Box("Seat", root, new Vector3(0f, 1.6f, -0.75f), new Vector3(0.45f, 0.25f, 0.45f), p.Dark);
        Box("Seat Back", root, new Vector3(0f, 1.85f, -0.98f), new Vector3(0.45f, 0.5f, 0.08f), p.Dark);
        CylinderY("Steering Column", root, new Vector3(0f, 1.75f, -0.1f), 0.03f, 0.5f, p.Dark);
        CylinderY("Steering Wheel", root, new Vector3(0f, 2.0f, -0.15f), 0.18f, 0.03f, p.Dark);
        // One pass builds one side, with the sign of x choosing which. Fenders and steps scale the
        // pillar offset: 0.56 * 1.72 = 0.96 puts a fender over the rear wheel at 0.98, and 0.56 *
        // 1.15 = 0.64 puts the step beside the cab. Changing 0.56 therefore shifts them all.
        foreach (var x in new[] { -0.56f, 0.56f })
        {
            Box("Pillar Front " + x, root, new Vector3(x, 2.05f, 0.24f), new Vector3(0.06f, 1.2f, 0.06f), p.Dark);
            Box("Pillar Rear " + x, root, new Vector3(x, 2.05f, -1.16f), new Vector3(0.06f, 1.2f, 0.06f), p.Dark);
            Box("Fender " + x, root, new Vector3(x * 1.72f, 1.74f, -0.9f), new Vector3(0.52f, 0.07f, 1.35f), p.TractorBody);
            Box("Fender Lip " + x, root, new Vector3(x * 1.72f, 1.55f, -0.22f), new Vector3(0.52f, 0.4f, 0.06f), p.TractorBody);
            Box("Step " + x, root, new Vector3(x * 1.15f, 0.75f, -0.05f), new Vector3(0.25f, 0.04f, 0.3f), p.Metal);
        }

        Box("Roof", root, new Vector3(0f, 2.7f, -0.45f), new Vector3(1.3f, 0.1f, 1.6f), p.TractorTrim);
        Box("Windscreen", root, new Vector3(0f, 2.05f, 0.25f), new Vector3(1.06f, 1.15f, 0.02f), p.Glass);

        // Each wheel's centre height equals its radius, 0.85 at the rear and 0.5 in front, which
        // keeps both sizes standing on the same ground.
        WheelPair("Wheel R", root, new Vector3(0.98f, 0.85f, -0.9f), 0.85f, 0.48f, p.Tyre, p.TractorRim);
        WheelPair("Wheel F", root, new Vector3(0.78f, 0.5f, 1.3f), 0.5f, 0.3f, p.Tyre, p.TractorRim);
        CylinderX("Front Axle", root, new Vector3(0f, 0.5f, 1.3f), 0.07f, 1.3f, p.Dark);

        // Both lamp pairs are spread into one collection, so control holds the grille lamps and
        // the roof work lights as a single set.
        control.tractor_headlights =
        [
            .. LampPair("Headlight", root, new Vector3(0.26f, 1.22f, 1.99f), new Vector3(0.16f, 0.12f, 0.04f), p.TractorLamp, p.LampLight, 18f, 1.6f),
            .. LampPair("Work Light", root, new Vector3(0.45f, 2.78f, 0.32f), new Vector3(0.14f, 0.1f, 0.06f), p.TractorLamp, p.LampLight, 14f, 1.2f),
        ];
        // The first offset puts lamps at the front of the cab just under the roof, the second at
        // the tail of the rear fenders, whose boxes end at z -1.575.
        control.tractor_turn_Indicator = Indicators(root, new Vector3(0.62f, 2.62f, 0.3f), new Vector3(1.2f, 1.8f, -1.55f), p.AmberDark, p.AmberGlow);
        EngineHum(tractor, 0.6f);

        BuildCab(p, tractor);
        var rear = BuildRearLinkage(p, tractor);
        BuildLoader(p, tractor, rear);
        Pivot("Camera Target", root, new Vector3(0f, 1.4f, 0f));
        return tractor;
    }

    /// <summary>
    /// Doors and windows are pivots placed on their hinge lines, with the pane offset to one side,
    /// so that turning the pivot swings the pane about its edge and not about its middle.
    /// </summary>
    private static void BuildCab(Palette p, SceneObject tractor)
    {
        var root = tractor.Transform;
        var cabin = tractor.AddComponent<Cabin>();
        // Added disabled, as are the linkage and loader components, so that none of the three is
        // switched on by being built.
        cabin.Enabled = false;
        cabin.doorS = ClipFactory.Click();

        cabin.Door_Left = Pivot("Door_Left", root, new Vector3(-0.58f, 2.02f, 0.21f));
        // The pane is 1.3 long and centred 0.68 behind the hinge, so it runs from z -0.03 to
        // -1.33. The handle at -1.2 is therefore near the free edge.
        Box("Door Pane", cabin.Door_Left, new Vector3(0f, 0f, -0.68f), new Vector3(0.02f, 1.1f, 1.3f), p.Glass);
        Box("Door Handle", cabin.Door_Left, new Vector3(-0.03f, -0.1f, -1.2f), new Vector3(0.03f, 0.04f, 0.14f), p.Dark);
        cabin.keyLeftDoor = Key.Alpha1;
        cabin.angelFB_LeftDoor = 70f;

        cabin.Door_Right = Pivot("Door_Right", root, new Vector3(0.58f, 2.02f, 0.21f));
        Box("Door Pane", cabin.Door_Right, new Vector3(0f, 0f, -0.68f), new Vector3(0.02f, 1.1f, 1.3f), p.Glass);
        Box("Door Handle", cabin.Door_Right, new Vector3(0.03f, -0.1f, -1.2f), new Vector3(0.03f, 0.04f, 0.14f), p.Dark);
        cabin.keyRightDoor = Key.Alpha2;
        // The opposite sign to the left door makes the two open as mirror images; the windows do
        // the same with -60 and 60.
        cabin.angelFB_RightDoor = -70f;

        cabin.Window_Left = Pivot("Window_Left", root, new Vector3(-0.55f, 2.05f, -1.18f));
        // Hinged at the outer edge: from the pivot at x -0.55 the pane covers -0.54 to -0.02, and
        // the right one mirrors it, leaving a gap of 0.04 between them at the centre.
        Box("Window Pane", cabin.Window_Left, new Vector3(0.27f, 0f, 0f), new Vector3(0.52f, 1.1f, 0.02f), p.Glass);
        cabin.keyLeftWindow = Key.Alpha3;
        cabin.angelFB_LeftWindow = -60f;

        cabin.Window_Right = Pivot("Window_Right", root, new Vector3(0.55f, 2.05f, -1.18f));
        Box("Window Pane", cabin.Window_Right, new Vector3(-0.27f, 0f, 0f), new Vector3(0.52f, 1.1f, 0.02f), p.Glass);
        cabin.keyRightWindow = Key.Alpha4;
        cabin.angelFB_RightWindow = 60f;
    }

    /// <summary>
    /// Builds the links, top link and lift rods, gives their pivots, keys and ranges to a
    /// RearArron, mounts the rear tools, and returns that component for the front tools to use.
    /// </summary>
    private static RearArron BuildRearLinkage(Palette p, SceneObject tractor)
    {
        var root = tractor.Transform;
        var rig = tractor.AddComponent<RearArron>();
        rig.Enabled = false;

        Box("Hitch Frame", root, new Vector3(0f, 0.95f, -1.35f), new Vector3(0.9f, 0.5f, 0.2f), p.Dark);

        // Lower links, pitching about the rear axle; the rear tools hang on the tilt frame at their end.
        var lower = Pivot("Lower Links", root, new Vector3(0f, 0.6f, -1.4f), new Vector3(8f, 0f, 0f));
        Box("Lower Link L", lower, new Vector3(-0.42f, 0f, -0.4f), new Vector3(0.08f, 0.08f, 0.8f), p.TractorTrim);
        Box("Lower Link R", lower, new Vector3(0.42f, 0f, -0.4f), new Vector3(0.08f, 0.08f, 0.8f), p.TractorTrim);
        CylinderX("Hitch Bar", lower, new Vector3(0f, 0f, -0.8f), 0.04f, 0.95f, p.Metal);
        rig.Arrow1 = lower;
        rig.KeyAB_Arrow1 = Key.R;
        rig.KeyFOR_Arrow1 = Key.Down;
        rig.KeyBAK_Arrow1 = Key.Up;
        rig.speedRear_Arrow1 = 20f;
        // The links are built pitched by 8, which lies between these limits. A positive pitch
        // lifts the rear end: 0.8 * sin 8 raises the hitch bar by about 0.11.
        rig.minValue_Arrow1 = -25f;
        rig.maxValue_Arrow1 = 25f;
        rig.myRotAxis_Arrow1 = RearArron.RotAxis_Arrow1.XAxis;

        // Sits on the hitch bar and turns back by the same 8 degrees the links are pitched, so the
        // rear tools start level. Change one angle and the other must change with it.
        var tilt = Pivot("Rear Tool Tilt", lower, new Vector3(0f, 0f, -0.8f), new Vector3(-8f, 0f, 0f));
        Box("Tool Frame", tilt, new Vector3(0f, 0.35f, -0.02f), new Vector3(0.9f, 0.08f, 0.08f), p.Metal);
        Box("Tool Mast", tilt, new Vector3(0f, 0.2f, -0.02f), new Vector3(0.08f, 0.45f, 0.08f), p.Metal);
        rig.Arrow2 = tilt;
        rig.KeyAB_Arrow2 = Key.U;
        rig.KeyFOR_Arrow2 = Key.Down;
        rig.KeyBAK_Arrow2 = Key.Up;
        rig.speedRear_Arrow2 = 30f;
        // The starting tilt of -8 lies inside this range too.
        rig.minValue_Arrow2 = -45f;
        rig.maxValue_Arrow2 = 35f;

        // The top link slides in and out above the lower links.
        rig.arrow0 = Pivot("Top Link", root, new Vector3(0f, 1.3f, -1.5f));
        Box("Top Link Bar", rig.arrow0, new Vector3(0f, 0f, -0.25f), new Vector3(0.07f, 0.07f, 0.5f), p.TractorTrim);
        rig.KeyAB_Arrow = Key.Y;
        rig.KeyFOR_Arrow = Key.Up;
        rig.KeyBAK_Arrow = Key.Down;
        // End points repeat the pivot's x and y and differ in z, so the link slides along the
        // tractor; it starts at -1.5, between -1.4 and -1.75.
        rig.forwardPos_Arrow = new Vector3(0f, 1.3f, -1.4f);
        rig.rearPos_Arrow = new Vector3(0f, 1.3f, -1.75f);
        rig.speedRear_Arron = 0.4f;

        // Lift rods beside the linkage, raised and lowered together.
        rig.targetA_L = Pivot("Lift Rod L", root, new Vector3(-0.5f, 1.0f, -1.55f));
        Box("Lift Rod L Bar", rig.targetA_L, Vector3.Zero, new Vector3(0.06f, 0.55f, 0.06f), p.Metal);
        rig.targetB_R = Pivot("Lift Rod R", root, new Vector3(0.5f, 1.0f, -1.55f));
        Box("Lift Rod R Bar", rig.targetB_R, Vector3.Zero, new Vector3(0.06f, 0.55f, 0.06f), p.Metal);
        // Left and right share their keys, which is what raises and lowers the rods as one.
        rig.KeyAB_L = rig.KeyAB_R = Key.T;
        rig.KeyFOR_L = rig.KeyFOR_R = Key.Up;
        rig.KeyBAK_L = rig.KeyBAK_R = Key.Down;
        // Here only y changes, from 0.85 to 1.25 with the start at 1.0. Each side needs its own
        // points because they also carry the rod's x, -0.5 or 0.5.
        rig.forwardPos_L = new Vector3(-0.5f, 1.25f, -1.55f);
        rig.rearPos_L = new Vector3(-0.5f, 0.85f, -1.55f);
        rig.forwardPos_R = new Vector3(0.5f, 1.25f, -1.55f);
        rig.rearPos_R = new Vector3(0.5f, 0.85f, -1.55f);
        rig.speed = 0.5f;

        // The hydraulic halves stay on the body while the chrome ones ride on the lower links, so
        // pitching the links moves one against the other. The chrome half is thinner, 0.03 against
        // 0.055, and can pass inside.
        rig.Piston1F = PistonHalf("Piston1F", root, new Vector3(-0.3f, 1.25f, -1.05f), 0.055f, 0.4f, p.Hydraulic);
        rig.Piston2F = PistonHalf("Piston2F", lower, new Vector3(-0.3f, 0.06f, -0.5f), 0.03f, 0.4f, p.Chrome);
        rig.Piston1G = PistonHalf("Piston1G", root, new Vector3(0.3f, 1.25f, -1.05f), 0.055f, 0.4f, p.Hydraulic);
        rig.Piston2G = PistonHalf("Piston2G", lower, new Vector3(0.3f, 0.06f, -0.5f), 0.03f, 0.4f, p.Chrome);
        // This pair works one joint further out, between the lower links and the tilt frame.
        rig.Piston1B = PistonHalf("Piston1B", lower, new Vector3(0f, 0.12f, -0.15f), 0.045f, 0.35f, p.Hydraulic);
        rig.Piston2B = PistonHalf("Piston2B", tilt, new Vector3(0f, 0.4f, 0f), 0.025f, 0.35f, p.Chrome);

        // Needs the tilt frame to hang the tools on and the component itself, so it comes once
        // both are made.
        BuildRearTools(p, tractor, tilt, rig);
        return rig;
    }

    /// <summary>
    /// Builds the arm on its masts with the tool plate at its end, sets up the FrontArrow that
    /// moves them, then mounts the front tools. The rear component is not used here but handed
    /// through to them.
    /// </summary>
    private static void BuildLoader(Palette p, SceneObject tractor, RearArron rear)
    {
        var root = tractor.Transform;
        var loader = tractor.AddComponent<FrontArrow>();
        loader.Enabled = false;

        foreach (var x in new[] { -0.5f, 0.5f })
        {
            Box("Loader Mast " + x, root, new Vector3(x, 1.3f, 0.6f), new Vector3(0.1f, 0.7f, 0.3f), p.Loader);
        }

        // Pivots near the top of the masts and starts pitched down by 22: the far end, 2.0 out,
        // drops 2.0 * sin 22 = 0.75, which puts the plate about 0.85 above the ground.
        var arm = Pivot("Loader Arm", root, new Vector3(0f, 1.6f, 0.6f), new Vector3(22f, 0f, 0f));
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            Box("Arm Beam " + x, arm, new Vector3(x, 0f, 1.0f), new Vector3(0.1f, 0.16f, 2.0f), p.Loader);
        }

        // Its length of 1.1 reaches exactly from one beam to the other, at x -0.55 and 0.55.
        CylinderX("Arm Cross Tube", arm, new Vector3(0f, 0f, 1.45f), 0.07f, 1.1f, p.Loader);
        var det = Pivot("Det", arm, new Vector3(0f, 0.2f, 0.35f), new Vector3(-22f, 0f, 0f));
        Box("Det Bracket", det, Vector3.Zero, new Vector3(1.0f, 0.08f, 0.12f), p.Metal);

        // Placed where the beams end, at z 2.0, and turned back by the arm's 22 degrees so that
        // the plate and the tools on it start upright. The Det bracket cancels the pitch in the
        // same way.
        var plate = Pivot("Tool Plate", arm, new Vector3(0f, 0f, 2.0f), new Vector3(-22f, 0f, 0f));
        Box("Plate", plate, new Vector3(0f, 0f, 0.03f), new Vector3(1.25f, 0.45f, 0.06f), p.Metal);

        loader.arm = arm;
        loader.plate = plate;
        loader.Det = det;
        loader.KeyAB1 = Key.Q;
        loader.KeyFOR1 = Key.Down;
        loader.KeyBAK1 = Key.Up;
        loader.armSpeed = 25f;
        // The arm's starting pitch of 22 falls between these limits, and the plate's -22 between
        // its own -80 and 60. A new starting pose should be checked against both ranges.
        loader.minArmAngle = -20f;
        loader.maxArmAngle = 34f;
        loader.KeyAB2 = Key.E;
        loader.KeyFOR2 = Key.Down;
        loader.KeyBAK2 = Key.Up;
        loader.plateSpeed = 35f;
        loader.minPlateAngle = -80f;
        loader.maxPlateAngle = 60f;

        // T and H join the body to the arm, one on each side, and follow the arm's pitch.
        loader.Pis1T = PistonHalf("Pis1T", root, new Vector3(-0.45f, 1.05f, 1.0f), 0.06f, 0.55f, p.Hydraulic);
        loader.Pis2T = PistonHalf("Pis2T", arm, new Vector3(-0.45f, -0.06f, 1.0f), 0.035f, 0.55f, p.Chrome);
        loader.Pis1H = PistonHalf("Pis1H", root, new Vector3(0.45f, 1.05f, 1.0f), 0.06f, 0.55f, p.Hydraulic);
        loader.Pis2H = PistonHalf("Pis2H", arm, new Vector3(0.45f, -0.06f, 1.0f), 0.035f, 0.55f, p.Chrome);
        // J and K join the arm to the plate, so they respond to the plate's tilt and are carried
        // along when the arm moves.
        loader.Pis1J = PistonHalf("Pis1J", arm, new Vector3(-0.45f, 0.14f, 0.45f), 0.05f, 0.7f, p.Hydraulic);
        loader.Pis2J = PistonHalf("Pis2J", plate, new Vector3(-0.45f, 0.2f, -0.02f), 0.03f, 0.7f, p.Chrome);
        loader.Pis1K = PistonHalf("Pis1K", arm, new Vector3(0.45f, 0.14f, 0.45f), 0.05f, 0.7f, p.Hydraulic);
        loader.Pis2K = PistonHalf("Pis2K", plate, new Vector3(0.45f, 0.2f, -0.02f), 0.03f, 0.7f, p.Chrome);

        BuildFrontTools(p, tractor, plate, rear);
    }
}
