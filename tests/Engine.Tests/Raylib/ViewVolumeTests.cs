// The view test the window backend leaves renderers out with: it must never drop a box the camera can see.
using System.Numerics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

public class ViewVolumeTests
{
    [Fact]
    public void A_box_is_out_of_view_only_when_it_lies_wholly_beyond_one_of_the_six_planes()
    {
        // A camera at the origin looking along +Z, 60 degrees high, square, from 1 to 100: at distance z the view
        // reaches z tan 30 (0.577 z) to each side.
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 1f, 1f, 100f);
        var cases = new (string Name, Vector3 Center, Vector3 Extents, bool Seen)[]
        {
            ("straight ahead", new(0f, 0f, 10f), new(1f), true),
            ("behind", new(0f, 0f, -10f), new(1f), false),
            ("behind, but reaching past the near plane", new(0f, 0f, -5f), new(1f, 1f, 6.5f), true),
            ("closer than the near plane", new(0f, 0f, 0.2f), new(0.5f), false),
            ("beyond the far plane", new(0f, 0f, 105f), new(1f), false),
            ("crossing the far plane", new(0f, 0f, 100.5f), new(1f), true),
            ("out to the right", new(10f, 0f, 10f), new(1f), false),
            ("out to the left", new(-10f, 0f, 10f), new(1f), false),
            ("above", new(0f, 10f, 10f), new(1f), false),
            ("below", new(0f, -10f, 10f), new(1f), false),
            ("its corner just inside the right edge", new(6.6f, 0f, 10f), new(1f), true),
            ("just outside the right edge", new(7.6f, 0f, 10f), new(1f), false),
            ("round the camera", Vector3.Zero, new(3f), true),
        };

        foreach (var (name, center, extents, seen) in cases)
        {
            Assert.True(seen == view.Sees(center, extents), name);
        }

        Assert.True(default(ViewVolume).Sees(new Vector3(0f, 0f, -1000f), Vector3.One), "a volume that is not set sees everything");
    }

    [Fact]
    public void The_view_test_agrees_with_the_camera_for_a_turned_camera_and_any_box()
    {
        using var host = new HeadlessHost();
        Camera? camera = null;
        host.Load("camera", _ =>
        {
            var o = new SceneObject("Camera");
            o.Transform.Position = new Vector3(3f, 9f, -12f);
            o.Transform.LookAt(new Vector3(10f, 0f, 20f), Vector3.UnitY);
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            camera.NearClip = 0.5f;
            camera.FarClip = 300f;
        });
        var engine = host.Engine;
        var t = camera!.Transform;
        var view = new ViewVolume(t.Position, t.Forward, t.Up, camera.FieldOfView, engine.ScreenWidth / (float)engine.ScreenHeight, camera.NearClip, camera.FarClip);
        var random = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            var center = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 60f - 20f, random.NextSingle() * 400f - 150f);
            var extents = new Vector3(random.NextSingle() * 8f, random.NextSingle() * 8f, random.NextSingle() * 8f);
            var seen = camera.CanSee(center, extents);

            // The camera's own test is the stricter one (eight corners per plane); the planes' test may keep a box the
            // camera would drop, never the other way round.
            Assert.True(!seen || view.Sees(center, extents), $"a box the camera sees at {center} ({extents}) was left out");
        }
    }
}
