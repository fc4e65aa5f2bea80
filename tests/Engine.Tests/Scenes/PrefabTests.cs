// Prefab files: instances in scenes with overrides, ids across the instance boundary, loaded templates copied with Instantiate, and generators.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// The tests write JSON files into a temporary AssetFolder and load them as detached trees. Where
/// live behaviour matters, a HeadlessHost supplies a running scene for Instantiate to copy into.
/// </summary>
public class PrefabTests
{
    /// <summary>
    /// The root points to its lid by id, and the lid points back to the root by path, so both kinds
    /// of reference can be checked for staying inside one instance. Knob has no id and is reached
    /// by path. CreationProbe shows whether a tree has gone live.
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

    private static AssetFolder CrateFolder() => new AssetFolder().Write("prefabs/crate.json", Crate);

    [Fact]
    public void Instances_take_their_overrides_and_keep_references_inside_themselves()
    {
        // Override keys are paths below the instance root, with the empty key for the root itself.
        // They use the prefab's names: "Lid/Knob" still matches although the same block renames
        // Lid to "Open Lid". From outside, "big/lid" joins the instance id and the id inside the
        // prefab.
        using var folder = CrateFolder().Write("scenes/yard.json", """
            { "objects": [
              { "prefab": "prefabs/crate.json", "id": "small" },
              { "prefab": "prefabs/crate.json", "id": "big", "name": "Big Crate", "position": [5, 0, 0],
                "overrides": {
                  "": { "scale": [2, 2, 2], "fields": { "Kitchen": { "Count": 5 } } },
                  "Lid": { "name": "Open Lid", "active": false, "fields": { "Kitchen": { "Label": "open", "Other": { "ref": "player" } } } },
                  "Lid/Knob": { "tag": "Handle" }
                } },
              { "id": "player", "name": "Player", "components": [{ "type": "Kitchen", "fields": { "Partner": { "ref": "big/lid" }, "Targets": [{ "path": "Big Crate/Lid" }] } }] }
            ] }
            """);
        var problems = new List<SceneProblem>();
        var roots = folder.Load("scenes/yard.json", problems);
        Assert.Empty(problems);

        // Roots come back in the order of the file's objects list.
        var (small, big, player) = (roots[0], roots[1], roots[2]);
        var smallLid = small.Transform.Find("Lid")!.SceneObject;
        var bigLid = big.Transform.Find("Open Lid")!.SceneObject;
        // This instance has no overrides, so it shows the prefab's own values and proves that the
        // changes to the other one did not leak into it.
        Assert.Equal(("Crate", 1, "shut", true), (small.Name, small.GetComponent<Kitchen>()!.Count, smallLid.GetComponent<Kitchen>()!.Label, smallLid.ActiveSelf));
        // The position was written on the instance and the scale under the empty override key, yet
        // both end up on the root.
        Assert.Equal(("Big Crate", 5, new Vector3(5, 0, 0), new Vector3(2)), (big.Name, big.GetComponent<Kitchen>()!.Count, big.Transform.LocalPosition, big.Transform.LocalScale));
        Assert.Equal(("open", false, "Handle"), (bigLid.GetComponent<Kitchen>()!.Label, bigLid.ActiveSelf, bigLid.Transform.GetChild(0).SceneObject.Tag));
        // The override replaces the prefab's path to "Crate" with a reference that is resolved in
        // the scene, outside the instance.
        Assert.Same(player, bigLid.GetComponent<Kitchen>()!.Other);
        Assert.Same(bigLid.GetComponent<Kitchen>(), player.GetComponent<Kitchen>()!.Partner);
        // The path in the file says "Big Crate/Lid": the instance's new name followed by the lid's
        // prefab name, and it still finds the renamed lid.
        Assert.Same(bigLid, Assert.Single(player.GetComponent<Kitchen>()!.Targets));

        // Each instance's own references and hooks stay inside it.
        Assert.Same(smallLid.GetComponent<Kitchen>(), small.GetComponent<Kitchen>()!.Partner);
        // The path "Crate" written in the prefab leads to this instance's own root.
        Assert.Same(small, smallLid.GetComponent<Kitchen>()!.Other);
        Assert.Same(bigLid.GetComponent<Kitchen>(), big.GetComponent<Kitchen>()!.Partner);
        big.GetComponent<Kitchen>()!.OnDone.Invoke();
        // Invoking the hook of the big crate rings its own lid once and leaves the small crate's
        // lid at 0.
        Assert.Equal((1, 0), (bigLid.GetComponent<Kitchen>()!.Rang, smallLid.GetComponent<Kitchen>()!.Rang));
    }

