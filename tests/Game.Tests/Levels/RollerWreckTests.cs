// The shipped roller's wrecked look on a loss: slumped, sooted, its drum, a wheel and scraps on the road, smoking.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

namespace Game.Tests.Levels;

/// <summary>
/// Plays level 1 to a loss and to a win and checks what each does to the roller's looks. The loss
/// comes from real damage to the vehicle, and the checks then read the scene itself: body tilt,
/// tints, loose parts and particles. The win is a finish signal fired on the bus, so no driving is
/// needed. Each test has its own run and data directory, and looks only after a few frames have
/// been stepped.
/// </summary>
[Collection("ProcessStatics")]
public class RollerWreckTests
{
    // Regression: "ROLLER WRECKED" opened over a roller that looked untouched.
    [Fact]
    public void A_lost_level_leaves_the_roller_slumped_dark_and_smoking_with_its_parts_on_the_road()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Tap(GameRun.Hud().StartMenu!.SceneObject);
        run.Host.Step(10);
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var wreck = vehicle.GetComponent<RollerWreck>()!;
        var drum = vehicle.Transform.Find("Body/Drum Pivot")!.SceneObject;
        Assert.False(wreck.IsWrecked);
        Assert.True(drum.ActiveInHierarchy);

        // Twice the health left, so a single hit is enough whatever health the roller starts with.
        vehicle.TakeDamage(vehicle.Health * 2f);
        run.Host.Step(2);

        Assert.True(wreck.IsWrecked);
        var body = vehicle.Transform.Find("Body")!;
        // The dot product of two unit vectors is the cosine of the angle between them, so a value
        // below cos 6° (about 0.9945) means a tilt of more than 6 degrees.
        Assert.True(Vector3.Dot(body.Up, vehicle.Transform.Up) < MathF.Cos(6f * MathF.PI / 180f), "the body does not slump");
        Assert.False(drum.ActiveInHierarchy, "the drum is still on its arms");
        foreach (var r in vehicle.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.True(r.Tint.R <= RollerWreck.Soot.R + 1e-4f, $"{r.SceneObject.Name} keeps its colour");
        }

        // Searched through the whole scene by the parent's name; a renderer without a parent drops
        // out.
        var parts = SceneObject.FindAll<MeshRenderer>().Where(r => r.SceneObject.Transform.Parent?.SceneObject.Name == "Wreck Parts").ToList();
        Assert.Contains(parts, p => p.SceneObject.Name == "Fallen Drum");
        Assert.Contains(parts, p => p.SceneObject.Name == "Fallen Wheel");
        foreach (var part in parts)
        {
            var (c, e) = part.WorldBounds;
            // Centre minus half extents is the underside: a centre at 0.5 with a half height of
            // 0.4 gives 0.1, which passes. Zeroing Y leaves only the distance along the ground.
            Assert.True(c.Y - e.Y < 0.3f && Vector3.Distance(c with { Y = 0f }, vehicle.Transform.Position with { Y = 0f }) < 6f, $"{part.SceneObject.Name} is not on the road by the roller ({c})");
        }

        var smoke = vehicle.SceneObject.GetComponentsInChildren<ParticleSystem>().Where(p => p.SceneObject.Name.StartsWith("Wreck", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(smoke);
        run.Host.StepSeconds(1f);
        Assert.All(smoke, p => Assert.True(p.IsPlaying && p.ParticleCount > 0, $"{p.SceneObject.Name} gives off nothing"));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_won_level_leaves_the_roller_as_it_is()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step(10);
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var probe = new SceneObject("Probe").AddComponent<SignalProbe>();
        run.Host.Step();
        probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = 20, ShowPoints = true });
        run.Host.Step(2);
        Assert.False(vehicle.GetComponent<RollerWreck>()!.IsWrecked);
        Assert.True(vehicle.Transform.Find("Body/Drum Pivot")!.SceneObject.ActiveInHierarchy);
    }
}
