// Our camera clearance: scenery on the arm pulls the camera in, loose bodies do not, no drawn box holds the camera, and
// what cannot be avoided is hidden; not the virtual cameras' own follow and blend.
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public class CameraClearanceTests : IDisposable
{
    private static readonly Vector3 Asked = new(0f, 13f, -13f);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public enum Obstacle
    {
        None,
        WallBehind,
        LooseBlockOnTheArm,
        LooseBlockAtTheCamera,
        DeckOverTheSubject,
        ShellAroundTheSubject,
    }

    // Subject at the origin, its camera asked 13 up and 13 behind, looking at it.
    private (Camera Real, CameraSubject Subject, MeshRenderer? Box) Build(Obstacle obstacle)
    {
        Camera real = null!;
        CameraSubject subject = null!;
        MeshRenderer? box = null;
        _host.Load("Clearance", _ =>
        {
            real = new SceneObject("Real").AddComponent<Camera>();
            subject = new SceneObject("Subject").AddComponent<CameraSubject>();
            var cameraObject = new SceneObject("Follow");
            var follow = cameraObject.AddComponent<VirtualCamera>();
            follow.Follow = subject.Transform;
            follow.LookAt = subject.Transform;
            follow.FollowOffset = Asked;
            follow.PositionDamping = 0f;
            follow.RotationDamping = 0f;
            box = obstacle switch
            {
                Obstacle.WallBehind => Box("Wall", new Vector3(0f, 10f, -7f), new Vector3(30f, 20f, 1f), loose: false),
                Obstacle.LooseBlockOnTheArm => Box("Block", new Vector3(0f, 7f, -6f), new Vector3(2f, 1.6f, 2f), loose: true),
                Obstacle.LooseBlockAtTheCamera => Box("Block", Asked + new Vector3(0.3f, 0f, 0f), new Vector3(2f, 1.6f, 2f), loose: true),
                Obstacle.DeckOverTheSubject => Box("Deck", new Vector3(0f, 4f, 0f), new Vector3(9f, 1f, 40f), loose: false),
                Obstacle.ShellAroundTheSubject => Box("Shell", new Vector3(0f, 5f, 0f), new Vector3(8f, 10f, 8f), loose: false),
                _ => null,
            };
        });
        return (real, subject, box);
    }

    private static MeshRenderer Box(string name, Vector3 position, Vector3 size, bool loose)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitCube;
        r.SharedMaterial = new Material(name);
        if (loose)
        {
            var body = o.AddComponent<Rigidbody>();
            body.IsKinematic = true;
        }

        return r;
    }

    private static bool Inside(MeshRenderer r, Vector3 p, float margin)
    {
        var (c, e) = r.WorldBounds;
        return MathF.Abs(p.X - c.X) < e.X + margin && MathF.Abs(p.Y - c.Y) < e.Y + margin && MathF.Abs(p.Z - c.Z) < e.Z + margin;
    }

    [Theory]
    [InlineData(Obstacle.None, false, false)]
    [InlineData(Obstacle.WallBehind, true, false)]
    [InlineData(Obstacle.LooseBlockOnTheArm, false, false)]
    [InlineData(Obstacle.LooseBlockAtTheCamera, false, true)]
    [InlineData(Obstacle.DeckOverTheSubject, false, true)]
    [InlineData(Obstacle.ShellAroundTheSubject, false, true)]
    public void The_camera_moves_only_for_scenery_and_never_stands_in_a_drawn_box(Obstacle obstacle, bool moves, bool hides)
    {
        var (real, subject, box) = Build(obstacle);
        _host.Step(30);
        var eye = real.Transform.Position;

        Assert.Equal(moves, Vector3.Distance(eye, Asked) > 0.5f);
        Assert.Equal(hides, box?.HiddenFromCamera ?? false);
        if (box is { HiddenFromCamera: false })
        {
            Assert.False(Inside(box, eye, real.NearClip), $"the camera at {eye} is inside {box.SceneObject.Name}");
        }

        // The subject stays on the view axis's side and in sight, whatever moved.
        var toSubject = Vector3.Normalize(subject.Point - eye);
        Assert.True(Vector3.Dot(toSubject, real.Transform.Forward) > 0.9f, $"the subject is off the view from {eye}");
    }

    [Fact]
    public void Once_the_wall_is_gone_the_camera_eases_back_out_instead_of_jumping()
    {
        var (real, _, wall) = Build(Obstacle.WallBehind);
        _host.Step(30);
        var pulled = real.Transform.Position;
        Assert.True(pulled.Z > -7f, $"the camera at {pulled} went through the wall");

        wall!.SceneObject.SetActive(false);
        _host.Step();
        var next = real.Transform.Position;
        Assert.True(Vector3.Distance(pulled, next) < 1f, $"jumped from {pulled} to {next} in one frame");

        _host.StepSeconds(4f);
        Assert.True(Vector3.Distance(Asked, real.Transform.Position) < 0.1f, $"did not settle back: {real.Transform.Position}");
    }

    // Regression: the roof of a house the subject has driven into pulled the camera down onto the subject.
    [Fact]
    public void A_house_round_the_subject_is_hidden_roof_and_all_and_does_not_pull_the_camera_in()
    {
        var (real, _, _) = Build(Obstacle.None);
        var house = new SceneObject("House");
        var walls = Box("Walls", new Vector3(0f, 5f, 0f), new Vector3(8f, 10f, 30f), loose: false);
        var roof = Box("Roof", new Vector3(0f, 10.2f, 0f), new Vector3(8.4f, 0.4f, 30.4f), loose: false);
        walls.Transform.SetParent(house.Transform);
        roof.Transform.SetParent(house.Transform);
        _host.Step(30);

        Assert.True(walls.HiddenFromCamera && roof.HiddenFromCamera, "the house is still drawn round the subject");
        Assert.True(Vector3.Distance(Asked, real.Transform.Position) < 0.5f, $"the camera was pulled to {real.Transform.Position}");
    }

    [Fact]
    public void A_hidden_deck_is_drawn_again_once_the_subject_has_left_it()
    {
        var (_, subject, deck) = Build(Obstacle.DeckOverTheSubject);
        _host.Step(5);
        Assert.True(deck!.HiddenFromCamera);

        subject.Transform.Position = new Vector3(0f, 0f, 60f);
        _host.Step(5);
        Assert.False(deck.HiddenFromCamera);
    }

    public enum LateComer
    {
        // A piece of debris flying in from 20 m away at 30 m/s, through where the camera stands.
        LooseBlockFlyingIn,

        // A wall switched on round the camera's place long after the camera settled.
        WallSwitchedOnAtTheCamera,
    }

    // The camera looks at nearby lists it refreshes now and then: what reaches the camera between refreshes must still
    // be hidden or kept out of, in the very frame it gets there.
    [Theory]
    [InlineData(LateComer.LooseBlockFlyingIn)]
    [InlineData(LateComer.WallSwitchedOnAtTheCamera)]
    public void What_reaches_the_camera_after_it_settled_never_holds_it_for_a_frame(LateComer comer)
    {
        var (real, _, _) = Build(Obstacle.None);
        _host.StepSeconds(2f);
        var eye = real.Transform.Position;
        var loose = comer == LateComer.LooseBlockFlyingIn;
        var start = loose ? eye + new Vector3(20f, 0f, 0f) : eye;
        var box = Box("Late", start, loose ? new Vector3(2f, 1.6f, 2f) : new Vector3(30f, 20f, 1f), loose);
        if (!loose)
        {
            // Another renderer coming just before makes the camera remake its lists: the wall comes in the frame after.
            box.SceneObject.SetActive(false);
            _host.StepSeconds(1f);
            Box("Far", eye + new Vector3(200f, 0f, 0f), Vector3.One, loose: false);
            _host.Step();
            box.SceneObject.SetActive(true);
        }

        for (var frame = 0; frame < 90; frame++)
        {
            if (loose)
            {
                box.Transform.Position = start - new Vector3(30f / 60f * frame, 0f, 0f);
            }

            _host.Step();
            var now = real.Transform.Position;
            Assert.False(!box.HiddenFromCamera && Inside(box, now, real.NearClip), $"frame {frame}: the camera at {now} is inside the drawn {box.SceneObject.Name}");
        }
    }
}
