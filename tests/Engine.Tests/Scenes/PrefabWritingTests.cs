// Writing prefab instances: linked to their prefab with only what differs as overrides, or written in full when overrides cannot say it.
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Each case loads the yard, changes it in memory, writes it, loads the written text and compares
/// both trees. Fragments of the text show which form the writer chose: linked with overrides, or in
/// full.
/// </summary>
public class PrefabWritingTests
{
    /// <summary>
    /// "shut" and "Ring" occur here and not in the yard, so finding either in a written scene means
    /// that prefab content was copied into it.
    /// </summary>
    private const string Crate = """
        {
          "id": "crate", "name": "Crate",
          "components": [
            { "type": "Kitchen", "fields": { "Count": 1, "Partner": { "ref": "lid" }, "OnDone": [{ "target": "lid", "component": "Kitchen", "method": "Ring" }] } },
            { "type": "CreationProbe" }
          ],
          "children": [
            { "id": "lid", "name": "Lid", "position": [0, 1, 0], "components": [{ "type": "Kitchen", "fields": { "Label": "shut", "Other": { "path": "Crate" } } }],
              "children": [{ "name": "Knob" }] }
          ]
        }
        """;

    /// <summary>
    /// The big crate's scale stands under the empty override key here, but the writer is expected
    /// to put it on the instance and keep just the Kitchen field under that key.
    /// </summary>
    private const string Yard = """
        { "objects": [
          { "prefab": "prefabs/crate.json", "id": "small" },
          { "prefab": "prefabs/crate.json", "id": "big", "name": "Big Crate", "position": [5, 0, 0],
            "overrides": {
              "": { "scale": [2, 2, 2], "fields": { "Kitchen": { "Count": 5 } } },
              "Lid": { "name": "Open Lid", "active": false, "fields": { "Kitchen": { "Label": "open", "Other": { "ref": "player" } } } },
              "Lid/Knob": { "tag": "Handle" }
            } },
          { "id": "player", "name": "Player", "components": [{ "type": "Kitchen", "fields": { "Partner": { "ref": "big/lid" } } }] }
        ] }
        """;

    /// <summary>
    /// Change edits the loaded roots, Written lists fragments that must appear and LeftOut those
    /// that must not. Fragments are matched literally, including line breaks and indentation, so a
    /// change in the writer's layout breaks them.
    /// </summary>
    private static readonly Dictionary<string, (Action<List<SceneObject>> Change, string[] Written, string[] LeftOut)> Cases = new()
    {
        ["instances keep their prefab and write only their overrides"] = (
            _ => { },
            ["\"prefab\": \"prefabs/crate.json\",\n      \"id\": \"small\"", "\"Lid/Knob\": { \"tag\": \"Handle\" }", "{ \"ref\": \"big/lid\" }",
                "\"\": { \"fields\": { \"Kitchen\": { \"Count\": 5 } } }", "\"scale\": [2, 2, 2]"],
            ["CreationProbe", "\"shut\"", "\"Ring\""]),
        ["an instance changed in code is written with the change as an override"] = (
            roots => roots[0].Transform.Find("Lid")!.SceneObject.GetComponent<Kitchen>()!.Speed = 3f,
            ["\"Lid\": { \"fields\": { \"Kitchen\": { \"Speed\": 3 } } }"],
            []),
        ["an instance with a component switched off is written in full"] = (
            roots => roots[0].GetComponent<CreationProbe>()!.SetEnabledRaw(false),
            ["\"enabled\": false", "\"shut\""],
            []),
        ["an instance with a child added in code is written in full"] = (
            roots => SceneObject.CreateDetached("Extra").Transform.SetParent(roots[0].Transform, false),
            ["\"name\": \"Extra\"", "\"shut\""],
            []),
    };

    /// <summary>
    /// The theory passes just the key, and the test looks up the delegate and fragments itself.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Written_instances_load_back_the_same(string name)
    {
        var (change, written, leftOut) = Cases[name];
        using var folder = new AssetFolder().Write("prefabs/crate.json", Crate).Write("scenes/yard.json", Yard);
        var problems = new List<SceneProblem>();
        var roots = folder.Load("scenes/yard.json", problems);
        // Must run before writing: the changed roots are both the writer's input and the expected
        // tree of the final comparison.
        change(roots);

        var text = new SceneFileWriter(folder.Registry).WriteScene(roots, problems);
        folder.Write("scenes/written.json", text);
        var loaded = folder.Load("scenes/written.json", problems);

        // The same list went through the first load, the write and the second load, so one check
        // covers all three.
        Assert.Empty(problems);
        foreach (var fragment in written)
        {
            Assert.Contains(fragment, text);
        }

        foreach (var fragment in leftOut)
        {
            Assert.DoesNotContain(fragment, text);
        }

        TreeAssert.Equal(roots, loaded);
        // The writer's own comparison must agree with TreeAssert that nothing differs, which it
        // reports as null.
        Assert.Null(SceneFileWriter.FirstDifference(roots, loaded));
    }
}
