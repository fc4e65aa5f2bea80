// The roller's own checks in --validate: scenes that load without a problem but cannot be played are reported, playable ones pass.
using global::App;

using Engine.Desktop;

namespace Game.Tests.Levels;

/// <summary>
/// Runs the validator on a tiny game written to a temporary folder and checks its exit code and
/// what it prints. Each row puts its objects into one of three scenes, the first, the level or the
/// named one, while the other two keep content that passes, so a reported problem comes from the
/// scene under test. The constants are JSON fragments that the rows combine. xUnit makes a new
/// instance for each row, so each has a folder of its own, which Dispose removes.
/// </summary>
public sealed class LevelChecksTests : IDisposable
{
    private const string FirstScene = """{ "objects": [{ "name": "System", "components": [{ "type": "LevelSystem", "fields": { "IsFirstScene": true } }] }] }""";

    /// <summary>
    /// Inside this class the plain name System means this string and hides the namespace.
    /// </summary>
    private const string System = """{ "name": "System", "components": [{ "type": "LevelSystem" }] }""";
    private const string ProgressSystem = """{ "name": "System", "components": [{ "type": "LevelSystem", "fields": { "WithProgress": true } }] }""";
    /// <summary>
    /// The street runs from z = -10 to z = 150, so the player at -6, the gate at 60 and the zone at
    /// 80 all stand along it.
    /// </summary>
    private const string Street = """{ "name": "Streets", "components": [{ "type": "StreetPath", "fields": { "Points": [[0, 0, -10], [0, 0, 150]] } }] }""";
    private const string Player = """{ "name": "Player", "position": [0, 0.1, -6], "components": [{ "type": "RollerKit" }] }""";
    private const string Gate = """{ "name": "Gate", "position": [0, 0, 60], "components": [{ "type": "WinZone" }, { "type": "DriveGate" }] }""";
    private const string Zone = """{ "name": "Zone", "position": [0, 0, 80], "components": [{ "type": "CollectionZoneKit", "fields": { "AmountToCollect": 5 } }] }""";

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "level-checks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing if the test failed before its first Write, and deleting a missing
        // folder throws.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// The expected text is compared whole, path prefix included, so rewording a message in the
    /// validator breaks its row. A street's length leaves height out: the points (0, 0, 5) and (0,
    /// 9, 5) are 9 m apart in space, yet the message gives 0 m.
    /// </summary>
    public static TheoryData<string, string, string[], string?> Scenes => new()
    {
        // case, which scene is checked, its objects, the one problem expected (null: it passes)
        { "a level with a vehicle, a street and a gate", "level", [System, Street, Player, Gate], null },
        { "a level with zones and their sequence", "level", [ProgressSystem, Street, Player, Zone], null },

        // Regression: each of these passed --validate and then could not be played.
        { "a level without a vehicle", "level", [System, Street, Gate], "scenes/level.json: the level has no vehicle: add an object with a RollerKit (or a VehicleDirectionHandler)" },
        { "zones without their sequence", "level", [System, Street, Player, Zone], "scenes/level.json: Zone: collection zones need the zone sequence: set WithProgress on the scene's LevelSystem (or add a ProgressSystem)" },
        { "a level without a system object", "level", [Street, Player, Gate], "scenes/level.json: the scene has no system object: add an object with a LevelSystem (the container and the scene's services)" },
        { "a first scene without a system object", "first", [], "scenes/first.json: the scene has no system object: add an object with a LevelSystem (the container and the scene's services)" },
        { "a named scene whose components need services", "named", [Player], "scenes/named.json: the scene has no system object: add an object with a LevelSystem (the container and the scene's services)" },
        { "a street whose points are all the same", "level", [System, Player, Gate, StreetOf("[0, 0, 5], [0, 0, 5], [0, 0, 5]")], "scenes/level.json: Streets: StreetPath.Points: the street is 0 m long on the ground: its points must lie apart (at least 1 m in all)" },
        { "a street whose points differ in height only", "level", [System, Player, Gate, StreetOf("[0, 0, 5], [0, 9, 5]")], "scenes/level.json: Streets: StreetPath.Points: the street is 0 m long on the ground: its points must lie apart (at least 1 m in all)" },
        { "a street of one point", "level", [System, Player, Gate, StreetOf("[0, 0, 5]")], "scenes/level.json: Streets: StreetPath.Points: a street needs at least 2 points, it has 1" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Validate_reports_a_scene_that_cannot_be_played(string what, string checkedScene, string[] objects, string? expected)
    {
        var scene = "{ \"objects\": [" + string.Join(", ", objects) + "] }";
        var good = "{ \"objects\": [" + string.Join(", ", System, Street, Player, Gate) + "] }";
        Write("scenes/first.json", checkedScene == "first" ? scene : FirstScene);
        Write("scenes/level.json", checkedScene == "level" ? scene : good);
        Write("build.json", """{ "scenes": ["scenes/first.json", "scenes/level.json"], "named": ["scenes/named.json"] }""");
        // A named scene with only a plain object passes without a system object; the row that puts
        // the RollerKit here instead is the one that must be told to add it.
        Write("scenes/named.json", checkedScene == "named" ? scene : """{ "objects": [{ "name": "Sun" }] }""");

        var output = new StringWriter();
        var code = Validation.Run(RollerGame.Description, _temp, output);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        if (expected is null)
        {
            Assert.True(code == 0, $"{what}: {output}");
            return;
        }

        Assert.True(code == 1, $"{what} passed: {output}");
        // The last line of the output is left out and exactly one must remain, so a second problem
        // fails the row just as a wrong text does.
        Assert.Equal(expected, Assert.Single(lines[..^1]));
    }

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in, and the single ones stay as
    /// JSON.
    /// </summary>
    private static string StreetOf(string points) =>
        $$"""{ "name": "Streets", "components": [{ "type": "StreetPath", "fields": { "Points": [{{points}}] } }] }""";

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_temp, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
