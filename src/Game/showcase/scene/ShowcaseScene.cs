/*
 * Builds the whole showcase scene from code, with Definition handing Build to whoever loads the
 * scene. Build makes one palette of shared materials and the appliance controller, then both
 * vehicles, then the engines, world, cameras and UI. The order matters: the vehicle builders need
 * the controller, while the engines, orbit cameras and UI look up components and children that
 * those builders must already have attached. The world hangs its scenery on a bending parent,
 * which the tree helpers ask for their material.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;
using Engine.Dynamics;
using Engine.Rendering;
using Template.Effects.Shaders;
using Template.Scripts.DI;
using static ShowcaseKit;
using static Template.Util.SceneBuilder;

/// <summary>
/// The showcase scene, built in code: the tractor and the truck parked on a bent meadow with a barn, trees, an
/// air-conditioner fan and wind turbines; the idle view and one orbit camera per vehicle; the on-screen buttons,
/// light icons, tool buttons, control hints and speed gauge worked by <see cref="Appliances_control"/>.
/// </summary>
public static partial class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>The key that frees the mouse from the orbit cameras while held.</summary>
    public const Key FreeMouseKey = Key.LeftAlt;

    /// <summary>
    /// Holds Build as a delegate, so reading this property creates no scene objects.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        // One palette serves the whole build, and its properties hand out the same instances each
        // time. A change to a material therefore shows on everything that uses it.
        var p = new Palette();
        new SceneObject("System").AddComponent<MonoDI>();

        var appliances = new SceneObject("Appliances");
        appliances.AddComponent<AudioSource>();
        var control = appliances.AddComponent<Appliances_control>();
        // The controller gets the palette's own lamp materials, not new ones, so what it changes
        // on them shows on the parts built with them. Each vehicle has its own, so one can light
        // up alone.
        control.tractor_Mat = p.TractorLamp;
        control.truck_Mat = p.TruckLamp;
        control.headlights_Audio = ClipFactory.Click();
        control.turnIndicator_Audio = ClipFactory.Tick();
        control.start_DV = ClipFactory.EngineStart();
        control.stop_DV = ClipFactory.EngineStop();

        // Controller and vehicles refer to each other: the builders take the controller, and the
        // finished vehicles are handed back to it just below.
        var tractor = BuildTractor(p, control, new Vector3(-1.6f, 0f, -1.8f));
        var truck = BuildTruck(p, control, new Vector3(1.9f, 0f, 4.2f));
        control.TractorON_OFF = tractor;
        control.TruckON_OFF = truck;
        // Relies on BuildTractor having put an EqTractor on the root object; without one this line
        // throws.
        tractor.GetComponent<EqTractor>()!.appControl = control;
        AddEngine(tractor, new Vector3(0f, 0.7f, 0.2f), 0.85f);
        AddEngine(truck, new Vector3(0f, 0.9f, 0.4f), 0.8f);

        BuildWorld(p);
        control.camera_Start = IdleCamera();
        // The target is found by name, so the vehicle builders must keep a child called "Camera
        // Target".
        control.camera_Tractor = OrbitCamera("Tractor Camera", tractor.Transform.Find("Camera Target")!, 12f, 25f);
        control.camera_Truck = OrbitCamera("Truck Camera", truck.Transform.Find("Camera Target")!, 15f, -30f);
        // Comes last so that the controller already holds its vehicles and cameras when the UI is
        // built around it.
        BuildUi(control, tractor.GetComponent<EqTractor>()!);
    }

    /// <summary>A vehicle's root object, standing at <paramref name="position"/> turned by <paramref name="yaw"/> degrees.</summary>
    private static SceneObject Vehicle(string name, Vector3 position, float yaw)
    {
        var vehicle = new SceneObject(name);
        vehicle.Transform.Position = position;
        vehicle.Transform.Rotation = MathHelper.Euler(0f, yaw, 0f);
        return vehicle;
    }

    /// <summary>The engine sound on a vehicle: a looping hum that its engine controller starts and revs.</summary>
    private static AudioSource EngineHum(SceneObject vehicle, float volume)
    {
        var engine = vehicle.AddComponent<AudioSource>();
        engine.Clip = ClipFactory.EngineHum();
        engine.Loop = true;
        engine.Volume = volume;
        return engine;
    }

    /// <summary>
    /// The engine controller of a parked vehicle: a kinematic body (the showcase vehicles do not drive) with its
    /// centre of mass, and the engine sound, which settles back to <paramref name="idlePitch"/> after the rigs rev it.
    /// </summary>
    private static void AddEngine(SceneObject vehicle, Vector3 centreOfMass, float idlePitch)
    {
        var body = vehicle.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var engine = vehicle.AddComponent<CarController>();
        engine.rg = body;
        // The pivot is a child of the vehicle, so the offset is in the vehicle's own space and
        // turns with its yaw.
        engine.COM = Pivot("COM", vehicle.Transform, centreOfMass);
        engine.minPitch = idlePitch;
        // Takes the AudioSource already on the vehicle, so the hum must be added before this
        // method runs; otherwise the controller is left with a null source.
        engine.audioSourceCar = vehicle.GetComponent<AudioSource>()!;
        // The controller is wired first and left switched off until something enables it.
        engine.Enabled = false;
    }

    /// <summary>
    /// The view the scene opens with: unlike the orbit cameras, this one is left enabled.
    /// </summary>
    private static Camera IdleCamera()
    {
        var o = Viewpoint("Idle View", new Vector3(0f, 8.5f, -17f), new Vector3(0f, 0.6f, 1.5f));
        o.AddComponent<AudioSource>();
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.62f, 0.8f, 0.96f);
        return camera;
    }

    /// <summary>
    /// Makes a vehicle's camera ready but switched off. Camera and orbit are separate components,
    /// both disabled here, so whoever shows this view has to see to both.
    /// </summary>
    private static Camera OrbitCamera(string name, Transform target, float distance, float startYaw)
    {
        var o = new SceneObject(name);
        o.AddComponent<AudioSource>();
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.BackgroundColor = new Color(0.62f, 0.8f, 0.96f);
        camera.Depth = 1;
        camera.Enabled = false;
        var orbit = o.AddComponent<CameraOrbitCar>();
        orbit.target_Cam = target;
        orbit.distance = distance;
        orbit.key_Mouse = FreeMouseKey;
        orbit.x = startYaw;
        orbit.y = 18f;
        orbit.Enabled = false;
        o.AddComponent<OrbitWhileViewing>();
        return camera;
    }

    private static void BuildWorld(Palette p)
    {
        Sun(new Vector3(48f, 35f, 0f), 0.95f, new Color(1f, 0.96f, 0.88f));

        // The bend centre sits where the vehicles stand, so the meadow falls away towards the horizon.
        var centre = Pivot("Bend Centre", null, new Vector3(0f, 0f, 0f));
        // A 10 by 10 plane scaled by 12 covers 120 by 120 units, 60 to each side of the centre, so
        // even the turbine at z 48 stands on it.
        var ground = Shape("Ground", null, MeshFactory.Plane(10f, 10f), Vector3.Zero, new Vector3(12f, 1f, 12f), p.Meadow).SceneObject;
        var groundBend = ground.AddComponent<RoundMeshV2>();
        groundBend.Center = centre;
        groundBend.Material = p.Meadow;
        groundBend.Power = 1.6f;
        groundBend.Offset = 8f;

        var props = Pivot("Props", null, Vector3.Zero);
        // The bend must sit on the parent and have its material before any tree is built, because
        // the tree code reads the material back from this component.
        var propsBend = props.SceneObject.AddComponent<RoundMesh>();
        propsBend.Center = centre;
        propsBend.Material = p.Props;
        // The same centre and power as the ground's bend; change them together, or the props and
        // the meadow under them curve differently.
        propsBend.Power = 1.6f;
        propsBend.Direction = new Vector3(0f, -1f, 0f);

        // With its centre at 0.01 and a height of 0.02 the pad rests on the meadow and ends just
        // above it, so the two surfaces do not flicker. The tint belongs to this box alone, as the
        // material is shared.
        Box("Gravel Pad", props, new Vector3(0f, 0.01f, 1.2f), new Vector3(10f, 0.02f, 13f), p.Props).Tint = new Color(0.62f, 0.58f, 0.52f);
        BuildBarn(p, props, new Vector3(-9f, 0f, 9f));
        // Each pair is x and z on the ground.
        var trees = new[] { (-14f, 4f), (-12f, 16f), (-4f, 20f), (6f, 22f), (13f, 14f), (16f, 4f), (-17f, -6f), (18f, -8f), (10f, 30f), (-9f, 28f) };
        for (var i = 0; i < trees.Length; i++)
        {
            // Sizes repeat as 0.8, 1.05 and 1.3, so neighbours in the list differ.
            Tree(props, new Vector3(trees[i].Item1, 0f, trees[i].Item2), 0.8f + (i % 3) * 0.25f);
        }

        // Two layers of three: i / 3 is a whole-number division that picks the layer. Bale 4 gets
        // x 8.8 and y 1.35, right on top of bale 1, whose upper face is at 0.9.
        for (var i = 0; i < 6; i++)
        {
            Box("Hay Bale " + i, props, new Vector3(7.5f + (i % 3) * 1.3f, 0.45f + (i / 3) * 0.9f, 9f), new Vector3(1.2f, 0.9f, 0.9f), p.Props).Tint = new Color(0.92f, 0.78f, 0.36f);
        }

        // Turbines have no parent and use a plain lit material, so the props' bend does not apply
        // to them.
        Turbine(p, new Vector3(-22f, 0f, 40f), 1.2f);
        Turbine(p, new Vector3(4f, 0f, 48f), 0.9f);
        Turbine(p, new Vector3(26f, 0f, 38f), 1.4f);
    }

    private static void BuildBarn(Palette p, Transform props, Vector3 position)
    {
        var barn = Pivot("Barn", props, position, new Vector3(0f, 20f, 0f));
        Box("Barn Walls", barn, new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 5f), p.Props).Tint = new Color(0.72f, 0.2f, 0.16f);
        // Centred at 4.6 and 1.2 high, the roof starts at 4.0, exactly where the walls end.
        Wedge("Barn Roof L", barn, new Vector3(-1.55f, 4.6f, 0f), new Vector3(3.1f, 1.2f, 5.4f), p.Props, new Vector3(0f, 90f, 0f)).Tint = new Color(0.3f, 0.3f, 0.34f);
        Wedge("Barn Roof R", barn, new Vector3(1.55f, 4.6f, 0f), new Vector3(3.1f, 1.2f, 5.4f), p.Props, new Vector3(0f, -90f, 0f)).Tint = new Color(0.3f, 0.3f, 0.34f);
        // The wall face is at z -2.5, so the door stands out by 0.045 and stays visible.
        Box("Barn Door", barn, new Vector3(0f, 1.4f, -2.52f), new Vector3(2.4f, 2.8f, 0.05f), p.Props).Tint = new Color(0.95f, 0.92f, 0.85f);

        // An air-conditioner unit on the side wall with its spinning fan.
        Box("Air Con", barn, new Vector3(3.25f, 1.2f, 0f), new Vector3(0.5f, 0.9f, 0.9f), p.Metal);
        // The casing's outer face is at x 3.5, so the fan sits just in front of it. The quarter
        // turn points the pivot's z axis, about which the fan spins, out of the wall.
        var fan = Pivot("Air Con Fan", barn, new Vector3(3.52f, 1.2f, 0f), new Vector3(0f, 90f, 0f));
        // Nine degrees a frame make a full turn in 40 frames.
        fan.SceneObject.AddComponent<AirConFanRotate>().speed = 9f;
        for (var i = 0; i < 4; i++)
        {
            // Each blade hangs off a pivot at the fan's centre, so turning the pivot by 0, 90, 180
            // or 270 degrees places the blade around the hub.
            var blade = Pivot("Fan Blade " + i, fan, Vector3.Zero, new Vector3(0f, 0f, i * 90f));
            Box("Blade", blade, new Vector3(0f, 0.17f, 0f), new Vector3(0.12f, 0.32f, 0.02f), p.Dark, new Vector3(0f, 20f, 0f));
        }
    }

    private static void Tree(Transform props, Vector3 position, float size)
    {
        var tree = Pivot("Tree", props, position);
        // The trunk's centre is at half its height, which keeps its foot on the ground at any
        // size.
        CylinderY("Trunk", tree, new Vector3(0f, 1f * size, 0f), 0.18f * size, 2f * size, Props(props)).Tint = new Color(0.45f, 0.3f, 0.18f);
        Sphere("Crown", tree, new Vector3(0f, 2.6f * size, 0f), 2.2f * size, Props(props)).Tint = new Color(0.28f, 0.55f, 0.24f);
        Sphere("Crown Top", tree, new Vector3(0.3f * size, 3.4f * size, 0.1f), 1.4f * size, Props(props)).Tint = new Color(0.34f, 0.62f, 0.28f);
    }

    /// <summary>
    /// Gives the trees the very material the bend works on, so they curve with the other props. It
    /// throws if the given parent has no RoundMesh.
    /// </summary>
    private static Material Props(Transform props) => props.SceneObject.GetComponent<RoundMesh>()!.Material;

    private static void Turbine(Palette p, Vector3 position, float size)
    {
        var turbine = Pivot("Wind Turbine", null, position, new Vector3(0f, 180f, 0f));
        CylinderY("Tower", turbine, new Vector3(0f, 7f * size, 0f), 0.35f * size, 14f * size, p.Turbine);
        Box("Nacelle", turbine, new Vector3(0f, 14.2f * size, 0.3f * size), new Vector3(0.8f, 0.8f, 2f) * size, p.Turbine);

        // The rotor turns about its own x axis, which points along the wind.
        var rotor = Pivot("Rotor", turbine, new Vector3(0f, 14.2f * size, -0.8f * size), new Vector3(0f, 90f, 0f));
        rotor.SceneObject.AddComponent<WindTurbineRotate>().speed = 1.2f;
        Sphere("Hub", rotor, Vector3.Zero, 0.7f * size, p.Turbine);
        for (var i = 0; i < 3; i++)
        {
            // The arms are turned about x, the axis the rotor spins on, 120 degrees apart. Blade
            // tips reach 6.2 times the size from the hub, which at 14.2 leaves 8 times the size
            // above the ground.
            var arm = Pivot("Blade " + i, rotor, Vector3.Zero, new Vector3(i * 120f, 0f, 0f));
            Box("Blade", arm, new Vector3(0f, 3.2f * size, 0f), new Vector3(0.08f, 6f, 0.45f) * size, p.Turbine);
        }
    }

    /// <summary>The materials of the showcase: low-poly flat colours, one glow material per vehicle's lamps.</summary>
    private sealed class Palette
    {
        public Material TractorBody { get; } = Lit("Tractor Paint", new Color(0.2f, 0.55f, 0.22f));
        public Material TractorTrim { get; } = Lit("Tractor Trim", new Color(0.95f, 0.78f, 0.12f));
        /// <summary>
        /// Same colour as the trim but a material of its own, so either can change without the
        /// other.
        /// </summary>
        public Material TractorRim { get; } = Lit("Tractor Rim", new Color(0.95f, 0.78f, 0.12f));
        public Material Loader { get; } = Lit("Loader Paint", new Color(0.2f, 0.5f, 0.2f));
        public Material TruckBody { get; } = Lit("Truck Paint", new Color(0.95f, 0.62f, 0.1f));
        public Material TruckTrim { get; } = Lit("Truck Trim", new Color(0.78f, 0.45f, 0.08f));
        public Material TruckRim { get; } = Lit("Truck Rim", new Color(0.75f, 0.75f, 0.78f));
        public Material Dark { get; } = Lit("Dark Steel", new Color(0.16f, 0.16f, 0.18f));
        public Material Metal { get; } = Lit("Steel", new Color(0.6f, 0.62f, 0.66f));
        public Material Hydraulic { get; } = Lit("Cylinder", new Color(0.22f, 0.22f, 0.25f));
        public Material Chrome { get; } = Lit("Piston Rod", new Color(0.86f, 0.88f, 0.92f));
        public Material Tyre { get; } = Lit("Tyre", new Color(0.1f, 0.1f, 0.11f));
        public Material Glass { get; } = Glass("Glass", new Color(0.55f, 0.75f, 0.85f, 0.35f));
        public Material TractorLamp { get; } = Lens("Tractor Lamps", new Color(0.85f, 0.85f, 0.8f), new Color(1f, 0.95f, 0.7f));
        /// <summary>
        /// Matches the tractor's lamp colours, yet must stay a separate instance or both vehicles
        /// would light together.
        /// </summary>
        public Material TruckLamp { get; } = Lens("Truck Lamps", new Color(0.85f, 0.85f, 0.8f), new Color(1f, 0.95f, 0.7f));
        public Material AmberDark { get; } = Lit("Indicator", new Color(0.55f, 0.3f, 0.05f));
        public Material AmberGlow { get; } = Glowing("Indicator Lit", new Color(1f, 0.6f, 0.1f), new Color(1f, 0.6f, 0.1f));
        public Material Meadow { get; } = new("Meadow", "worldbend") { Color = new Color(0.42f, 0.64f, 0.3f) };
        /// <summary>
        /// White, so that each prop's tint alone decides its colour. It is separate from the
        /// meadow's material because the two bend components are set up differently.
        /// </summary>
        public Material Props { get; } = new("Props", "worldbend") { Color = Color.White };
        public Material Turbine { get; } = Lit("Turbine", new Color(0.93f, 0.94f, 0.96f));
        public Color LampLight { get; } = new(1f, 0.95f, 0.8f);
    }
}
