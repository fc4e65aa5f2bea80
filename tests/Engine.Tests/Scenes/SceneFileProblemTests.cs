// What the loader reports for broken scene files (file, object path, field, reason), and that a broken file never stops the game.
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// The tests put a mistake into a small scene, load it through AssetFolder and compare the
/// problem's text, mostly word for word, so rewording a loader message means changing the rows
/// here. The last test runs broken files in a HeadlessHost, where problems end up in its Errors.
/// </summary>
public class SceneFileProblemTests
{
    /// <summary>
    /// Object A comes first with the id "a" and a Kitchen, so rows have a valid target for
    /// references and an id to clash with. The $$ prefix makes single braces plain JSON and double
    /// braces the inserted text.
    /// </summary>
    private static string Scene(string objects) => $$"""{ "objects": [ { "id": "a", "name": "A", "components": [{ "type": "Kitchen" }] }, {{objects}} ] }""";

    /// <summary>
    /// Puts the fields on a Kitchen in the child C of B, so that messages must show the nested path
    /// "B/C". The argument is the inside of the fields object, without its braces.
    /// </summary>
    private static string WithKitchen(string fields) => Scene($$"""{ "id": "b", "name": "B", "children": [ { "name": "C", "components": [{ "type": "Kitchen", "fields": { {{fields}} } }] } ] }""");

