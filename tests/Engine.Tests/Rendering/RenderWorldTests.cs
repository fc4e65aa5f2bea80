/*
 * Checks which cameras, renderers and lights `RenderWorld` lists as scene objects change state.
 * Each test fills a scene through the `HeadlessHost`, changes objects and reads the lists again.
 * Enabling and activation are expected to show at once, whereas destruction and scene changes are
 * checked after a further `Step`.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

// What the backend is handed to draw: enabled renderers and lights, and the camera it draws from.
public class RenderWorldTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private RenderWorld World => _host.Engine.RenderWorld;

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_draws()
    {
        Camera? low = null;
        Camera? high = null;
        _host.Load("cameras", _ =>
        {
            low = new SceneObject("Low").AddComponent<Camera>();
            high = new SceneObject("High").AddComponent<Camera>();
            high.Depth = 5;
            var inactive = new SceneObject("Inactive");
            // The deepest camera of the three sits on an inactive object, so it would win if
            // activity were ignored.
            inactive.AddComponent<Camera>().Depth = 50;
            inactive.SetActive(false);
        });
        _host.Step();
        Assert.Same(high, World.MainCamera);
        high!.Enabled = false;
        // No `Step` comes before this check: the choice must follow `Enabled` immediately.
        Assert.Same(low, World.MainCamera);
        high.Enabled = true;
        Assert.Same(high, Camera.Main);
        // `Destroy` is deferred, so the following `Step` is what removes the camera.
        EngineObject.Destroy(high.SceneObject);
        _host.Step();
        Assert.Same(low, World.MainCamera);
    }

    [Fact]
    public void Renderers_leave_the_draw_list_when_disabled_deactivated_or_destroyed_and_come_back()
    {
        var renderers = new List<MeshRenderer>();
        _host.Load("renderers", _ =>
        {
            for (var i = 0; i < 4; i++)
            {
                var r = new SceneObject($"R{i}").AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                renderers.Add(r);
            }
        });
        _host.Step();
        Assert.Equal(4, World.Renderers.Count);
        // The count falls by one per way of leaving: 4, then 3 when disabled, 2 when the object is
        // deactivated and 1 after the deferred destruction. Undoing the first two brings it back
        // to 3.
        renderers[0].Enabled = false;
        Assert.Equal(3, World.Renderers.Count);
        renderers[1].SceneObject.SetActive(false);
        Assert.False(renderers[1].IsActiveAndEnabled);
        Assert.Equal(2, World.Renderers.Count);
        EngineObject.Destroy(renderers[2].SceneObject);
        _host.Step();
        Assert.Equal([renderers[3]], World.Renderers.Items);
        renderers[0].Enabled = true;
        renderers[1].SceneObject.SetActive(true);
        Assert.Equal(3, World.Renderers.Count);
        Assert.Contains(renderers[1], World.Renderers.Items);
    }

    [Fact]
    public void A_scene_change_empties_the_lists()
    {
        _host.Load("first", _ =>
        {
            new SceneObject("Light").AddComponent<Light>();
            new SceneObject("Camera").AddComponent<Camera>();
        });
        _host.Step();
        // The second scene creates nothing, so anything still listed would be left over from the
        // first.
        _host.Load("second", _ => { });
        _host.Step();
        Assert.Equal(0, World.Lights.Count);
        Assert.Null(World.MainCamera);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        MeshRenderer? r = null;
        _host.Load("bounds", _ =>
        {
            r = new SceneObject("Box").AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Cube(new Vector3(2f, 2f, 2f));
            r.Transform.Position = new Vector3(10f, 0f, 0f);
            r.Transform.LocalScale = new Vector3(1f, 3f, 1f);
            r.Transform.Rotation = MathHelper.Euler(0f, 90f, 0f);
        });
        // The cube's half size (1, 1, 1) times the scale (1, 3, 1) gives (1, 3, 1). A quarter turn
        // about Y swaps the X and Z extents, both 1, so the result stays the same. The bounds are
        // read without a `Step`, so they must follow the transform directly.
        var (c, e) = r!.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), c) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 3f, 1f), e) < 1e-4f, $"extents {e}");
    }
}
