using Engine.Scenes;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// What a scene of the roller needs to be played, beyond files that load: a system object in every scene of the
/// build (and in any scene whose components ask for services), a vehicle in every level, and the zone sequence
/// wherever there are collection zones. A level without them loads without a problem and then cannot be won.
/// </summary>
public sealed class LevelChecks : ISceneCheck
{
    /// <summary>The checks the roller's asset check runs over every scene file.</summary>
    public static IReadOnlyList<ISceneCheck> All { get; } = [new LevelChecks()];

    public void Check(SceneCheckContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // Without the container no component gets its services: the scene fails at its first frame, error after error.
        if (!scene.Has<MonoDI>() && (scene.Role != SceneRole.Other || scene.Has<InjectedMono>()))
        {
            scene.Report(null, $"the scene has no system object: add an object with a {nameof(LevelSystem)} (the container and the scene's services)");
        }

        if (scene.Role == SceneRole.Level && !scene.Has<IPlayerVehicle>())
        {
            scene.Report(null, $"the level has no vehicle: add an object with a {nameof(RollerKit)} (or a {nameof(VehicleDirectionHandler)})");
        }

        // Zones count pieces and open only through the zone sequence; without it the first zone never opens.
        var zones = scene.FindAll<TriggerWin>();
        if (zones.Count > 0 && !scene.Has<ProgressSystem>())
        {
            scene.Report(zones[0].SceneObject, $"collection zones need the zone sequence: set {nameof(LevelSystem.WithProgress)} on the scene's {nameof(LevelSystem)} (or add a {nameof(ProgressSystem)})");
        }
    }
}
