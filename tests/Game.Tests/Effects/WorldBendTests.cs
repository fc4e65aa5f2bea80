// The world-bend drivers: what they write into the shared material each frame, and from which coordinates.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Template.Effects.Shaders;

namespace Game.Tests.Effects;

/// <summary>
/// Checks what the two world-bend drivers write into a material, by running each in a headless host
/// and reading the material back after a step. The one test builds a parent, a centre object below
/// it and a driver, then moves the parent and the centre in turn. Only a change of the centre's
/// local position may change _Center, and each write must show after a single step.
/// </summary>
public sealed class WorldBendTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(nameof(RoundMesh))]
    [InlineData(nameof(RoundMeshV2))]
    public void The_centre_is_the_local_position_of_the_centre_object(string driver)
    {
        var material = new Material("Bend", "worldbend");
        Transform parent = null!, center = null!;
        _host.Load("bend", _ =>
        {
            parent = new SceneObject("Level").Transform;
            // With the parent at x = 100 the centre's world position is (101, 2, 3) while its
            // local one is (1, 2, 3), so the first check tells the two apart.
            parent.Position = new Vector3(100f, 0f, 0f);
            center = new SceneObject("Center").Transform;
            center.SetParent(parent, worldPositionStays: false);
            center.LocalPosition = new Vector3(1f, 2f, 3f);

            var host = new SceneObject("Bend");
            if (driver == nameof(RoundMesh))
            {
                var bend = host.AddComponent<RoundMesh>();
                (bend.Center, bend.Material, bend.Power, bend.Direction) = (center, material, 0.004f, new Vector3(0f, -1f, 0.5f));
            }
            else
            {
                var bend = host.AddComponent<RoundMeshV2>();
                (bend.Center, bend.Material, bend.Power, bend.Offset) = (center, material, 0.004f, 12f);
            }
        });

        _host.Step();
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), material.GetVector("_Center"));
        Assert.Equal(0.004f, material.GetFloat("_Power"));
        if (driver == nameof(RoundMesh))
        {
            Assert.Equal(new Vector4(0f, -1f, 0.5f, 0f), material.GetVector("_Direction"));
        }
        else
        {
            Assert.Equal(12f, material.GetFloat("_Offset"));
        }

        // Moving and turning the parent changes the centre's world position only, so the same
        // vector must come back.
        parent.Position = new Vector3(-50f, 7f, 9f);
        parent.LocalRotation = MathHelper.Euler(0f, 90f, 0f);
        _host.Step();
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), material.GetVector("_Center"));

        // A changed local position must arrive one step later, which a value read once at start
        // would fail.
        center.LocalPosition = new Vector3(-4f, 0f, 8f);
        _host.Step();
        Assert.Equal(new Vector4(-4f, 0f, 8f, 0f), material.GetVector("_Center"));
        Assert.Empty(_host.Errors);
    }
}
