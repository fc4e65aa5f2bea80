// The writer's compact form: which values it leaves out, how vectors, colours, numbers and rotations read, and that each reads back the same.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.Scenes;

/// <summary>A record with a default of its own that its owner overrides.</summary>
[AuthoredRecord]
public sealed class Gear
{
    public float Ratio = 1f;
    public int Teeth;
}

public sealed class Gearbox : Component
{
    /// <summary>
    /// The owner starts at Ratio 3 where the record itself starts at 1, so the two defaults can be
    /// told apart. A record equal to the owner's default is left out whole. Any other is written
    /// against the record's own defaults: Ratio 1 with Teeth 12 becomes { "Teeth": 12 } and must
    /// read back with Ratio 1, not 3.
    /// </summary>
    public Gear Main = new() { Ratio = 3f };
    public List<Gear> Spares = new();
}

/// <summary>Adds a component to its own object while its file loads, as the level kits do.</summary>
public sealed class SelfFitter : Component, IGenerator
{
    public int Size = 1;

    /// <summary>
    /// The Gearbox goes on the generator's own object and not into the children collection, so the
    /// writer has to recognise it as generated in some other way than by its parent.
    /// </summary>
    public void Generate(GeneratedChildren children) => SceneObject.AddComponent<Gearbox>();
}

public class CompactFormTests
{
    /// <summary>
    /// Build fills a fresh object. Written lists fragments the text must contain and LeftOut those
    /// it must not. Both are plain substring searches, so spacing and quotes count.
    /// </summary>
    private sealed record Case(Action<SceneObject> Build, string[] Written, string[] LeftOut);

