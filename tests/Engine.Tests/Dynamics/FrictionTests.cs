using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// Colliders' friction as the physics library gets it: per static collider, per body from its colliders, the higher
// side of a contact winning, and changes made while the body slides.
public class FrictionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string, float, float, float, bool> Slides => new()
    {
        // Ground's and crate's friction, and (for a crate of two halves) the second half's; whether it keeps its speed.
        { "both without friction", 0f, 0f, 0f, true },
        { "the ground with friction", Collider.DefaultFriction, 0f, 0f, false },
        { "the crate with friction", 0f, Collider.DefaultFriction, Collider.DefaultFriction, false },
        { "a crate of one smooth half and one rough half", 0f, 0f, 1f, true },
        { "a negative friction, taken as none", 0f, -1f, -1f, true },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_contact_slides_freely_only_when_both_sides_have_no_friction(string what, float ground, float crate, float otherHalf, bool keepsSpeed)
    {
        PhysicsScene.Ground().GetComponent<BoxCollider>()!.Friction = ground;
        var body = Crate(crate, otherHalf);
        _scene.Step(20);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _scene.Step(50);

        Assert.True(keepsSpeed == body.Velocity.X > 4.99f, $"{what}: the crate's speed after a second of sliding is {body.Velocity.X:0.00}");
    }

    [Fact]
    public void Friction_changed_while_a_body_slides_acts_from_the_next_step()
    {
        var ground = PhysicsScene.Ground().GetComponent<BoxCollider>()!;
        ground.Friction = 0f;
        var body = Crate(0f, 0f);
        _scene.Step(20);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _scene.Step(10);
        Assert.Equal(5f, body.Velocity.X, 3);

        ground.Friction = 1f;
        _scene.Step(10);
        Assert.True(body.Velocity.X < 4f, $"rough ground left the crate at {body.Velocity.X:0.00}");

        foreach (var half in body.SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            half.Friction = 1f;
        }

        ground.Friction = 0f;
        body.Velocity = new Vector3(5f, 0f, 0f);
        _scene.Step(10);
        Assert.True(body.Velocity.X < 4f, $"a crate made rough on smooth ground kept {body.Velocity.X:0.00}");
    }

    // A crate of two halves side by side along Z, resting on the ground.
    private static Rigidbody Crate(float friction, float otherHalf)
    {
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var body = crate.AddComponent<Rigidbody>();
        foreach (var (z, f) in new[] { (-0.5f, friction), (0.5f, otherHalf) })
        {
            var half = new SceneObject("Half");
            half.Transform.SetParent(crate.Transform, false);
            half.Transform.LocalPosition = new Vector3(0f, 0f, z);
            half.AddComponent<BoxCollider>().Friction = f;
        }

        return body;
    }
}