    /// <summary>
    /// Each row holds a scene and the full message, which reads file, object path, component and
    /// field, then reason. A row may contain one mistake only, because the test demands a single
    /// problem. List positions count from 0: in Weights [1, "x"] the bad item is Weights[1]. Rows
    /// whose prefab cannot be loaded show no object name.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { Scene("""{ "name": "B", "components": [{ "type": "Blender" }] }"""), "bad.json: B: components[0]: unknown component type 'Blender'" },
        { Scene("""{ "name": "B", "components": [{ "type": "Transform" }] }"""), "bad.json: B: components[0]: unknown component type 'Transform'" },
        { WithKitchen("\"Cuont\": 1"), "bad.json: B/C: Kitchen.Cuont: unknown field 'Cuont' on Kitchen" },
        { WithKitchen("\"Rang\": 1"), "bad.json: B/C: Kitchen.Rang: unknown field 'Rang' on Kitchen" },
        { WithKitchen("\"Count\": \"seven\""), "bad.json: B/C: Kitchen.Count: expected a whole number, got a string" },
        { WithKitchen("\"Count\": 1.5"), "bad.json: B/C: Kitchen.Count: expected a whole number, got 1.5" },
        { WithKitchen("\"Loud\": 1"), "bad.json: B/C: Kitchen.Loud: expected true or false, got a number" },
        { WithKitchen("\"Offset\": [1, 2]"), "bad.json: B/C: Kitchen.Offset: expected 3 numbers [x, y, z], got a list" },
        { WithKitchen("\"Tint\": \"#12345\""), "bad.json: B/C: Kitchen.Tint: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got a string" },
        { WithKitchen("\"Weights\": [1, \"x\"]"), "bad.json: B/C: Kitchen.Weights[1]: expected a number, got a string" },
        { WithKitchen("\"Waves\": [{ \"Cnt\": 1 }]"), "bad.json: B/C: Kitchen.Waves[0].Cnt: unknown field 'Cnt' on Wave" },
        { WithKitchen("\"Fragile\": { \"Value\": 1 }"), "bad.json: B/C: Kitchen.Fragile: a Fragile could not be made: not today" },
        { WithKitchen("\"Mood\": \"Happy\""), "bad.json: B/C: Kitchen.Mood: 'Happy' is not a Mood (Calm, Angry)" },
        { WithKitchen("\"Other\": { \"ref\": \"ghost\" }"), "bad.json: B/C: Kitchen.Other: no object with id 'ghost'" },
        { WithKitchen("\"Other\": { \"path\": \"B/Nope\" }"), "bad.json: B/C: Kitchen.Other: no object at path 'B/Nope'" },
        { WithKitchen("\"Other\": 3"), "bad.json: B/C: Kitchen.Other: expected a reference {\"ref\": \"id\"} or {\"path\": \"Root/Child\"}, got a number" },
        { WithKitchen("\"Lamp\": { \"ref\": \"a\" }"), "bad.json: B/C: Kitchen.Lamp: 'A' has no Light component" },
        { WithKitchen("\"Partner\": { \"ref\": \"a\", \"component\": \"Light\" }"), "bad.json: B/C: Kitchen.Partner: Light does not fit a field of type Kitchen" },
        { WithKitchen("\"Paint\": { \"asset\": \"Blue\" }"), "bad.json: B/C: Kitchen.Paint: no material named 'Blue'" },
        { WithKitchen("\"Tuning\": { \"asset\": \"slow\" }"), "bad.json: B/C: Kitchen.Tuning: no data asset named 'slow' (no file data/slow.json)" },
        { WithKitchen("\"Tuning\": { \"asset\": \"../../etc/passwd\" }"), "bad.json: B/C: Kitchen.Tuning: 'data/../../etc/passwd.json' points outside the asset folder" },
        { WithKitchen("\"OnDone\": [{ \"target\": \"a\", \"component\": \"Kitchen\", \"method\": \"Ding\" }]"), "bad.json: B/C: Kitchen.OnDone[0]: Kitchen has no public parameterless method 'Ding'" },
        { WithKitchen("\"OnDone\": [{ \"target\": \"a\", \"component\": \"Kitchen\", \"method\": \"RingWith\" }]"), "bad.json: B/C: Kitchen.OnDone[0]: Kitchen has no public parameterless method 'RingWith'" },
        { WithKitchen("\"OnDone\": [{ \"target\": \"a\", \"component\": \"Light\", \"method\": \"Ring\" }]"), "bad.json: B/C: Kitchen.OnDone[0]: 'A' has no Light component" },
        { Scene("""{ "id": "a", "name": "B" }"""), "bad.json: B: id: the id 'a' is used twice in this file" },
        { Scene("""{ "name": "B", "layer": 40 }"""), "bad.json: B: layer: expected a layer from 0 to 31, got 40" },
        { Scene("""{ "name": "B", "colour": "red" }"""), "bad.json: B: colour: unknown key 'colour'" },
        { Scene("""{ "name": "B", "rect": {} }"""), "bad.json: B: rect: only user-interface objects (\"ui\": true) have a rect" },
        { Scene("""{ "prefab": "prefabs/none.json" }"""), "bad.json: prefab: no prefab file 'prefabs/none.json'" },
        { Scene("""{ "prefab": "../outside.json" }"""), "bad.json: prefab: '../outside.json' points outside the asset folder" },
        { Scene("""{ "prefab": "/etc/hosts" }"""), "bad.json: prefab: '/etc/hosts' must be a relative path with '/' separators inside the asset folder" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_the_message_that_names_file_object_field_and_reason(string json, string expected)
    {
        using var folder = new AssetFolder().Write("bad.json", json);
        var problems = new List<SceneProblem>();
        folder.Load("bad.json", problems);
        // Also fails if one mistake sets off a second message.
        var p = Assert.Single(problems);
        Assert.Equal(expected, p.ToString());
    }

    [Theory]
    [InlineData("{\n  \"objects\": [\n    { \"name\": \"A\" }\n    { \"name\": \"B\" }\n  ]\n}", "bad.json: line 4, column 5: malformed JSON: ")]
    [InlineData("{ \"objects\": [", "bad.json: line 1, column 15: malformed JSON: ")]
    [InlineData("[]", "bad.json: objects: a scene file needs an \"objects\" list")]
    public void Malformed_files_name_the_line(string json, string expectedStart)
    {
        using var folder = new AssetFolder().Write("bad.json", json);
        var problems = new List<SceneProblem>();
        // A file that cannot be parsed gives an empty list, neither null nor an exception.
        Assert.Empty(folder.Load("bad.json", problems));
        Assert.StartsWith(expectedStart, Assert.Single(problems).ToString());
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_and_the_good_parts_still_load()
    {
        // Five mistakes are mixed with good values, before and after them, to show that loading
        // goes on past each one.
        using var folder = new AssetFolder().Write("bad.json", """
            { "objects": [
              { "id": "a", "name": "A", "components": [
                { "type": "Kitchen", "fields": { "Count": 3, "Mood": "Sad", "Speed": 4, "Other": { "ref": "nobody" } } },
                { "type": "Toaster" },
                { "type": "Light", "fields": { "Range": 2 } }
              ], "children": [
                { "name": "Kid", "position": [1, 2], "components": [{ "type": "Kitchen", "fields": { "Label": 5 } }] }
              ] }
            ] }
            """);
        var problems = new List<SceneProblem>();
        var root = Assert.Single(folder.Load("bad.json", problems));

        // The order is part of the check. Unknown components and bad transforms of the whole tree
        // come first, then the field problems, again from parent to child. This fits fields being
        // filled once the objects exist, which lets a reference point to an object further down
        // the file.
        Assert.Equal(
            [
                "bad.json: A: components[1]: unknown component type 'Toaster'",
                "bad.json: A/Kid: position: expected 3 numbers [x, y, z], got a list",
                "bad.json: A: Kitchen.Mood: 'Sad' is not a Mood (Calm, Angry)",
                "bad.json: A: Kitchen.Other: no object with id 'nobody'",
                "bad.json: A/Kid: Kitchen.Label: expected a string, got a number",
            ],
            problems.Select(p => p.ToString()));
        var k = root.GetComponent<Kitchen>()!;
        // Count and Speed stand on either side of the bad Mood and are both set, while Mood keeps
        // its default, Calm.
        Assert.Equal((3, 4f, Mood.Calm), (k.Count, k.Speed, k.Mood));
        // The Light follows the unknown Toaster in the list and is still added and filled.
        Assert.Equal(2f, root.GetComponent<Light>()!.Range);
        Assert.Equal("Kid", root.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void A_broken_scene_in_the_build_loads_what_it_can_and_logs_each_problem()
    {
        // One sound file, one with a bad field and an unknown component, and one that is not JSON
        // at all.
        using var folder = new AssetFolder()
            .Write("scenes/good.json", """{ "objects": [{ "name": "Probe", "components": [{ "type": "CreationProbe" }] }] }""")
            .Write("scenes/half.json", """{ "objects": [{ "name": "Probe", "components": [{ "type": "CreationProbe", "fields": { "Note": 1 } }, { "type": "Nope" }] }] }""")
            .Write("scenes/junk.json", "{ not json");
        using var host = new HeadlessHost();
        // The position in this list is the scene's build index, so "good" is scene 0, which the
        // end of the test loads by number.
        host.Engine.Scenes.SetBuild([folder.Loader.Definition("good", "scenes/good.json"), folder.Loader.Definition("half", "scenes/half.json"), folder.Loader.Definition("junk", "scenes/junk.json")]);

        host.Engine.Scenes.LoadSceneNow("half");
        host.Step(2);
        var probe = Assert.Single(host.Engine.Scenes.ActiveScene.Roots).GetComponent<CreationProbe>()!;
        // The component with the bad Note was kept and went live exactly once.
        Assert.Equal(1, probe.Created);
        // Compares the whole error list, so the load and two frames may log nothing else.
        Assert.Equal(["scenes/half.json: Probe: components[1]: unknown component type 'Nope'", "scenes/half.json: Probe: CreationProbe.Note: expected a string, got a number"], host.Errors);

        host.Engine.Scenes.LoadSceneNow("junk");
        host.Step(2);
        // The unreadable scene still becomes the active one, with no objects; the roots of "half"
        // are gone.
        Assert.Empty(host.Engine.Scenes.ActiveScene.Roots);
        // Errors still holds the two entries from "half", so the newest is read from the end.
        // Column 3 is the n of "not", the first character that cannot follow the brace.
        Assert.StartsWith("scenes/junk.json: line 1, column 3: malformed JSON", host.Errors[^1]);

        host.Engine.Scenes.LoadSceneNow(0);
        // Loading still works after a broken scene, and OnCreate has already run when LoadSceneNow
        // returns, without a Step.
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.Roots[0].GetComponent<CreationProbe>()!.Created);
    }
}
