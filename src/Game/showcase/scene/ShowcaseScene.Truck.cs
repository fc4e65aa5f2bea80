/*
 * Assembles the tipper truck and sets up the Truck component that tips its body and swings its
 * tailgate. BuildTruck first places the fixed shapes, wheels and lamps under one root, storing the
 * lamps in the Appliances_control it was given, then starts the engine sound, and last builds the
 * moving parts. These are nested: the tailgate hangs on the body pivot and is carried along when
 * the body tips, while the body pivot hangs on the root.
 */
using System.Numerics;
using Engine;
using Engine.Controls;
using static ShowcaseKit;
using static Template.Util.SceneBuilder;

// The tipper truck: cab, chassis on three axles, the tipping body (ladle) on its cylinder and the hinged tailgate.
public static partial class ShowcaseScene
{
    private static SceneObject BuildTruck(Palette p, Appliances_control control, Vector3 position)
    {
        var truck = Vehicle("Truck", position, 215f);
        var root = truck.Transform;

        Box("Chassis", root, new Vector3(0f, 0.75f, 0f), new Vector3(0.95f, 0.3f, 5.0f), p.Dark);
        Box("Cab", root, new Vector3(0f, 1.75f, 1.95f), new Vector3(2.2f, 1.5f, 1.2f), p.TruckBody);
        Box("Cab Roof", root, new Vector3(0f, 2.55f, 1.9f), new Vector3(2.1f, 0.1f, 1.1f), p.TruckBody);
        Box("Cab Lower", root, new Vector3(0f, 1.0f, 2.05f), new Vector3(2.25f, 0.45f, 1.05f), p.TruckTrim);
        Box("Windscreen", root, new Vector3(0f, 2.05f, 2.56f), new Vector3(1.95f, 0.75f, 0.03f), p.Glass);
        Box("Side Window L", root, new Vector3(-1.11f, 2.05f, 2.05f), new Vector3(0.03f, 0.6f, 0.7f), p.Glass);
        Box("Side Window R", root, new Vector3(1.11f, 2.05f, 2.05f), new Vector3(0.03f, 0.6f, 0.7f), p.Glass);
        Box("Grille", root, new Vector3(0f, 1.25f, 2.58f), new Vector3(1.2f, 0.45f, 0.04f), p.Dark);
        Box("Bumper", root, new Vector3(0f, 0.75f, 2.62f), new Vector3(2.3f, 0.22f, 0.14f), p.Metal);
        Box("Mirror L", root, new Vector3(-1.25f, 2.1f, 2.45f), new Vector3(0.05f, 0.35f, 0.12f), p.Dark);
        Box("Mirror R", root, new Vector3(1.25f, 2.1f, 2.45f), new Vector3(0.05f, 0.35f, 0.12f), p.Dark);
        CylinderY("Exhaust", root, new Vector3(1.0f, 2.3f, 1.3f), 0.06f, 1.4f, p.Metal);
        Box("Fuel Tank", root, new Vector3(-0.7f, 0.75f, 0.9f), new Vector3(0.4f, 0.4f, 0.8f), p.Metal);

        foreach (var (name, z) in new[] { ("Front", 1.85f), ("Middle", -0.75f), ("Rear", -1.85f) })
        {
            // The wheel centre sits at its radius, 0.55, so the tyres stand on y = 0, and the axle
            // runs through the same height and z.
            WheelPair("Wheel " + name + " ", root, new Vector3(0.92f, 0.55f, z), 0.55f, 0.42f, p.Tyre, p.TruckRim);
            CylinderX("Axle " + name, root, new Vector3(0f, 0.55f, z), 0.08f, 1.5f, p.Dark);
        }

        control.truck_headlights = LampPair("Headlight", root, new Vector3(0.85f, 1.05f, 2.6f), new Vector3(0.3f, 0.16f, 0.04f), p.TruckLamp, p.LampLight, 20f, 1.8f);
        control.truck_turn_Indicator = Indicators(root, new Vector3(1.08f, 1.3f, 2.55f), new Vector3(0.9f, 0.8f, -2.52f), p.AmberDark, p.AmberGlow);
        // The returned sound source is kept because it is used twice: its pitch is set here, and
        // the rig below receives the same source.
        var engine = EngineHum(truck, 0.18f);
        engine.Pitch = 0.9f;

        var rig = truck.AddComponent<Truck>();
        // Starts disabled, like the tractor's driving components.
        rig.Enabled = false;
        rig.audioSourceLod = engine;

        // The body tips about its rear edge; negative angles raise its front.
        var ladle = Pivot("Ladle", root, new Vector3(0f, 1.0f, -2.4f));
        // The floor is 3.7 long and centred at 1.85, half of that, so it begins at the pivot and
        // the whole body lies ahead of the hinge.
        Box("Body Floor", ladle, new Vector3(0f, 0.05f, 1.85f), new Vector3(2.2f, 0.1f, 3.7f), p.TruckTrim);
        Box("Body Side L", ladle, new Vector3(-1.08f, 0.55f, 1.85f), new Vector3(0.08f, 1.0f, 3.7f), p.TruckBody);
        Box("Body Side R", ladle, new Vector3(1.08f, 0.55f, 1.85f), new Vector3(0.08f, 1.0f, 3.7f), p.TruckBody);
        Box("Body Front", ladle, new Vector3(0f, 0.6f, 3.7f), new Vector3(2.2f, 1.1f, 0.1f), p.TruckBody);
        Box("Cab Guard", ladle, new Vector3(0f, 1.12f, 3.95f), new Vector3(2.2f, 0.06f, 0.55f), p.TruckBody);
        for (var i = 0; i < 4; i++)
        {
            // Ribs at z 0.5, 1.5, 2.5 and 3.5, set just outside the walls so that they stand out
            // from them.
            Box("Body Rib L " + i, ladle, new Vector3(-1.13f, 0.55f, 0.5f + i * 1.0f), new Vector3(0.05f, 1.0f, 0.1f), p.TruckTrim);
            Box("Body Rib R " + i, ladle, new Vector3(1.13f, 0.55f, 0.5f + i * 1.0f), new Vector3(0.05f, 1.0f, 0.1f), p.TruckTrim);
        }

        rig.Ladle = ladle;
        rig.KeyAB_Ladle = Key.LeftShift;
        rig.KeyFOR_Ladle = Key.Down;
        rig.KeyBAK_Ladle = Key.Up;
        rig.speedRear_Ladle = 18f;
        // The body is built at 0, the upper limit, so from rest it can only rise and not sink into
        // the chassis. At -50 the floor's front edge climbs by 3.7 * sin 50, about 2.8.
        rig.minValue_Ladle = -50f;
        rig.maxValue_Ladle = 0f;
        // With global:: the lookup starts at the global namespace, so Truck means the component
        // type whatever members this partial class has.
        rig.myRotAxis_Ladle = global::Truck.RotAxis_Ladle.XAxis;

        // Hinged along its top edge: the gate is 1.0 high and centred 0.5 below the pivot, so it
        // hangs down to the level of the floor.
        var cover = Pivot("cover", ladle, new Vector3(0f, 1.05f, -0.02f));
        Box("Tailgate", cover, new Vector3(0f, -0.5f, 0f), new Vector3(2.2f, 1.0f, 0.08f), p.TruckTrim);
        Box("Tailgate Bar", cover, new Vector3(0f, -0.15f, -0.05f), new Vector3(2.2f, 0.08f, 0.05f), p.Metal);
        rig.cover = cover;
        rig.key_cover = Key.G;
        rig.angelFB_cover = -80f;

        // The cylinder stays on the chassis and the rod rides on the body, 2.9 ahead of the hinge.
        // At full tip that point is about 3.2 above the ground, against 1.02 at rest.
        rig.Piston1 = PistonHalf("Piston1", root, new Vector3(0f, 0.85f, 1.1f), 0.09f, 0.8f, p.Hydraulic);
        rig.Piston2 = PistonHalf("Piston2", ladle, new Vector3(0f, 0.02f, 2.9f), 0.06f, 0.8f, p.Chrome);

        Pivot("Camera Target", root, new Vector3(0f, 1.5f, 0f));
        return truck;
    }
}
