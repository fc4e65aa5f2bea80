// The shipped levels played with the steam roller (found in the level files): the build has one, and the autopilot
// wins it with the steam roller at the wheel, driving at the steam roller's own speed.
using System.Text.Json;
using Engine;
using RubbleRoller.Levels;
using RubbleRoller.Vehicle;
using Xunit.Abstractions;
using Game.Tests.TestSupport;

namespace Game.Tests.Levels;

/// <summary>
/// Reads the level files to find which ones set the kit to the steam roller, then loads each in its
/// own game run and lets the autopilot play it. LevelsWith supplies the build indices that
/// GameRun.Load takes. The kit and speed are checked before play starts, so a win cannot be
/// credited to another vehicle.
/// </summary>
[Collection("ProcessStatics")]
public class SteamrollerLevelTests
{
    private readonly ITestOutputHelper _output;

    public SteamrollerLevelTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_autopilot_wins_every_level_of_the_build_played_with_the_steam_roller()
    {
        var levels = LevelsWith(RollerModel.Steamroller);
        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            using var run = new GameRun(GameRun.NewDataDirectory());
            run.Load(level);
            var vehicle = IPlayerVehicle.Find();
            var kit = vehicle?.Transform.Parent?.SceneObject.GetComponent<RollerKit>();
            Assert.True(kit is { Model: RollerModel.Steamroller }, $"level {level}: the vehicle in play is no steam roller");
            // Compared to three decimals, because the expected force is a floating-point product
            // of the kit's force and the model's speed factor.
            Assert.Equal(kit.MoveForce * VehicleModels.Of(RollerModel.Steamroller).SpeedFactor, vehicle!.MoveForce, 3);

            var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
            // The last callback steps the host, which is how game time advances while the session
            // plays.
            var results = session.Play(1, result => _output.WriteLine(result.ToString()), _ => run.Host.Step());

            // The list pattern needs exactly one result, so an empty list or a second result fails
            // as surely as a loss or a timeout.
            Assert.True(results is [{ Outcome: AutopilotOutcome.Won, TimedOut: false }], $"level {level}: {string.Join(", ", results)}");
            Assert.Empty(run.Host.Errors);
        }
    }

    // Level numbers (build indices) whose file builds the player with the given kit model.
    private static List<int> LevelsWith(RollerModel model)
    {
        var assets = SourceTree.ShippedAssets();
        var build = Engine.Scenes.BuildList.Load(new Engine.Scenes.AssetRegistry(assets));
        var found = new List<int>();
        // Starts at 1, so the build's first scene is not searched. The index is kept as it is,
        // since the caller loads by it.
        for (var i = 1; i < build.Scenes.Count; i++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, build.Scenes[i].File)));
            foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (!obj.TryGetProperty("components", out var components))
                {
                    continue;
                }

                foreach (var component in components.EnumerateArray())
                {
                    // The model must be written out in the file, as the enum member's name. A kit
                    // that leaves the field out is not found, even if its default were the wanted
                    // model.
                    if (component.TryGetProperty("type", out var type) && type.GetString() == nameof(RollerKit)
                        && component.TryGetProperty("fields", out var fields) && fields.TryGetProperty(nameof(RollerKit.Model), out var value)
                        && value.GetString() == model.ToString())
                    {
                        found.Add(i);
                    }
                }
            }
        }

        return found;
    }
}
