/*
 * Checks how a camera maps world points to the screen and which boxes it counts as visible. Each
 * test loads a small scene into a headless host, keeps the camera created in the load callback and
 * queries it directly, without stepping a frame. The screen is taken as 540 by 960, so its centre
 * is (270, 480), and screen Y grows upward.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

// Handedness of the camera projection (world +X shows right of centre, +Y above) and the view-volume test.
public class CameraProjectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no scene carries over from one
    /// to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void Right_of_the_camera_projects_right_of_centre_and_up_projects_up(float yaw)
    {
        Camera? camera = null;
        _host.Load("projection", _ =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Rotation = MathHelper.Euler(0f, yaw, 0f);
        });
        var t = camera!.Transform;
        // The points are built from the camera's own axes, so the same expectations hold for each
        // yaw.
        var ahead = t.Position + t.Forward * 10f;
        var centre = camera.WorldToScreenPoint(ahead, 540f, 960f);
        var right = camera.WorldToScreenPoint(ahead + t.Right * 2f, 540f, 960f);
        // World up can stand in for the camera's up because the camera is only yawed, not pitched
        // or rolled.
        var up = camera.WorldToScreenPoint(ahead + Vector3.UnitY * 2f, 540f, 960f);
        var behind = camera.WorldToScreenPoint(t.Position - t.Forward * 5f, 540f, 960f);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(right.X > centre.X + 10f, $"right of centre expected, got {right}");
        Assert.True(up.Y > centre.Y + 10f, $"above centre expected, got {up}");
        // A point behind the camera is told by its negative Z; its X and Y are not checked.
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void World_x_is_right_for_a_camera_looking_along_z()
    {
        Camera? camera = null;
        _host.Load("plain", _ => camera = new SceneObject("Camera").AddComponent<Camera>());
        var p = camera!.WorldToScreenPoint(new Vector3(3f, 0f, 10f), 540f, 960f);
        Assert.True(p.X > 270f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)] // behind
    [InlineData(0f, 0f, 2000f, 1f, false)] // past the far plane
    [InlineData(8f, 0f, 10f, 1f, false)] // right of the narrow portrait view
    [InlineData(8f, 0f, 10f, 10f, true)] // same place, big enough to cross the edge
    [InlineData(0f, 0f, 0.1f, 0.5f, true)] // crossing the near plane
    public void Renderer_visibility_follows_the_view_volume(float x, float y, float z, float size, bool visible)
    {
        Camera? camera = null;
        MeshRenderer? box = null;
        _host.Load("frustum", _ =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            box = new SceneObject("Box").AddComponent<MeshRenderer>();
            box.Mesh = MeshFactory.UnitCube;
            box.Transform.Position = new Vector3(x, y, z);
            // The size decides the two cases at x = 8: a unit cube scaled by 1 spans 7.5 to 8.5,
            // outside the view, while one scaled by 10 spans 3 to 13 and reaches into it.
            box.Transform.LocalScale = new Vector3(size);
        });
        Assert.Equal(visible, box!.IsVisibleFrom(camera!));
    }
}