    /// <summary>
    /// The key is both the case's description and the theory's argument. Only this string passes
    /// through the test data; the delegates are looked up here.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["an object and component at their defaults write no value"] = new(
            o => o.AddComponent<Kitchen>(),
            ["{ \"type\": \"Kitchen\" }"],
            ["\"position\"", "\"rotation\"", "\"scale\"", "\"active\"", "\"enabled\"", "\"tag\"", "\"layer\"", "\"fields\""]),
        ["vectors and rects take one line, numbers their shortest form"] = new(
            o =>
            {
                // A float must print in the shortest form that reads back as the same float: 0.1,
                // not 0.100000001 as it would look when widened to a double.
                o.Transform.LocalPosition = new Vector3(0, 0.1f, -6);
                var k = o.AddComponent<Kitchen>();
                (k.Speed, k.Size, k.Area, k.Extra) = (0.3f, new Vector2(1, 2), new Rect(1, 2, 30, 40), new Vector4(1e-5f, 0, 0, 1));
            },
            ["\"position\": [0, 0.1, -6]", "\"Speed\": 0.3,", "\"Size\": [1, 2]", "\"Area\": [1, 2, 30, 40]", "\"Extra\": [1E-05, 0, 0, 1]"],
            ["0.30000001", "0.100000001"]),
        ["colours on byte steps are hex, others a list without a full alpha"] = new(
            o =>
            {
                // Each channel is a whole number of 255ths: 255, 128, 0 and 64 give FF, 80, 00 and
                // 40.
                o.AddComponent<Kitchen>().Tint = new Color(1f, 128 / 255f, 0f, 64 / 255f);
                // 0.1 × 255 is 25.5, which is no whole byte, so hex would change the value and the
                // list form is used. The alpha is full and therefore dropped.
                o.AddComponent<Light>().Color = new Color(0.1f, 0.2f, 0.3f);
            },
            ["\"Tint\": \"#FF800040\"", "\"Color\": [0.1, 0.2, 0.3]"],
            []),
        ["rotations read as authored, a turn back included"] = new(
            o =>
            {
                // A turn of -180 ends in the same pose as 180, and working angles back from a
                // quaternion can give a value just short of it. The text must keep the authored
                // sign and the round number.
                o.Transform.LocalRotation = MathHelper.Euler(0, -180, 0);
                o.AddComponent<Kitchen>().Turn = MathHelper.Euler(10, 90, 0);
            },
            ["\"rotation\": [0, -180, 0]", "\"Turn\": [10, 90, 0]"],
            ["179.9"]),
        ["a record's fields at the record's defaults are left out, its other fields kept"] = new(
            o => o.AddComponent<Kitchen>().Waves.Add(new Wave { Count = 2 }),
            ["\"Waves\": [{ \"Count\": 2 }]"],
            ["\"Delay\"", "\"Offset\""]),
        ["a record where the component has none is written even when all its fields are defaults"] = new(
            o => o.AddComponent<Kitchen>().Single = new Wave(),
            ["\"Single\": {}"],
            []),
        ["a record equal to the component's own default record is left out whole"] = new(
            o => o.AddComponent<Gearbox>().Main = new Gear { Ratio = 3f },
            ["{ \"type\": \"Gearbox\" }"],
            ["\"Main\""]),
        ["a nested value equal to the record's default but not the owner's is kept as the record's default"] = new(
            o => o.AddComponent<Gearbox>().Main = new Gear { Ratio = 1f, Teeth = 12 },
            ["\"Main\": { \"Teeth\": 12 }"],
            ["\"Ratio\""]),
        ["inactive objects and disabled components say so"] = new(
            o =>
            {
                // Both flags are written when false; the first case shows that they are left out
                // when true.
                o.SetActiveSelfRaw(false);
                o.AddComponent<CreationProbe>().SetEnabledRaw(false);
            },
            ["\"active\": false", "\"enabled\": false"],
            []),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_compact_form_writes_what_differs_and_reads_back_the_same(string name)
    {
        var @case = Cases[name];
        using var folder = new AssetFolder();
        var root = SceneObject.CreateDetached("Root");
        @case.Build(root);

        var problems = new List<SceneProblem>();
        // The writer and the loader share one problem list, so a single emptiness check covers
        // both directions.
        var text = new SceneFileWriter(folder.Registry).WriteScene([root], problems);
        folder.Write("scenes/compact.json", text);
        var loaded = folder.Load("scenes/compact.json", problems);

        Assert.Empty(problems);
        foreach (var fragment in @case.Written)
        {
            Assert.Contains(fragment, text);
        }

        foreach (var fragment in @case.LeftOut)
        {
            Assert.DoesNotContain(fragment, text);
        }

        // Three comparisons of the same trees: the test helper's, the writer's own
        // FirstDifference, where null means no difference, and the full text with defaults
        // included. The last one shows a left-out value that came back as something other than its
        // default.
        TreeAssert.Equal([root], loaded);
        Assert.Null(SceneFileWriter.FirstDifference([root], loaded));
        Assert.Equal(Every(folder, [root]), Every(folder, loaded));
    }

    [Fact]
    public void A_rotation_that_no_euler_angles_give_back_exactly_reads_back_to_float_precision()
    {
        using var folder = new AssetFolder();
        var root = SceneObject.CreateDetached("Root");
        root.Transform.LocalRotation = MathHelper.Euler(12.3456789f, 45.678901f, 1.2345678f);

        var problems = new List<SceneProblem>();
        var text = new SceneFileWriter(folder.Registry).WriteScene([root], problems);
        folder.Write("scenes/turned.json", text);
        var loaded = folder.Load("scenes/turned.json", problems);

        Assert.Empty(problems);
        // The fragment stops after 12.3456, since the digits behind it may shift when angles are
        // worked back from the quaternion.
        Assert.Contains("\"rotation\": [12.3456", text);
        // FirstDifference allows for float rounding in rotations, so the comparison here rests on
        // it alone.
        Assert.Null(SceneFileWriter.FirstDifference([root], loaded));
    }

    [Fact]
    public void The_tree_comparison_sees_what_a_file_would_change()
    {
        using var folder = SceneFileRoundTripTests.KitchenFolder();
        var problems = new List<SceneProblem>();
        // Each row makes one change to a loaded kitchen scene and gives the start of the message
        // FirstDifference must return, which begins with the object's path.
        var cases = new (string Change, Action<SceneObject> Apply, string Expected)[]
        {
            ("a pitch turned by a tenth of a degree", o => o.Transform.LocalRotation = MathHelper.Euler(10.1f, 90, 0), "Main: the rotation turns by"),
            ("a reference to another object", o => o.GetComponent<Kitchen>()!.Other = o, "Main: Kitchen.Other: refers to another object"),
            ("a value in a record in a list", o => o.GetComponent<Kitchen>()!.Waves[0].Delay = 0.25f, "Main: Kitchen.Waves[0].Delay: 0.5 before, 0.25 after"),
            ("a hook call dropped", o => o.GetComponent<Kitchen>()!.OnDone.Calls.RemoveAt(1), "Main: Kitchen.OnDone: 2 calls before, 1 after"),
            ("a child made inactive", o => o.Transform.Find("Lamp")!.SceneObject.SetActiveSelfRaw(false), "Main/Lamp: name, tag, layer or active flag differ"),
        };
        foreach (var (change, apply, expected) in cases)
        {
            // Both trees are loaded anew for each row, so one row's change cannot reach the next.
            var before = folder.Load("scenes/kitchen.json", problems);
            var after = folder.Load("scenes/kitchen.json", problems);
            // The untouched pair must compare equal first; otherwise the difference found below
            // might not come from the change.
            Assert.Null(SceneFileWriter.FirstDifference(before, after));
            apply(after[0]);
            var difference = SceneFileWriter.FirstDifference(before, after);
            // Comparing with true also turns a null difference, where the change went unseen, into
            // a failure. A prefix is enough because the rotation message goes on with the amount.
            Assert.True(difference?.StartsWith(expected, StringComparison.Ordinal) == true, $"{change}: {difference}");
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Long_lists_break_over_lines_and_every_line_stays_within_the_width()
    {
        using var folder = new AssetFolder();
        var root = SceneObject.CreateDetached("Root");
        var k = root.AddComponent<Kitchen>();
        for (var i = 0; i < 60; i++)
        {
            // Quarters are exact in binary and print short. Sixty of them on one line would take
            // about 400 characters.
            k.Weights.Add(i + 0.25f);
        }

        var text = new SceneFileWriter(folder.Registry).WriteScene([root], new List<SceneProblem>());

        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= SceneFileWriter.LineWidth, line));
        // Once a list breaks, each number stands on its own indented line.
        Assert.Contains("\n              0.25,\n", text);
    }

    [Fact]
    public void Components_a_generator_adds_to_its_own_object_are_not_written_twice()
    {
        // Regression: the writer wrote the generator's own additions, so each load added them once more.
        using var folder = new AssetFolder().Write("scenes/fitted.json", """
            { "objects": [{ "id": "a", "name": "A", "components": [{ "type": "SelfFitter", "fields": { "Size": 2 } }] }] }
            """);
        var problems = new List<SceneProblem>();
        // After this load the object holds the authored SelfFitter and the Gearbox it generated.
        // The text must name the first alone, and the second load then generates the Gearbox
        // again. Had it been written too, the second tree would hold two.
        var first = folder.Load("scenes/fitted.json", problems);
        var text = new SceneFileWriter(folder.Registry).WriteScene(first, problems);
        folder.Write("scenes/written.json", text);
        var second = folder.Load("scenes/written.json", problems);

        Assert.Empty(problems);
        Assert.DoesNotContain("Gearbox", text);
        TreeAssert.Equal(first, second);
    }

    /// <summary>
    /// With EveryValue set, the text includes values at their defaults. It serves for comparison,
    /// so its problems go into a list nobody reads.
    /// </summary>
    private static string Every(AssetFolder folder, List<SceneObject> roots) =>
        new SceneFileWriter(folder.Registry) { EveryValue = true }.WriteScene(roots, new List<SceneProblem>());
}
