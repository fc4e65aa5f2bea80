// The drag camera: it pans against the drag over the ground, at a constant speed, only while the pointer moves.
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Vehicle;

public sealed class BasicCameraControllerTests : IDisposable
{
    private const float Speed = 2f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<float, Vector2, bool, Vector3> Drags => new()
    {
        // camera pitch, pointer pixels per moving frame, button held, expected direction of travel
        { 0f, new Vector2(10f, 0f), true, new Vector3(-1f, 0f, 0f) },
        { 0f, new Vector2(300f, 0f), true, new Vector3(-1f, 0f, 0f) },     // a long drag pans no faster
        { 0f, new Vector2(-4f, 0f), true, new Vector3(1f, 0f, 0f) },
        { 0f, new Vector2(0f, 10f), true, Vector3.Zero },                   // the camera never climbs or sinks
        { 45f, new Vector2(0f, 10f), true, new Vector3(0f, 0f, -1f) },      // looking down: dragging up pulls it back
        { 45f, new Vector2(0f, 0f), true, Vector3.Zero },                   // held but still
        { 0f, new Vector2(10f, 0f), false, Vector3.Zero },                  // moving without the button
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Pans_against_the_drag_only_in_frames_in_which_the_pointer_moved(float pitch, Vector2 step, bool held, Vector3 direction)
    {
        Transform camera = null!;
        _host.Load("pan", _ =>
        {
            var controller = new SceneObject("Camera").AddComponent<BasicCameraController>();
            controller.Speed = Speed;
            camera = controller.Transform;
            camera.Position = new Vector3(0f, 10f, 0f);
            camera.LocalRotation = MathHelper.Euler(pitch, 0f, 0f);
        });
        var input = _host.Engine.Input;
        var pointer = new Vector2(200f, 300f);
        input.PointerPosition = pointer;
        input.SetPointerButton(0, held);
        _host.Step();

        // Twenty frames: the pointer moves in every other one and stands still in between.
        const int movingFrames = 10;
        for (var i = 0; i < 2 * movingFrames; i++)
        {
            if (i % 2 == 0)
            {
                pointer += step;
                input.PointerPosition = pointer;
            }

            _host.Step();
        }

        var expected = new Vector3(0f, 10f, 0f) + (direction * (movingFrames * Speed * _host.FrameTime));
        Assert.Equal(0f, (camera.Position - expected).Length(), 4);
        Assert.Empty(_host.Errors);
    }
}
