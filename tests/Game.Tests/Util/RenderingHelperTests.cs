// Blend states, alpha setters, the view-volume test and orthographic bounds.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using MKitUtils.ExtensionMethods;
using static MKitUtils.ExtensionMethods.ShaderExtensionMethods;

namespace Game.Tests.Util;

/// <summary>
/// Compares what the rendering helpers write or compute with values worked out by hand. Material
/// checks run on a bare Material, while the sprite, colour and camera tests each create and dispose
/// their own headless host. The camera tests move objects after loading and step no frame before
/// asking, so the helpers must work from the current transforms and camera settings.
/// </summary>
public class RenderingHelperTests
{
    [Theory]
    [InlineData(BlendMode.Opaque, 0f, 1, 0, 1, false, false, false, -1)]
    [InlineData(BlendMode.Cutout, 1f, 1, 0, 1, true, false, false, 2450)]
    [InlineData(BlendMode.Fade, 2f, 5, 10, 0, false, true, false, 3000)]
    [InlineData(BlendMode.Transparent, 3f, 1, 10, 0, false, false, true, 3000)]
    public void Blend_modes_set_their_state_whatever_the_previous_mode(
        BlendMode mode, float modeValue, int src, int dst, int zWrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        // Going through every earlier mode catches leftovers: after Fade, a change to Opaque must
        // switch _ALPHABLEND_ON off again and put the queue back from 3000 to -1. A mode applied
        // twice is covered too.
        foreach (var previous in Enum.GetValues<BlendMode>())
        {
            var m = new Material();
            m.ChangeRenderMode(previous);
            m.ChangeRenderMode(mode);

            Assert.Equal(modeValue, m.GetFloat("_Mode"));
            Assert.Equal((src, dst, zWrite), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
            // At most one of the three keywords is on for a mode, and none for Opaque, so all
            // three are compared together.
            Assert.Equal(
                (alphaTest, alphaBlend, premultiply),
                (m.IsKeywordEnabled("_ALPHATEST_ON"), m.IsKeywordEnabled("_ALPHABLEND_ON"), m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")));
            Assert.Equal(queue, m.RenderQueue);
        }
    }

    [Fact]
    public void Unknown_blend_mode_changes_nothing()
    {
        var m = new Material();
        m.ChangeRenderMode(BlendMode.Fade);
        var version = m.Version;

        // An enum cast accepts any number, so a value without a mode can reach the method. The
        // version is compared along with the queue so that a change elsewhere in the material
        // would show as well.
        m.ChangeRenderMode((BlendMode)7);

        Assert.Equal(version, m.Version);
        Assert.Equal(3000, m.RenderQueue);
    }

    /// <summary>
    /// Only the material has a limit, and only at the bottom: -0.5 becomes 0 but 1.5 stays 1.5. The
    /// sprite keeps both values. Red, green and blue must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, -0.5f)]
    [InlineData(1.5f, 1.5f, 1.5f)]
    [InlineData(0.25f, 0.25f, 0.25f)]
    public void Material_alpha_is_floored_at_zero_and_sprite_alpha_is_taken_as_given(float alpha, float materialAlpha, float spriteAlpha)
    {
        var m = new Material { Color = new Color(0.1f, 0.2f, 0.3f, 1f) };
        m.SetAlpha(alpha);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, materialAlpha), m.Color);

        using var host = new HeadlessHost();
        SpriteRenderer sprite = null!;
        host.Load("sprite", _ => sprite = new SceneObject("s").AddComponent<SpriteRenderer>());
        sprite.Color = new Color(0.4f, 0.5f, 0.6f, 1f);
        sprite.SetAlpha(alpha);
        Assert.Equal(new Color(0.4f, 0.5f, 0.6f, spriteAlpha), sprite.Color);
    }

    [Fact]
    public void Random_colours_are_clamped_and_white_at_a_floor_of_one()
    {
        using var host = new HeadlessHost(seed: 3);
        host.Engine.MakeCurrent();
        for (var i = 0; i < 50; i++)
        {
            // A floor of 1 leaves each channel no room but 1, so the result is white whatever is
            // drawn, even though the call is made on black.
            Assert.Equal(Color.White, Color.Black.MakeRandomColor(1f));
            var c = Color.Black.MakeRandomColor(0.2f);
            Assert.InRange(c.R, 0.2f, 1f);
            Assert.InRange(c.G, 0.2f, 1f);
            Assert.InRange(c.B, 0.2f, 1f);
            Assert.Equal(1f, c.A);
        }
    }

    /// <summary>
    /// With a 60 degree vertical view, the half height at depth 10 is 10 × tan 30°, about 5.8. A
    /// box of half size 1 at y = 8 starts at 7 and is out, while at y = 6 it starts at 5 and
    /// crosses the edge. The rows at z = 0.1 test the near plane: reaching 0.15 is not enough,
    /// reaching 0.6 is. The row at 1500 lies beyond the far plane.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Placements => new()
    {
        // box position in front of a camera at the origin looking along +Z, box half size, visible
        { new Vector3(0, 0, 10), 0.5f, true },
        { new Vector3(0, 0, -10), 0.5f, false },
        { new Vector3(0, 0, 0.1f), 0.05f, false },
        { new Vector3(0, 0, 0.1f), 0.5f, true },
        { new Vector3(0, 0, 1500), 1f, false },
        { new Vector3(0, 8, 10), 1f, false },
        { new Vector3(0, 6, 10), 1f, true },
        { new Vector3(40, 0, 10), 1f, false },
        { new Vector3(-3.5f, 0, 10), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Renderer_is_visible_when_its_box_is_inside_or_crosses_the_view(Vector3 position, float halfSize, bool expected)
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        MeshRenderer renderer = null!;
        host.Load("view", _ =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();
            renderer = new SceneObject("box").AddComponent<MeshRenderer>();
        });
        camera.FieldOfView = 60f;
        // Two opposite corners are enough to span a box from -1 to 1, which the scale below turns
        // into the row's half size.
        renderer.Mesh = new Mesh { Vertices = [new Vector3(-1, -1, -1), new Vector3(1, 1, 1)] };
        renderer.Transform.Position = position;
        renderer.Transform.LocalScale = new Vector3(halfSize);

        Assert.Equal(expected, renderer.IsVisibleFrom(camera));
    }

    [Fact]
    public void Turning_the_camera_turns_the_view()
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        MeshRenderer renderer = null!;
        host.Load("turn", _ =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();
            renderer = new SceneObject("box").AddComponent<MeshRenderer>();
        });
        renderer.Transform.Position = new Vector3(10, 0, 0);

        Assert.False(renderer.IsVisibleFrom(camera));
        // The box lies at +X, beside a camera looking along +Z. A yaw of 90 degrees points the
        // camera at it, and the answer must change without a frame in between.
        camera.Transform.Rotation = MathHelper.Euler(0, 90, 0);
        Assert.True(renderer.IsVisibleFrom(camera));
    }

    [Fact]
    public void Orthographic_bounds_follow_the_half_height_and_screen_aspect()
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        host.Load("ortho", _ => camera = new SceneObject("camera").AddComponent<Camera>());
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.OrthographicSize = 4f;
        var aspect = Screen.Width / (float)Screen.Height;

        var box = camera.OrthographicBounds();

        Assert.Equal(new Vector3(1, 2, 3), box.Center);
        // The size is half the height, so 4 gives a height of 8, and the width is that times the
        // aspect: 4.5 on a 540×960 screen. The box is flat, with no depth along Z.
        Assert.Equal(new Vector3(8f * aspect, 8f, 0f), box.Size);
    }
}
