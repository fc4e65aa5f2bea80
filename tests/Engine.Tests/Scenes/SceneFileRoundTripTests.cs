// Reading every kind of authored value from a scene file, and writing a live tree back so that it loads the same.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.Scenes;

/// <summary>
/// Each test makes its own AssetFolder and disposes it through using. One list of SceneProblem
/// gathers what loading and writing report, so a test that expects success only has to find that
/// list empty at its end.
/// </summary>
public class SceneFileRoundTripTests
{
    /// <summary>
    /// The values here are repeated as expectations in Every_value_kind_is_read_into_the_fields, so
    /// change both together. A "ref" matches an "id" in this text, and a "path" follows object
    /// names from the root, as in Main/Helper. Main refers to helper before helper is declared, and
    /// helper refers back to main, so references can't be settled in one pass from top to bottom.
    /// </summary>
    internal const string KitchenScene = """
        {
          "name": "kitchen",
          "objects": [
            {
              "id": "main", "name": "Main", "tag": "Player", "layer": 3,
              "position": [1, 2, 3], "rotation": [10, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "Kitchen", "fields": {
                  "Count": 7, "Speed": 2.5, "Loud": true, "Label": "hello", "Mood": "Angry",
                  "Size": [1, 2], "Offset": [0.5, -1, 4], "Extra": [1, 2, 3, 4], "Turn": [0, 45, 0],
                  "Tint": "#FF800040", "Area": [1, 2, 30, 40],
                  "Weights": [0.25, 0.5], "Steps": [3, 1, 2],
                  "Waves": [{ "Count": 2, "Delay": 0.5, "Offset": [0, 1, 0], "Owner": { "ref": "helper" } }],
                  "Single": { "Count": 9 },
                  "Span": { "Min": -1, "Max": 1 }, "Limit": 2.5,
                  "Other": { "ref": "helper" }, "OtherTransform": { "ref": "lamp" },
                  "Partner": { "ref": "helper" }, "Lamp": { "ref": "lamp" },
                  "Targets": [{ "ref": "lamp" }, { "path": "Main" }],
                  "Shape": { "asset": "wedge" }, "Paint": { "asset": "Red" }, "Sound": { "asset": "beep" },
                  "Tuning": { "asset": "fast" },
                  "OnDone": [
                    { "path": "Main/Helper", "component": "Kitchen", "method": "Ring" },
                    { "target": "main", "component": "Kitchen", "method": "Ring" }
                  ],
                  "_secret": 42
                } },
                { "type": "CreationProbe", "enabled": false, "fields": { "Note": "off" } }
              ],
              "children": [
                { "id": "helper", "name": "Helper", "active": false,
                  "components": [{ "type": "Kitchen", "fields": { "Partner": { "ref": "main" } } }] },
                { "id": "lamp", "name": "Lamp", "components": [{ "type": "Light", "fields": { "Type": "Spot", "Color": [0.1, 0.2, 0.3, 1] } }] },
                { "id": "ui", "name": "Panel", "ui": true, "rect": { "AnchorMin": [0, 0], "AnchorMax": [1, 0.5], "SizeDelta": [-20, 0] } }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Writes the scene with the material and data files it names, and hands the folder to the
    /// caller, who must dispose it. The scene asks for the Tuning asset as "fast", which is the
    /// data file's name without its extension.
    /// </summary>
    internal static AssetFolder KitchenFolder()
    {
        var folder = new AssetFolder()
            .Write("materials.json", """{ "materials": [{ "name": "Red", "color": "#FF0000", "floats": { "_Glossiness": 0.3 }, "keywords": ["BEND"], "renderQueue": 2450 }] }""")
            .Write("data/fast.json", """{ "type": "Tuning", "fields": { "Power": 3.5, "Label": "fast", "Gears": [1, 2, 3] } }""")
            .Write("scenes/kitchen.json", KitchenScene);
        // Materials are loaded before any test loads the scene, whose Paint field names Red. An
        // unreadable material stops the test here and not later as a puzzling mismatch in Paint.
        Assert.Empty(folder.Registry.LoadMaterials());
        return folder;
    }

    [Fact]
    public void Every_value_kind_is_read_into_the_fields()
    {
        using var folder = KitchenFolder();
        var problems = new List<SceneProblem>();
        var roots = folder.Load("scenes/kitchen.json", problems);
        // Checked ahead of the values, so a field that failed to read shows up as its reported
        // problem and not as a wrong value further down.
        Assert.Empty(problems);

        var main = Assert.Single(roots);
        var helper = main.Transform.Find("Helper")!.SceneObject;
        var lamp = main.Transform.Find("Lamp")!.SceneObject;
        var k = main.GetComponent<Kitchen>()!;
        Assert.Equal(("Player", 3), (main.Tag, main.Layer));
        Assert.Equal(new Vector3(1, 2, 3), main.Transform.LocalPosition);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped. The bound 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(MathHelper.Euler(10, 90, 0), main.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal((7, 2.5f, true, "hello", Mood.Angry), (k.Count, k.Speed, k.Loud, k.Label, k.Mood));
        // The hex digits are read in the order red, green, blue, alpha: FF is 255, 80 is 128, 00
        // is 0 and 40 is 64, each divided by 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), k.Tint);
        Assert.Equal(new Rect(1, 2, 30, 40), k.Area);
        Assert.Equal([3, 1, 2], k.Steps);
        Assert.Equal((2, 0.5f, Vector3.UnitY), (k.Waves[0].Count, k.Waves[0].Delay, k.Waves[0].Offset));
        Assert.Same(helper.GetComponent<Kitchen>(), k.Waves[0].Owner);
        Assert.Equal(9, k.Single!.Count);
        Assert.Equal((1f, 2.5f), (k.Span.Max, k.Limit));
        // The field's type decides what a reference yields: the same "helper" gives the object for
        // Other but its Kitchen component for Partner.
        Assert.Same(helper, k.Other);
        Assert.Same(lamp.Transform, k.OtherTransform);
        Assert.Same(helper.GetComponent<Kitchen>(), k.Partner);
        Assert.Same(k, helper.GetComponent<Kitchen>()!.Partner);
        Assert.Equal(LightType.Spot, k.Lamp!.Type);
        // The first target is found by id and the second by path. The list must keep the order of
        // the file.
        Assert.Equal([lamp, main], k.Targets);
        Assert.Same(folder.Registry.GetMesh("wedge"), k.Shape);
        Assert.Equal((2450, 0.3f, true), (k.Paint!.RenderQueue, k.Paint.GetFloat("_Glossiness"), k.Paint.IsKeywordEnabled("BEND")));
        Assert.Same(folder.Registry.GetClip("beep"), k.Sound);
        Assert.Equal((3.5f, "fast", 3), (k.Tuning!.Power, k.Tuning.Label, k.Tuning.Gears.Count));
        Assert.Equal(42, k.Secret);
        Assert.False(main.GetComponent<CreationProbe>()!.Enabled);
        Assert.False(helper.ActiveSelf);
        // The "ui" flag makes the object carry a RectTransform, and IsType accepts that exact type
        // only.
        var panel = Assert.IsType<RectTransform>(main.Transform.Find("Panel"));
        Assert.Equal(new Vector2(1, 0.5f), panel.AnchorMax);

        // The event holds two calls, one found by path and one by id, so one Invoke rings each
        // Kitchen once. The helper is inactive, and its call must arrive all the same.
        k.OnDone.Invoke();
        Assert.Equal((1, 1), (helper.GetComponent<Kitchen>()!.Rang, k.Rang));
    }

    [Fact]
    public void A_written_tree_loads_back_the_same()
    {
        using var folder = KitchenFolder();
        var problems = new List<SceneProblem>();
        var first = folder.Load("scenes/kitchen.json", problems);
        // The same problems list goes through the first load, the write and the second load, so a
        // single check for emptiness covers all three.
        var text = new SceneFileWriter(folder.Registry).WriteScene(first, problems);
        folder.Write("scenes/written.json", text);
        var second = folder.Load("scenes/written.json", problems);

        Assert.Empty(problems);
        TreeAssert.Equal(first, second);
    }

    /// <summary>
    /// These objects never came from a file and are given no ids here, so the references to B and
    /// its Kitchen, in Partner, Targets and OnDone, survive only if the writer makes up ids and
    /// uses them consistently.
    /// </summary>
    [Fact]
    public void A_tree_built_in_code_round_trips_with_fresh_ids()
    {
        using var folder = new AssetFolder();
        var a = SceneObject.CreateDetached("A");
        var b = SceneObject.CreateDetached("B");
        b.Transform.SetParent(a.Transform, false);
        b.Transform.LocalPosition = new Vector3(0, 3, 0);
        var ka = a.AddComponent<Kitchen>();
        var kb = b.AddComponent<Kitchen>();
        ka.Partner = kb;
        ka.Targets.Add(b);
        // Taken from the folder's registry, so the writer can find a name for it. A material made
        // with new, as in the next test, has none.
        ka.Shape = folder.Registry.GetMesh("cube");
        ka.OnDone.AddCall(kb, nameof(Kitchen.Ring));

        var problems = new List<SceneProblem>();
        folder.Write("scenes/code.json", new SceneFileWriter(folder.Registry).WriteScene([a], problems));
        var loaded = folder.Load("scenes/code.json", problems);

        Assert.Empty(problems);
        TreeAssert.Equal([a], loaded);
    }

    /// <summary>
    /// The writer reports a value it can't express and does not throw. Only the reports matter
    /// here, so the returned text is ignored.
    /// </summary>
    [Fact]
    public void Values_that_cannot_be_written_are_reported_not_dropped_silently()
    {
        using var folder = new AssetFolder();
        var outside = SceneObject.CreateDetached("Outside");
        var a = SceneObject.CreateDetached("A");
        var k = a.AddComponent<Kitchen>();
        // Outside is neither in the list passed to WriteScene nor below A, so the file would have
        // no object for the reference to point to.
        k.Other = outside;
        k.Paint = new Material("Unregistered");

        var problems = new List<SceneProblem>();
        new SceneFileWriter(folder.Registry).WriteScene([a], problems, "out.json");

        // The whole text is compared, which fixes the order of a report: the file name passed to
        // WriteScene, the object, the component's field, then the reason.
        Assert.Contains(problems, p => p.ToString() == "out.json: A: Kitchen.Other: refers to an object outside the written tree; written as null");
        Assert.Contains(problems, p => p.Field == "Kitchen.Paint" && p.Reason.Contains("not a registered asset"));
    }

    [Fact]
    public void A_tall_hierarchy_round_trips_past_the_default_json_depth()
    {
        // Each object nests three JSON levels (object, children list, object): 60 levels need depth 180.
        using var folder = new AssetFolder();
        var root = SceneObject.CreateDetached("Level 0");
        var t = root.Transform;
        // Level 0 is the root, so 59 children make 60 objects. Moving t to the new child hangs
        // each object below the last one; without that they would all be siblings and the file
        // would stay shallow. A depth limit of 64, the reading default of System.Text.Json, would
        // be passed at about the 22nd object.
        for (var i = 1; i < 60; i++)
        {
            var child = SceneObject.CreateDetached($"Level {i}");
            child.Transform.SetParent(t, false);
            t = child.Transform;
        }

        var problems = new List<SceneProblem>();
        folder.Write("scenes/tall.json", new SceneFileWriter(folder.Registry).WriteScene([root], problems));
        var loaded = folder.Load("scenes/tall.json", problems);

        Assert.Empty(problems);
        TreeAssert.Equal([root], loaded);
    }
}
