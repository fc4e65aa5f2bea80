using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>The vehicle types the roller kit builds.</summary>
public enum RollerModel
{
    /// <summary>The yellow road roller: quick and nimble, with a drum as wide as its body.</summary>
    Roller,

    /// <summary>A wide, heavy steam roller: slower and slower to turn, with more health and a wider drum that sweeps more.</summary>
    Steamroller,
}

/// <summary>
/// One vehicle type of the roller kit: the size and weight of its body, how it drives and how much it takes beside the
/// kit's own numbers, and the parts that make it look like itself (its two looks, the drum and the collector). The kit
/// builds everything else (handler, health bar, upgrades, dust, sound, camera) the same way for every type.
/// </summary>
public interface IVehicleModel
{
    /// <summary>Width of the solid body, in metres.</summary>
    float Width { get; }

    /// <summary>Height of the solid body's top above the vehicle's origin.</summary>
    float Top { get; }

    /// <summary>How far the solid body reaches ahead of the vehicle's origin (the drum included).</summary>
    float Front { get; }

    /// <summary>How far the solid body reaches behind the vehicle's origin.</summary>
    float Back { get; }

    /// <summary>Body mass in kilograms.</summary>
    float Mass { get; }

    /// <summary>Multiplies the kit's move force: below 1 the vehicle is slower.</summary>
    float SpeedFactor { get; }

    /// <summary>Multiplies the kit's rotation force: below 1 the vehicle turns more slowly.</summary>
    float TurnFactor { get; }

    /// <summary>Multiplies the kit's health.</summary>
    float HealthFactor { get; }

    /// <summary>Colour of the normal look's paint.</summary>
    Color Paint { get; }

    /// <summary>Colour of the normal look's trim (skirts, wheels, exhaust).</summary>
    Color Trim { get; }

    /// <summary>Width of the soft shadow under the vehicle.</summary>
    float ShadowSize { get; }

    /// <summary>Scale of the upgrade parts, which are laid out for the roller's body, to fit this body.</summary>
    Vector3 UpgradeFit { get; }

    /// <summary>Builds one look (normal, or booster with flames) under <paramref name="parent"/>.</summary>
    SceneObject Look(GeneratedChildren children, Transform parent, string name, Material paint, Material trim, bool flames);

    /// <summary>Builds the drum on its arms; returns the pivot the idle tilt lifts, and the steel that scrolls as it rolls.</summary>
    Transform Drum(GeneratedChildren children, Transform vehicle, out Material steel);

    /// <summary>Builds the collector, the one trigger that picks up debris.</summary>
    BoxCollider Collector(GeneratedChildren children, Transform vehicle);
}

/// <summary>The vehicle types by name.</summary>
public static class VehicleModels
{
    private static readonly IVehicleModel Roller = new RoadRoller();

    private static readonly IVehicleModel Steam = new Steamroller();

    public static IVehicleModel Of(RollerModel model) => model switch
    {
        RollerModel.Steamroller => Steam,
        _ => Roller,
    };

    // The roller's own parts are the kit's public building blocks.
    private sealed class RoadRoller : IVehicleModel
    {
        public float Width => 3.2f;

        public float Top => 2.05f;

        public float Front => 3.1f;

        public float Back => 2.5f;

        public float Mass => 20f;

        public float SpeedFactor => 1f;

        public float TurnFactor => 1f;

        public float HealthFactor => 1f;

        public Color Paint => Kit.Yellow;

        public Color Trim => new(0.2f, 0.2f, 0.24f);

        public float ShadowSize => 6f;

        public Vector3 UpgradeFit => Vector3.One;

        public SceneObject Look(GeneratedChildren children, Transform parent, string name, Material paint, Material trim, bool flames) =>
            RollerKit.Look(children, parent, name, paint, trim, flames);

        public Transform Drum(GeneratedChildren children, Transform vehicle, out Material steel) => RollerKit.Drum(children, vehicle, out steel);

        public BoxCollider Collector(GeneratedChildren children, Transform vehicle) => RollerKit.Collector(children, vehicle);
    }
}
