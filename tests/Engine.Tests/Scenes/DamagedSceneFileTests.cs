// Scene files with text that is not UTF-8, numbers out of range, oversized lists, files and generated grids: named problems, no crash.
using System.Text;
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Object A carries the damage and Z is its intact neighbour, so most checks ask two things: is the
/// message exact, and did the undamaged part still load?
/// </summary>
public class DamagedSceneFileTests
{
    // "\u00A4" in the table's JSON stands for the byte 0xFF, which no UTF-8 text contains.
    private const char BadByte = '\u00A4';

    /// <summary>
    /// Count stands before the damaged field, so a test can see that a good field keeps its value.
    /// It also makes the damaged key the second one, which is why an unreadable key is reported as
    /// "key 2".
    /// </summary>
    private static string Kitchen(string fields) =>
        $$"""{ "objects": [ { "name": "A", "components": [{ "type": "Kitchen", "fields": { "Count": 2, {{fields}} } }] }, { "name": "Z" } ] }""";

    private static string Grid(string fields) =>
        $$"""{ "objects": [ { "name": "A", "components": [{ "type": "BlockGrid", "fields": { {{fields}} } }] }, { "name": "Z" } ] }""";

    public static TheoryData<string, string> DamagedFiles => new()
    {
        // Regression: text that is not UTF-8 made the loader (and --validate) die with an unhandled exception.
        { Kitchen($"\"Label\": \"caf{BadByte}\""), "bad.json: A: Kitchen.Label: the text is not valid UTF-8" },
        { Kitchen($"\"La{BadByte}bel\": \"x\""), "bad.json: A: Kitchen.key 2: the key is not valid UTF-8" },
        { Kitchen("\"Label\": \"x\\ud800y\""), "bad.json: A: Kitchen.Label: the text is not valid UTF-8" },
        { Kitchen($"\"Targets\": [\"{BadByte}\"]"), "bad.json: A: Kitchen.Targets[0]: the text is not valid UTF-8" },
        { $$"""{ "objects": [ { "name": "A", "components": [{ "type": "Kit{{BadByte}}chen" }] }, { "name": "Z" } ] }""", "bad.json: A: components[0].type: the text is not valid UTF-8" },
        { $$"""{ "objects": [ { "name": "Z" }, { "name": "A", "children": [ { "name": "B{{BadByte}}" } ] } ] }""", "bad.json: A/Object: name: the text is not valid UTF-8" },

        // Regression: 1e39 became infinity in a float field and the level counted as won.
        { Kitchen("\"Speed\": 1e39"), "bad.json: A: Kitchen.Speed: 1e39 is out of range (a number here must be finite and within ±3.4e38)" },
        { Kitchen("\"Offset\": [0, -1e39, 0]"), "bad.json: A: Kitchen.Offset: -1e39 is out of range (a number here must be finite and within ±3.4e38)" },
        { Kitchen("\"Tint\": [1, 1e40, 1, 1]"), "bad.json: A: Kitchen.Tint: 1e40 is out of range (a number here must be finite and within ±3.4e38)" },
        { """{ "objects": [ { "name": "A", "position": [1e39, 0, 0] }, { "name": "Z" } ] }""", "bad.json: A: position: 1e39 is out of range (a number here must be finite and within ±3.4e38)" },
        { Kitchen("\"Weights\": [" + string.Join(", ", Enumerable.Repeat("0", 10_001)) + "]"), "bad.json: A: Kitchen.Weights: a list of 10001 items, more than the limit of 10000" },

        // Regression: a block grid of 10^5 × 10^5 × 10^5 aborted the process.
        { Grid("\"Columns\": 100000, \"Rows\": 100000, \"Floors\": 100000"), "bad.json: A: BlockGrid.Columns: asks for 1000000000000000 blocks, more than the limit of 20000" },
        { Grid("\"Columns\": 100000"), "bad.json: A: BlockGrid.Columns: 100000 is outside 1 to 1000" },
        { Grid("\"Rows\": -3"), "bad.json: A: BlockGrid.Rows: -3 is outside 1 to 1000" },
        { Grid("\"BlockSize\": [1, 0, 1]"), "bad.json: A: BlockGrid.BlockSize: [1, 0, 1] is not a size above 0 and at most 1000 on every side" },
        { Grid("\"Spacing\": -0.5"), "bad.json: A: BlockGrid.Spacing: -0.5 is outside 0 to 1000" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_names_file_object_and_field_and_the_rest_loads(string json, string expected)
    {
        using var folder = new AssetFolder();
        // Raw bytes are written because a text API would encode the string as valid UTF-8 and lose
        // the damage.
        File.WriteAllBytes(Path.Combine(folder.Root, "bad.json"), Bytes(json));
        var problems = new List<SceneProblem>();

        var roots = folder.Load("bad.json", problems);

        // Contains, because a row may give further problems besides the expected one.
        Assert.Contains(expected, problems.Select(p => p.ToString()));
        Assert.Contains(roots, r => r.Name == "Z");
        var a = Assert.Single(roots, r => r.Name == "A");
        // The row with "children" keeps its child although the child's name is unreadable, so that
        // one is subtracted. For the grid rows zero means that a rejected grid builds no blocks at
        // all.
        Assert.Equal(0, a.Transform.ChildCount - (json.Contains("children", StringComparison.Ordinal) ? 1 : 0));
        // A has no Kitchen in the grid rows or where the type name is damaged. Elsewhere a bad
        // field must cost neither the component nor its Count.
        if (a.GetComponent<Kitchen>() is { } kitchen)
        {
            Assert.Equal(2, kitchen.Count);
        }
    }

    [Fact]
    public void A_file_past_the_size_limit_is_one_problem_and_is_not_read()
    {
        using var folder = new AssetFolder();
        var path = Path.Combine(folder.Root, "huge.json");
        // The block closes the stream before the loader opens the same file.
        using (var stream = new FileStream(path, FileMode.Create))
        {
            // SetLength sets the size without writing content. 8 << 20 is 8388608, the limit
            // itself, so one byte more is the smallest file to be refused.
            stream.SetLength((8L << 20) + 1);
        }

        var problems = new List<SceneProblem>();
        Assert.Empty(folder.Load("huge.json", problems));

        Assert.Equal("huge.json: the file is larger than the limit of 8388608 bytes", Assert.Single(problems).ToString());
    }

    [Fact]
    public void Prefabs_that_nest_many_instances_stop_at_the_object_budget_with_one_problem()
    {
        // Each prefab holds ten instances of the next: 1 + 10 + 100 + 1000 + 10000 objects from four tiny files.
        using var folder = new AssetFolder();
        folder.Write("prefabs/d.json", """{ "name": "D" }""");
        // Each file holds ten instances of the prefab named second, so loading a gives 1 of a, 10
        // of b, 100 of c and 1000 of d.
        foreach (var (name, inner) in new[] { ("c", "d"), ("b", "c"), ("a", "b") })
        {
            var instances = string.Join(", ", Enumerable.Repeat($$"""{ "prefab": "prefabs/{{inner}}.json" }""", 10));
            folder.Write($"prefabs/{name}.json", $$"""{ "name": "{{name.ToUpperInvariant()}}", "children": [ {{instances}} ] }""");
        }

        folder.Write("nest.json", """{ "objects": [ { "prefab": "prefabs/a.json" }, { "name": "Z" } ] }""");
        // A budget of 500 runs out among the d instances, which keeps the test quick.
        var loader = new SceneFileLoader(folder.Registry) { MaxObjectsPerFile = 500 };
        var problems = new List<SceneProblem>();

        var roots = loader.LoadDetached("nest.json", problems);

        Assert.Equal("nest.json: the file describes more than 500 objects (prefab instances included); the rest is left out", Assert.Single(problems).ToString());
        // The root built from a stays, though incomplete. Z comes after the point where the budget
        // ran out and is left out.
        Assert.Single(roots);
    }

    [Fact]
    public void A_grid_within_its_limits_still_builds_every_block()
    {
        using var folder = new AssetFolder();
        File.WriteAllBytes(Path.Combine(folder.Root, "grid.json"), Bytes(Grid("\"Columns\": 4, \"Rows\": 3, \"Floors\": 2")));
        var problems = new List<SceneProblem>();

        var a = Assert.Single(folder.Load("grid.json", problems), r => r.Name == "A");

        Assert.Empty(problems);
        // 4 × 3 × 2 = 24 blocks, each a direct child of A.
        Assert.Equal(24, a.Transform.ChildCount);
    }

    // Regression: a flipped high bit in a key, value or type name threw out of the loader instead of giving a problem.
    [Fact]
    public void Every_single_bit_flip_of_a_file_loads_with_problems_and_never_throws()
    {
        using var folder = new AssetFolder();
        // The values sit near limits so that a flip can cross them: turning the last digit of 3e38
        // from 8 to 9 changes one bit and leaves the float range.
        var original = Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "A", "position": [1, 2, 3], "components": [{ "type": "BlockGrid", "fields": { "Columns": 4, "Rows": 3, "BlockSize": [1, 1, 1] } }, { "type": "Kitchen", "fields": { "Label": "x", "Speed": 3e38, "Weights": [1, 2] } }] } ] }""");
        var path = Path.Combine(folder.Root, "flip.json");
        for (var bit = 0; bit < original.Length * 8; bit++)
        {
            var bytes = (byte[])original.Clone();
            // The division picks the byte and the remainder the bit within it, lowest first: bit
            // 10 is byte 1 with mask 4. Working on a clone keeps the damage to one bit per round.
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(path, bytes);
            var problems = new List<SceneProblem>();

            var roots = folder.Load("flip.json", problems);

            // Some flips leave a valid file, such as a 1 that becomes a 3, so an empty problem
            // list is accepted here.
            Assert.All(problems, p => Assert.Equal("flip.json", p.File));
            // A file that no longer parses may give no root, but damage must not produce a second
            // one.
            Assert.True(roots.Count <= 1, $"bit {bit}");
        }
    }

    [Fact]
    public void Materials_with_bad_text_or_numbers_out_of_range_are_named_and_the_good_ones_load()
    {
        using var folder = new AssetFolder();
        var json = $$"""{ "materials": [ { "name": "Br{{BadByte}}ck" }, { "name": "Glow", "floats": { "_Strength": 1e39 } }, { "name": "Road", "color": "#808080" } ] }""";
        File.WriteAllBytes(Path.Combine(folder.Root, AssetRegistry.MaterialsFile), Bytes(json));

        var problems = folder.Registry.LoadMaterials().Select(p => p.ToString()).ToList();

        // With its name unreadable, the entry is located by index, while Glow is still located by
        // name.
        Assert.Contains("materials.json: materials[0]: name: the text is not valid UTF-8", problems);
        Assert.Contains("materials.json: Glow: floats._Strength: 1e39 is out of range (a number here must be finite and within ±3.4e38)", problems);
        Assert.NotNull(folder.Registry.GetMaterial("Road"));
    }

    /// <summary>
    /// The marker is first swapped for U+0001, which takes one byte in UTF-8 where U+00A4 takes
    /// two. Each marker thus becomes exactly one 0xFF byte.
    /// </summary>
    private static byte[] Bytes(string json)
    {
        var text = Encoding.UTF8.GetBytes(json.Replace(BadByte, '\u0001'));
        for (var i = 0; i < text.Length; i++)
        {
            // UTF-8 uses the byte 0x01 for U+0001 alone, never inside a longer character, so other
            // text stays untouched as long as the JSON has no U+0001 of its own.
            if (text[i] == 0x01)
            {
                text[i] = 0xFF;
            }
        }

        return text;
    }
}
