using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class RollerKit
{
    /// <summary>Most of the screen's height the roller may fill: the follow camera never comes nearer than that.</summary>
    public const float RollerScreenHeight = 0.3f;

    /// <summary>Share of the screen's height the health bar spans, however far the camera stands.</summary>
    public const float HealthBarScreenHeight = 0.019f;

    // The main virtual camera that follows the roller from behind and above, and the finish shot's camera.
    private void Cameras(GeneratedChildren children, SceneObject vehicle)
    {
        var cameraObject = Kit.Child(children, Transform, "Main Virtual Camera", CameraOffset);
        var virtualCamera = cameraObject.AddComponent<VirtualCamera>();
        virtualCamera.Follow = vehicle.Transform;
        virtualCamera.LookAt = Kit.Child(children, vehicle.Transform, "Camera Target", new Vector3(0f, 1f, 7f)).Transform;
        virtualCamera.FollowOffset = CameraOffset;
        virtualCamera.OffsetSpace = FollowOffsetSpace.TargetYaw;
        virtualCamera.PositionDamping = 0.25f;
        virtualCamera.RotationDamping = 0.15f;
        virtualCamera.FieldOfView = 62f;
        cameraObject.AddComponent<MainCamera>();

        // Every camera and blend keeps the roller in clear sight: scenery between pulls the camera in or up, but never
        // so near that the roller fills more than its share of the screen; nearer than that, scenery is hidden.
        vehicle.AddComponent<CameraSubject>().MaximumScreenHeight = RollerScreenHeight;

        var finishObject = Kit.Child(children, Transform, "Finish Camera", CameraOffset);
        var finish = finishObject.AddComponent<VirtualCamera>();
        finish.Priority = 2;
        finish.FieldOfView = 55f;
        finish.FollowOffset = Vector3.Zero;
        finish.PositionDamping = 0.3f;
        finish.RotationDamping = 0.2f;
        finish.Composed = true;
        var rig = vehicle.AddComponent<FinishCameraRig>();
        rig.Camera = finish;
        rig.Anchor = Kit.Child(children, Transform, "Finish Camera Anchor", CameraOffset).Transform;
        rig.Focus = Kit.Child(children, Transform, "Finish Camera Focus", Vector3.Zero).Transform;
        finish.Follow = rig.Anchor;
        finish.LookAt = rig.Focus;
    }
}
