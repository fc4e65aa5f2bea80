/*
 * Times how long scene files take to load and write, next to building a similar tree directly in
 * code. Run makes a temporary asset folder, and for each object count it writes two generated
 * scenes into it: a tree of many objects and a single object with a block grid. The loader reads
 * the tree, the writer is timed on the roots that load produced, and then the code-built tree and
 * the grid file are timed. One table row is printed per count, and the folder is deleted at the
 * end.
 */
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Bench;

/// <summary>Loading and writing scene files of a few thousand objects, against building the same tree in code.</summary>
public sealed class SceneFileBench : IBenchmark
{
    public string Name => "scenefiles";

    public string Description => "scene file load (parse, objects, fields, references) and write, against building in code";

    public void Run()
    {
        // The fresh GUID gives each run its own folder, so two runs at once do not overwrite each
        // other's scenes.
        var root = Path.Combine(Path.GetTempPath(), "scenefile-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The name Brick must match the one used in both generated scenes and in BuildInCode,
        // which look the material up by it.
        File.WriteAllText(Path.Combine(root, "materials.json"), """{ "materials": [{ "name": "Brick", "color": "#C8553D" }] }""");
        try
        {
            var assets = new AssetRegistry(root);
            assets.LoadMaterials();
            var loader = new SceneFileLoader(assets);
            Console.WriteLine($"{"objects",8} {"file KB",8} {"load ms",8} {"write ms",9} {"code ms",8} {"grid ms",8}");
            foreach (var count in new[] { 1000, 3000, 6000 })
            {
                File.WriteAllText(Path.Combine(root, "scenes", "big.json"), BigScene(count));
                File.WriteAllText(Path.Combine(root, "scenes", "grid.json"), GridScene(count));
                var size = new FileInfo(Path.Combine(root, "scenes", "big.json")).Length / 1024.0;
                var problems = new List<SceneProblem>();
                // Each timed load replaces this list, so the writer below gets the roots of the
                // last one.
                List<SceneObject> roots = [];
                var load = Measure.MedianMilliseconds(() => roots = loader.LoadDetached("scenes/big.json", problems), 15, 5);
                // A problem in any of the loads ends the run, so no row is printed for a tree that
                // loaded with problems.
                if (problems.Count > 0)
                {
                    throw new InvalidOperationException(problems[0].ToString());
                }

                var writer = new SceneFileWriter(assets);
                var write = Measure.MedianMilliseconds(() => writer.WriteScene(roots, problems), 15, 5);
                var code = Measure.MedianMilliseconds(() => BuildInCode(count, assets), 7);
                var grid = Measure.MedianMilliseconds(() => loader.LoadDetached("scenes/grid.json", problems), 7);
                Console.WriteLine($"{count,8} {size,8:0} {load,8:0.0} {write,9:0.0} {code,8:0.0} {grid,8:0.0}");
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Rows of parents with ten children each: a renderer with mesh and material, a light on every tenth, references between them.</summary>
    private static string BigScene(int count)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        // A row is one parent and ten children, so the count is rounded down to a multiple of 11:
        // 1000 gives 90 rows, 990 objects.
        var parents = count / 11;
        for (var p = 0; p < parents; p++)
        {
            sb.Append($$"""{ "id": "p{{p}}", "name": "Row {{p}}", "position": [{{p}}, 0, 0], "components": [{ "type": "Light", "fields": { "Type": "Point", "Color": "#FFE8A3", "Range": 4 } }], "children": [""");
            for (var c = 0; c < 10; c++)
            {
                sb.Append($$"""{ "id": "c{{p}}_{{c}}", "name": "Block {{c}}", "position": [0, {{c}}, 0], "rotation": [0, {{c * 9}}, 0], "components": [{ "type": "MeshRenderer", "fields": { "Mesh": { "asset": "cube" }, "Materials": [{ "asset": "Brick" }], "Tint": [1, 0.5, 0.5, 1], "CastShadows": false } }] }""");
                // The parent's text leaves its children array open; the tenth child closes both
                // the array and the parent.
                sb.Append(c < 9 ? "," : "]}");
            }

            sb.Append(p < parents - 1 ? ",\n" : "\n");
        }

        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// One object whose grid is a cube with about count cells: 1000 gives a side of 10, 3000 a side
    /// of 14, or 2744 cells.
    /// </summary>
    private static string GridScene(int count)
    {
        var side = (int)Math.Round(Math.Cbrt(count));
        return $$"""{ "objects": [{ "name": "Grid", "components": [{ "type": "BlockGrid", "fields": { "Columns": {{side}}, "Rows": {{side}}, "Floors": {{side}}, "Mesh": { "asset": "cube" }, "Material": { "asset": "Brick" } } }] }] }""";
    }

    /// <summary>
    /// Makes the same rows and blocks as BigScene, but sets only the light's range and each block's
    /// mesh and material; positions, rotations, tint and shadows keep their defaults.
    /// </summary>
    private static void BuildInCode(int count, AssetRegistry assets)
    {
        var mesh = assets.GetMesh("cube");
        var material = assets.GetMaterial("Brick")!;
        for (var p = 0; p < count / 11; p++)
        {
            var row = SceneObject.CreateDetached($"Row {p}");
            row.AddComponent<Light>().Range = 4f;
            for (var c = 0; c < 10; c++)
            {
                var block = SceneObject.CreateDetached($"Block {c}");
                block.Transform.SetParent(row.Transform, false);
                var r = block.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials.Add(material);
            }
        }
    }
}
