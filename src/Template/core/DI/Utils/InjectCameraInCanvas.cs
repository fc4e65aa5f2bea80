using Engine;
using Engine.UI;

namespace Template.Scripts.DI.Utils;

/// <summary>Gives the canvas on its object the scene's camera, for canvases drawn in camera or world space.</summary>
public class InjectCameraInCanvas : InjectedMono
{
    [In]
    private CameraHandler _cameraHandler = null!;

    [Get]
    private Canvas _canvas = null!;

    public override void OnSyncStart() => _canvas.WorldCamera = _cameraHandler.Camera;
}
