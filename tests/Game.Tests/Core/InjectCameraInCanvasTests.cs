/*
 * Loads one scene in a headless host, with the container and scene progression on the system
 * object and the camera and UI canvas on objects of their own, then runs a frame and compares the
 * canvas's WorldCamera with the scene's camera by reference.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.DI.Utils;
using Template.Scripts.Levels;

namespace Game.Tests.Core;

// The canvas camera hand-over: the scene's CameraHandler (a single component outside the system object) reaches the canvas.
public class InjectCameraInCanvasTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_canvas_gets_the_camera_of_the_scenes_camera_handler()
    {
        Canvas canvas = null!;
        Camera camera = null!;
        _host.Load("canvas", _ =>
        {
            var system = new SceneObject("System");
            system.AddComponent<MonoDI>();
            system.AddComponent<SceneProgression>().LoadingScreen = new SceneObject("Loading");
            var cameraObject = new SceneObject("Camera");
            camera = cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<CameraHandler>();
            var ui = SceneObject.CreateUi("HealthBarCanvas");
            canvas = ui.AddComponent<Canvas>();
            ui.AddComponent<InjectCameraInCanvas>();
        });
        // The check follows one full frame, so it accepts a hand-over made during the load as well
        // as one made in that frame.
        _host.Step();
        Assert.Same(camera, canvas.WorldCamera);
        Assert.Empty(_host.Errors);
    }
}
