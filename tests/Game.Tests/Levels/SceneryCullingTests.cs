// The street's culling of scenery out of view: what the camera sees is drawn, however its view moves.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

public class SceneryCullingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Regression guard for the cells kept while the camera barely moves: turns and moves too small to test the cells
    // again on their own add up, and a box coming into view must be drawn in the frame the camera sees it.
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.45f, 0f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.3f, 0.4f)]
    public void Scenery_the_camera_sees_is_drawn_while_it_turns_and_moves_in_small_steps(float degreesPerFrame, float unitsPerFrame)
    {
        Camera camera = null!;
        var boxes = new List<MeshRenderer>();
        _host.Load("Culling", _ =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            var street = new SceneObject("Street");
            street.AddComponent<SceneryCulling>();
            for (var i = 0; i < 36; i++)
            {
                var angle = i * 10f * MathF.PI / 180f;
                var box = new SceneObject($"Box {i}");
                box.Transform.SetParent(street.Transform, false);
                box.Transform.Position = new Vector3(MathF.Sin(angle) * 100f, 1f, MathF.Cos(angle) * 100f);
                box.Transform.LocalScale = new Vector3(2f);
                var r = box.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                boxes.Add(r);
            }
        });

        var yaw = 0f;
        var culled = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            _host.Step();

            // The camera moves after the frame's culling, as the camera system moves it after the late hooks.
            yaw += degreesPerFrame;
            camera.Transform.Position += new Vector3(unitsPerFrame, 0f, 0f);
            camera.Transform.Rotation = MathHelper.Euler(0f, yaw, 0f);
            foreach (var r in boxes)
            {
                // Beyond the view distance the fog hides scenery: not drawn by design.
                var (center, extents) = r.WorldBounds;
                var inView = camera.CanSee(center, extents) && Vector3.Distance(center, camera.Transform.Position) < 200f;
                Assert.True(r.Enabled || !inView, $"frame {frame}: {r.SceneObject.Name} is in view but not drawn");
                culled += r.Enabled ? 0 : 1;
            }
        }

        Assert.True(culled > 0, "nothing was ever culled");
    }
}
