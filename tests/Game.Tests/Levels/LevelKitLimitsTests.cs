// The level kit's generators refuse values they cannot build (counts, sizes, points) with a named problem, before building anything.
using global::App;

using Engine.Desktop;

namespace Game.Tests.Levels;

/// <summary>
/// Feeds the level kit's components field values they must refuse and checks both the report and
/// the result. Each row becomes a small project in a temporary folder: one scene with a single
/// piece, and a build.json that lists it. The project then goes through two separate paths, first
/// Validation.Run for the exit code and the message, then SceneFileLoader to see whether the piece
/// got any children. xUnit makes a new instance of the class for each row, so rows never share a
/// folder, and Dispose removes it afterwards.
/// </summary>
public sealed class LevelKitLimitsTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the folder appears when the test creates its scenes directory.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "kit-limits-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would be the case if a test failed
        // before writing anything.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// With the $$ prefix only double braces insert a value, so the single ones are plain JSON. The
    /// fields text goes in unescaped, so a row has to supply valid JSON members.
    /// </summary>
    private static string Level(string type, string fields) =>
        $$"""{ "objects": [ { "name": "Piece", "components": [{ "type": "{{type}}", "fields": { {{fields}} } }] }, { "name": "Ground" } ] }""";

    /// <summary>
    /// Points lie one metre apart on the X axis: 3 gives [[0, 0, 0], [1, 0, 0], [2, 0, 0]]. A
    /// street of 1001 points is thus only 1000 m long and breaks the count limit without reaching
    /// the 5000 m length limit.
    /// </summary>
    private static string Points(int count) => "[" + string.Join(", ", Enumerable.Range(0, count).Select(i => $"[{i}, 0, 0]")) + "]";

    /// <summary>
    /// Component type, its fields as JSON, and the message expected after the scene and object
    /// names. Some rows break only a combined limit: the street's points each lie within 5000 of
    /// its object, yet its legs add up to 4000 + 8000 + 8000 = 20000 m, and 40 x 40 x 40 blocks
    /// make 64000.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        // Regression: a base count of 2,000,000,000 hung --validate and ran the game out of memory.
        { "CrateStack", "\"BaseCount\": 2000000000", "CrateStack.BaseCount: 2000000000 is outside 1 to 60" },
        { "CrateStack", "\"BaseCount\": -3", "CrateStack.BaseCount: -3 is outside 1 to 60" },
        { "CrateStack", "\"CrateSize\": 0", "CrateStack.CrateSize: 0 is not a size above 0 and at most 20" },

        // Regression: a street of a million points took 3 GB.
        { "StreetPath", $"\"Points\": {Points(20_000)}", "StreetPath.Points: a list of 20000 items, more than the limit of 10000" },
        { "StreetPath", $"\"Points\": {Points(1001)}", "StreetPath.Points: 1001 is outside 0 to 1000" },
        { "StreetPath", "\"Points\": [[0, 0, 0], [0, 0, 4000], [0, 0, -4000], [0, 0, 4000]]", "StreetPath.Points: the street is 20000 m long, more than the limit of 5000" },
        { "StreetPath", "\"Points\": [[0, 0, 0], [0, 0, 1e6]]", "StreetPath.Points[1]: lies more than 5000 from the street's object" },
        { "StreetPath", "\"Points\": [[0, 0, 0], [0, 0, 50]], \"BuildingSpacing\": 0", "StreetPath.BuildingSpacing: 0 is outside 2 to 1000" },
        { "StreetPath", "\"Width\": -12", "StreetPath.Width: -12 is not a size above 0 and at most 200" },

        { "DebrisBuilding", "\"Floors\": -1", "DebrisBuilding.Floors: -1 is outside 1 to 40" },
        { "DebrisBuilding", "\"Columns\": 40, \"Rows\": 40, \"Floors\": 40", "DebrisBuilding.Columns: asks for 64000 blocks, more than the limit of 2000" },
        { "DebrisBuilding", "\"FragmentCount\": 1000000000", "DebrisBuilding.FragmentCount: 1000000000 is outside 1 to 64" },
        { "DebrisBuilding", "\"BlockSize\": [2, -1.6, 2]", "DebrisBuilding.BlockSize: [2, -1.6, 2] is not a size above 0 and at most 50 on every side" },
        { "ObstacleKit", "\"Size\": [0, 0, 0]", "ObstacleKit.Size: [0, 0, 0] is not a size above 0 and at most 100 on every side" },

        // Regression: a negative wall size passed as "no problems".
        { "WallBlock", "\"Size\": [-5, 2, 0.8]", "WallBlock.Size: [-5, 2, 0.8] is not a size above 0 and at most 200 on every side" },
        { "WallBlock", "\"Size\": [1e9, 2, 0.8]", "WallBlock.Size: [1000000000, 2, 0.8] is not a size above 0 and at most 200 on every side" },
        { "DriveGate", "\"Width\": 1e39", "DriveGate.Width: 1e39 is out of range (a number here must be finite and within ±3.4e38)" },
        { "DriveGate", "\"Width\": 0", "DriveGate.Width: 0 is not a size above 0 and at most 200" },
        { "CollectionZoneKit", "\"AmountToCollect\": -20", "CollectionZoneKit.AmountToCollect: -20 is outside 1 to 100000" },
        { "CollectionZoneKit", "\"PadSize\": -10", "CollectionZoneKit.PadSize: -10 is not a size above 0 and at most 200" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Validate_names_the_value_out_of_range_and_builds_nothing_for_it(string type, string fields, string expected)
    {
        var scenes = Path.Combine(_temp, "scenes");
        // Creates the temporary folder as well, which build.json needs two lines further on.
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "bad.json"), Level(type, fields));
        File.WriteAllText(Path.Combine(_temp, "build.json"), "{ \"scenes\": [\"scenes/bad.json\"] }");

        var output = new StringWriter();
        var code = Validation.Run(RollerGame.Description, _temp, output);

        // Split into whole lines because the check below looks for an equal element, not a
        // substring: a message with extra text at either end fails, while further lines beside it
        // are accepted.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.Contains("scenes/bad.json: Piece: " + expected, lines);

        var problems = new List<Engine.Scenes.SceneProblem>();
        var loader = new Engine.Scenes.SceneFileLoader(RollerGame.Description.CreateRegistry(_temp));
        // The Ground object is loaded too, so the piece is picked by name; Assert.Single also
        // fails if the loader dropped or doubled it.
        var piece = Assert.Single(loader.LoadDetached("scenes/bad.json", problems), o => o.Name == "Piece");

        // A number out of range leaves the field at its default, which builds; a value past a limit builds nothing.
        Assert.Equal(expected.Contains("is out of range", StringComparison.Ordinal), piece.Transform.ChildCount > 0);
    }
}
