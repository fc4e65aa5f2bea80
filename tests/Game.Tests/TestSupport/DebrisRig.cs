// Builders shared by the debris, zone, obstacle and building tests: a level with a progress system, zones and pieces.
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Rendering;
using _Project.Scripts;

namespace Game.Tests.TestSupport;

/// <summary>Records the frame of every activation of its object (a piece brought back by a zone's reveal).</summary>
internal sealed class ActivationRecorder : Behaviour
{
    public List<long> Frames { get; } = new();

    protected internal override void OnEnabled() => Frames.Add(Time.FrameCount);
}

/// <summary>A collection zone with its structure, markers and camera.</summary>
internal sealed class ZoneObjects
{
    public TriggerWin Zone = null!;
    public MeshRenderer Structure = null!;
    public Material SharedMaterial = null!;
    public VirtualCamera Camera = null!;
    public List<string> Hooks = new();
}

internal static class DebrisRig
{
    /// <summary>The level's services with a progress system and its display, the vehicle (kinematic at the origin) and the main camera.</summary>
    public static (LevelObjects Level, VehicleObjects Vehicle, VirtualCamera MainCamera) Level(bool carController = true)
    {
        var level = LevelRig.System(system => system.AddComponent<ProgressSystem>());
        new SceneObject("ProgressUI").AddComponent<ProgressUI>();
        var vehicle = LevelRig.Vehicle();
        vehicle.Body.IsKinematic = true;
        if (carController)
        {
            AddCarController(vehicle);
        }

        var main = new SceneObject("MainCamera");
        var camera = main.AddComponent<VirtualCamera>();
        camera.Priority = 10;
        main.AddComponent<MainCamera>();
        return (level, vehicle, camera);
    }

    public static CarController AddCarController(VehicleObjects vehicle)
    {
        var root = vehicle.Body.SceneObject;
        var car = root.AddComponent<CarController>();
        car.rg = vehicle.Body;
        car.COM = vehicle.TiltPart;
        car.audioSourceCar = root.AddComponent<AudioSource>();
        return car;
    }

    /// <summary>A collection zone: a trigger box at <paramref name="position"/>, a structure cut between heights 0 and 4.</summary>
    public static ZoneObjects Zone(string name, int order, int amount, Vector3 position, int concurrent = 10, float revealTime = 0.5f)
    {
        var z = new ZoneObjects();
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4f, 4f, 4f);

        var structure = Child(root, "Structure", Vector3.Zero);
        z.SharedMaterial = new Material("Structure", "cutoff");
        z.Structure = structure.AddComponent<MeshRenderer>();
        z.Structure.Materials.Add(z.SharedMaterial);
        z.Structure.Materials.Add(z.SharedMaterial);
        var cut = structure.AddComponent<CutOff>();

        z.Zone = root.AddComponent<TriggerWin>();
        z.Zone.Order = order;
        z.Zone.AmountToCollect = amount;
        z.Zone.ConcurrentAmount = concurrent;
        z.Zone.TimeToAnimateCutOff = revealTime;
        z.Zone.CutOff = cut;
        z.Zone.Min = Child(root, "Min", new Vector3(0f, -position.Y, 0f)).Transform;
        z.Zone.Max = Child(root, "Max", new Vector3(0f, 4f - position.Y, 0f)).Transform;
        z.Zone.TargetToMoveParts = Child(root, "Target", new Vector3(0f, 2f, 0f)).Transform;
        z.Camera = Child(root, "ZoneCamera", Vector3.Zero).AddComponent<VirtualCamera>();
        z.Camera.Priority = 3;
        z.Zone._target = z.Camera;
        var hooks = z.Hooks;
        z.Zone.OnStart.AddListener(() => hooks.Add("start"));
        z.Zone.OnMoveToWin.AddListener(() => hooks.Add("open"));
        z.Zone.OnEnteredWin.AddListener(() => hooks.Add("entered"));
        return z;
    }

    /// <summary>A fracturable block made a debris piece (as a building's set-up does), resting where it is put.</summary>
    public static DestroyableObject Piece(string name, Vector3 position, bool kinematic = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        o.AddComponent<Rigidbody>().IsKinematic = kinematic;
        o.AddComponent<ShardfallRigid>();
        o.AddComponent<ActivationRecorder>();
        return o.AddComponent<DestroyableObject>();
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>The flying copy of a piece that was just collected (the last one the current zone got).</summary>
    public static DestroyableObject LastCopy(TriggerWin zone) => zone.Objects[^1];
}
