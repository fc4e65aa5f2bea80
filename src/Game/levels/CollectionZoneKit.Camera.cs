using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class CollectionZoneKit
{
    /// <summary>
    /// The zone's camera (whose priority the zone raises while its reveal runs) and the payoff camera that shows the
    /// reveal and holds the finished structure in view; both stand where the rig frames the structure and the roller,
    /// and keep the whole zone (pad, foundations, structure) in clear sight.
    /// </summary>
    private VirtualCamera RevealCameras(GeneratedChildren children, TriggerWin zone, Transform structure, Vector3 start)
    {
        var zoneCamera = Camera(children, "Zone Camera", start, 5);
        var payoff = Camera(children, "Payoff Camera", start, 3);
        var rig = zoneCamera.SceneObject.AddComponent<RevealCameraRig>();
        rig.Zone = zone;
        rig.Structure = structure;
        rig.Site = Transform;
        rig.Payoff = payoff;
        rig.Anchor = Kit.Child(children, Transform, "Zone Camera Anchor", start).Transform;
        rig.Focus = Kit.Child(children, Transform, "Zone Camera Focus", Vector3.Zero).Transform;
        foreach (var camera in (ReadOnlySpan<VirtualCamera>)[zoneCamera, payoff])
        {
            camera.Follow = rig.Anchor;
            camera.LookAt = rig.Focus;
            camera.AlsoInSight = Transform;
        }

        return zoneCamera;
    }

    private VirtualCamera Camera(GeneratedChildren children, string name, Vector3 at, int priority)
    {
        var camera = Kit.Child(children, Transform, name, at).AddComponent<VirtualCamera>();
        camera.Priority = priority;
        camera.FieldOfView = 55f;
        camera.FollowOffset = Vector3.Zero;
        camera.PositionDamping = 0.2f;
        camera.RotationDamping = 0.12f;
        camera.Composed = true;
        return camera;
    }
}
