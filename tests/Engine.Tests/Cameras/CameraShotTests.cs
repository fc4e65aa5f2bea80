// Our camera clearance for what a shot must show: the nearest a subject lets the camera come, composed shots that
// keep their arm, the second object a shot shows whole, and resting bodies in the way; not the follow or the blends.
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public class CameraShotTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A subject 6 long, 3 high and 3 wide at the origin, seen by a camera asked at an offset and looking at it.
    private (Camera Real, CameraSubject Subject, VirtualCamera Shot) Build(Vector3 asked, float maximumScreenHeight, bool composed = false, Action? more = null)
    {
        Camera real = null!;
        CameraSubject subject = null!;
        VirtualCamera shot = null!;
        _host.Load("Shot", _ =>
        {
            real = new SceneObject("Real").AddComponent<Camera>();
            real.FieldOfView = 60f;
            subject = new SceneObject("Subject").AddComponent<CameraSubject>();
            subject.MaximumScreenHeight = maximumScreenHeight;
            var look = Box("Look", new Vector3(0f, 1.5f, 0f), new Vector3(3f, 3f, 6f), body: null);
            look.Transform.SetParent(subject.Transform);
            shot = new SceneObject("Shot").AddComponent<VirtualCamera>();
            shot.Follow = subject.Transform;
            shot.LookAt = subject.Transform;
            shot.FollowOffset = asked;
            shot.FieldOfView = 60f;
            shot.PositionDamping = 0f;
            shot.RotationDamping = 0f;
            shot.Composed = composed;
            more?.Invoke();
        });
        return (real, subject, shot);
    }

    private static MeshRenderer Box(string name, Vector3 position, Vector3 size, Action<Rigidbody>? body)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitCube;
        r.SharedMaterial = new Material(name);
        if (body is not null)
        {
            var b = o.AddComponent<Rigidbody>();
            b.UseGravity = false;
            body(b);
        }

        return r;
    }

    // Share of the screen's height the subject's box spans, from its eight corners.
    private static float ScreenShare(Camera camera, CameraSubject subject)
    {
        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        var r = subject.SceneObject.GetComponentsInChildren<MeshRenderer>()[0];
        var (c, e) = r.WorldBounds;
        for (var k = 0; k < 8; k++)
        {
            var corner = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            var s = camera.WorldToScreenPoint(corner, 540f, 960f);
            low = MathF.Min(low, s.Y);
            high = MathF.Max(high, s.Y);
        }

        return (high - low) / 960f;
    }

    public enum Expect
    {
        AsAsked,
        MovedBack,
    }

    [Theory]
    [InlineData(4f, 0f, Expect.AsAsked)]
    [InlineData(4f, 0.3f, Expect.MovedBack)]
    [InlineData(30f, 0.3f, Expect.AsAsked)]
    public void The_camera_never_comes_so_near_that_the_subject_fills_more_than_it_allows(float distance, float limit, Expect expect)
    {
        var asked = Vector3.Normalize(new Vector3(0f, 1f, -1f)) * distance;
        var (real, subject, _) = Build(asked, limit);
        _host.Step(30);

        var share = ScreenShare(real, subject);
        var at = Vector3.Distance(real.Transform.Position, subject.Transform.Position);
        if (limit > 0f)
        {
            Assert.True(share <= limit * 1.05f, $"the subject fills {share:0.000} of the screen's height from {real.Transform.Position}");
        }

        if (expect == Expect.AsAsked)
        {
            Assert.True(MathF.Abs(at - distance) < 0.5f, $"asked at {distance} m, the camera stands {at} m away");
        }
        else
        {
            // Moved back just far enough: the subject fills about its share, not much less.
            Assert.True(at > distance + 1f && share > limit * 0.9f, $"asked at {distance} m, the camera stands {at} m away where the subject fills {share:0.000}");
        }
    }

    [Fact]
    public void A_composed_shot_keeps_its_place_and_hides_the_scenery_in_the_way_and_in_front_of_what_it_also_shows()
    {
        MeshRenderer wall = null!;
        MeshRenderer screen = null!;
        MeshRenderer structure = null!;
        var asked = new Vector3(0f, 13f, -13f);
        var (real, _, shot) = Build(asked, 0f, composed: true, more: () =>
        {
            wall = Box("Wall", new Vector3(0f, 7.5f, -7f), new Vector3(40f, 2f, 1f), body: null);

            // A structure beside the subject, with a board between it and the camera but off the subject's line.
            var site = new SceneObject("Structure");
            site.Transform.Position = new Vector3(12f, 0f, 2f);
            structure = Box("Tower", new Vector3(12f, 4f, 2f), new Vector3(2f, 8f, 2f), body: null);
            structure.Transform.SetParent(site.Transform);
            screen = Box("Board", new Vector3(6f, 8.5f, -5.5f), new Vector3(1f, 2f, 1f), body: null);
        });
        shot.AlsoInSight = structure.Transform.Parent;
        _host.Step(30);

        Assert.True(Vector3.Distance(real.Transform.Position, asked) < 0.1f, $"the composed shot moved to {real.Transform.Position}");
        Assert.True(wall.HiddenFromCamera, "the wall on the way to the subject is drawn");
        Assert.True(screen.HiddenFromCamera, "the board in front of the structure is drawn");
        Assert.False(structure.HiddenFromCamera, "the structure the shot shows is hidden");

        shot.AlsoInSight = null;
        _host.Step(2);
        Assert.False(screen.HiddenFromCamera, "the board is hidden though no shot shows the structure");
    }

    public enum Piece
    {
        Resting,
        CarriedByATween,
        FlyingPast,
    }

    // Regression: the blocks of an intact building between the camera and the subject were drawn, covering it.
    [Theory]
    [InlineData(Piece.Resting, true)]
    [InlineData(Piece.CarriedByATween, false)]
    [InlineData(Piece.FlyingPast, false)]
    public void A_resting_block_in_the_way_is_hidden_with_the_floors_on_it_and_nothing_else_of_its_building(Piece piece, bool hidden)
    {
        MeshRenderer block = null!;
        MeshRenderer above = null!;
        MeshRenderer beside = null!;
        var (_, _, _) = Build(new Vector3(0f, 13f, -13f), 0f, more: () =>
        {
            var building = new SceneObject("Building");
            block = Box("Block", new Vector3(0f, 7f, -6.5f), new Vector3(0.5f, 0.5f, 0.5f), b => b.IsKinematic = piece == Piece.CarriedByATween);
            above = Box("Above", new Vector3(0f, 7.6f, -6.5f), new Vector3(0.5f, 0.5f, 0.5f), _ => { });
            beside = Box("Beside", new Vector3(2f, 7f, -6.5f), new Vector3(0.5f, 0.5f, 0.5f), _ => { });
            foreach (var r in new[] { block, above, beside })
            {
                r.Transform.SetParent(building.Transform);
            }
        });
        _host.Step(2);
        if (piece == Piece.FlyingPast)
        {
            // Flying across the line of sight, fast: part of the spectacle, not scenery.
            var body = block.GetComponent<Rigidbody>()!;
            body.Position = new Vector3(-0.05f, 7f, -6.5f);
            body.Velocity = new Vector3(12f, 0f, 0f);
        }

        _host.Step();

        Assert.Equal(hidden, block.HiddenFromCamera);
        Assert.Equal(hidden, above.HiddenFromCamera);
        Assert.False(beside.HiddenFromCamera, "a block of the building that is not in the way is hidden");
    }

    // Regression: raised out of a block, the camera moved in along its arm into the roof slab on it, and back into the
    // block: after its last try it stood inside the building (hidden then, but a camera never stands in scenery).
    [Fact]
    public void A_composed_shot_asked_inside_a_roofed_block_ends_above_the_roof()
    {
        MeshRenderer block = null!;
        MeshRenderer roof = null!;
        var (real, subject, _) = Build(new Vector3(0f, 13f, -13f), 0f, composed: true, more: () =>
        {
            var building = new SceneObject("Building");
            block = Box("Block", new Vector3(0f, 10f, -13f), new Vector3(6f, 8f, 6f), body: null);
            roof = Box("Roof", new Vector3(0f, 14.2f, -13f), new Vector3(6.4f, 0.4f, 6.4f), body: null);
            block.Transform.SetParent(building.Transform);
            roof.Transform.SetParent(building.Transform);
        });
        subject.MinimumDistance = 16f;
        _host.Step(30);

        var eye = real.Transform.Position;
        foreach (var r in new[] { block, roof })
        {
            var (c, e) = r.WorldBounds;
            var d = Vector3.Abs(eye - c) - e - new Vector3(real.NearClip);
            Assert.True(d.X > 0f || d.Y > 0f || d.Z > 0f, $"the camera at {eye} is inside the {r.SceneObject.Name}");
        }
    }
}