    /// <summary>
    /// Each row is one instance placed in scenes/s.json, with the full text of the single problem
    /// expected. A mistake in the overrides is reported against the scene file, while a mistake
    /// inside a prefab is reported against the prefab's file.
    /// </summary>
    [Theory]
    [InlineData("""{ "prefab": "prefabs/crate.json", "overrides": { "Door": { "name": "X" } } }""", "scenes/s.json: Crate: overrides[Door]: the prefab has no object at 'Door'")]
    [InlineData("""{ "prefab": "prefabs/crate.json", "overrides": { "Lid": { "fields": { "Light": { "Range": 1 } } } } }""", "scenes/s.json: Crate/overrides[Lid]: Light: 'Lid' has no Light component")]
    [InlineData("""{ "prefab": "prefabs/crate.json", "overrides": { "": { "fields": { "Kitchen": { "Cout": 1 } } } } }""", "scenes/s.json: Crate/overrides[]: Kitchen.Cout: unknown field 'Cout' on Kitchen")]
    [InlineData("""{ "prefab": "prefabs/crate.json", "components": [] }""", "scenes/s.json: Crate: components: unknown key 'components' (a prefab instance takes id, name, tag, layer, active, position, rotation, scale, rect and overrides)")]
    [InlineData("""{ "prefab": "prefabs/self.json" }""", "prefabs/self.json: Loop: prefab: 'prefabs/self.json' contains an instance of itself")]
    [InlineData("""{ "prefab": "prefabs/broken.json" }""", "prefabs/broken.json: Crate: Kitchen.Count: expected a whole number, got a string")]
    public void Problems_of_instances_name_the_file_they_were_written_in(string instance, string expected)
    {
        // self.json contains itself, so the loader has to notice the cycle and end with one
        // problem instead of recursing. broken.json has a string where Count needs a whole number.
        using var folder = CrateFolder()
            .Write("prefabs/self.json", """{ "name": "Loop", "children": [{ "prefab": "prefabs/self.json" }] }""")
            .Write("prefabs/broken.json", """{ "name": "Crate", "components": [{ "type": "Kitchen", "fields": { "Count": "x" } }] }""")
            .Write("scenes/s.json", $$"""{ "objects": [ {{instance}} ] }""");
        var problems = new List<SceneProblem>();
        folder.Load("scenes/s.json", problems);
        Assert.Equal(expected, Assert.Single(problems).ToString());
    }

    [Fact]
    public void A_loaded_prefab_is_a_template_that_Instantiate_copies_into_the_scene()
    {
        using var folder = CrateFolder();
        // Declared after the folder, so it is disposed first, while the asset files still exist.
        using var host = new HeadlessHost();
        // Gives Instantiate an active scene to put the copies in; the root count below relies on
        // it starting empty.
        host.Load("empty", _ => { });
        var problems = new List<SceneProblem>();
        var template = folder.Loader.LoadPrefab("prefabs/crate.json", problems)!;
        Assert.Empty(problems);
        // A template belongs to no scene and its OnCreate has not run, so the probe still reads 0.
        Assert.Null(template.Scene);
        Assert.Equal(0, template.GetComponent<CreationProbe>()!.Created);

        var a = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);

        // Each copy ran OnCreate once, and making the copies did not wake the template.
        Assert.Equal((1, 1, 0), (a.GetComponent<CreationProbe>()!.Created, b.GetComponent<CreationProbe>()!.Created, template.GetComponent<CreationProbe>()!.Created));
        Assert.Equal(2, host.Engine.Scenes.ActiveScene.Roots.Count);
        // The copied Partner points at the copy's own lid, not at the template's.
        Assert.Same(a.Transform.Find("Lid")!.SceneObject.GetComponent<Kitchen>(), a.GetComponent<Kitchen>()!.Partner);
        b.GetComponent<Kitchen>()!.OnDone.Invoke();
        // Hook targets are moved to the copy as well: only the lid of b, whose hook was invoked,
        // has rung.
        Assert.Equal((0, 1), (a.Transform.Find("Lid")!.SceneObject.GetComponent<Kitchen>()!.Rang, b.Transform.Find("Lid")!.SceneObject.GetComponent<Kitchen>()!.Rang));
    }

    [Fact]
    public void A_block_grid_builds_its_blocks_once_and_the_writer_leaves_them_out()
    {
        // The grid asks for 3 columns x 2 rows x 2 floors, which makes 12 blocks.
        using var folder = new AssetFolder()
            .Write("materials.json", """{ "materials": [{ "name": "Brick", "color": "#C8553D" }] }""")
            .Write("scenes/city.json", """
                { "objects": [{ "id": "house", "name": "House", "components": [{ "type": "BlockGrid", "fields": {
                  "Columns": 3, "Rows": 2, "Floors": 2, "BlockSize": [1, 0.5, 1], "Spacing": 0.5,
                  "Mesh": { "asset": "cube" }, "Material": { "asset": "Brick" }, "BlockTag": "Block" } }] }] }
                """);
        // Comes before the scene load, because the grid refers to the material "Brick" by name.
        folder.Registry.LoadMaterials();
        var problems = new List<SceneProblem>();
        var house = Assert.Single(folder.Load("scenes/city.json", problems));
        Assert.Empty(problems);

        Assert.Equal(12, house.Transform.ChildCount);
        var last = house.Transform.GetChild(11).SceneObject;
        // The pitch is block size plus spacing: 1.5 across and 0.5 + 0.5 = 1 upwards. Three
        // columns centred on the house lie at x = -1.5, 0 and 1.5, and two rows at z = -0.75 and
        // 0.75. The upper floor's centre is half a block, 0.25, plus one pitch of 1.
        Assert.Equal(new Vector3(1.5f, 0.25f + 1f, 0.75f), last.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 0.5f, 1), last.Transform.LocalScale);
        var renderer = last.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Block", folder.Registry.GetMesh("cube"), folder.Registry.GetMaterial("Brick")), (last.Tag, renderer.Mesh, renderer.SharedMaterial));

        folder.Write("scenes/written.json", new SceneFileWriter(folder.Registry).WriteScene([house], problems));
        var again = Assert.Single(folder.Load("scenes/written.json", problems));
        Assert.Empty(problems);
        // Still 12 after writing and reading back, so the round trip neither loses blocks nor
        // doubles them.
        Assert.Equal(12, again.Transform.ChildCount);

        using var host = new HeadlessHost();
        host.Load("empty", _ => { });
        // The source already has its blocks when it is copied, so the copy must not build a second
        // set on going live.
        Assert.Equal(12, EngineObject.Instantiate(house).Transform.ChildCount);
    }
}
