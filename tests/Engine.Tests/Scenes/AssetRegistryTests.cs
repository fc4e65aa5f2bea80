// The asset registry: built-in meshes (flat, outward-facing triangles), the materials file and its problems, data assets by name.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Most of these tests write a small asset folder and look at two things: what the registry returns
/// and the exact text of the problems it reports. The texts are compared whole, so rewording a
/// message in the registry means changing the rows here too.
/// </summary>
public class AssetRegistryTests
{
    /// <summary>
    /// These five names must resolve with no asset file behind them, so the registry is simply
    /// rooted in the temp folder.
    /// </summary>
    [Theory]
    [InlineData("cube")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("plane")]
    [InlineData("wedge")]
    public void Built_in_meshes_have_face_normals_that_point_out_of_the_solid(string name)
    {
        var mesh = new AssetRegistry(Path.GetTempPath()).GetMesh(name)!;
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        var (center, extents) = mesh.Bounds;
        // Extents reach from the center to a side, so 0.5 is half of a unit and the last 0.0001
        // allows for rounding. The check is an upper bound, which lets a flat shape with no height
        // pass.
        Assert.True(extents.X <= 0.5001f && extents.Z <= 0.5001f && extents.Y <= 0.5001f, $"{name} is not unit sized: {extents}");
        // Three indices in a row make one triangle, so i / 3 in the messages is the triangle's
        // number.
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            // The winding is the renderer's business; the normal must be the face's own and point out of the solid.
            var n = mesh.Normals[mesh.Indices[i]];
            // The edges are normalised, which keeps the tolerance independent of triangle size. A
            // normal at right angles to two edges from the same corner is at right angles to the
            // whole face. If two corners coincide, normalising gives NaN, the comparison is false
            // and the test fails.
            Assert.True(MathF.Abs(Vector3.Dot(n, Vector3.Normalize(b - a))) < 1e-3f && MathF.Abs(Vector3.Dot(n, Vector3.Normalize(c - a))) < 1e-3f, $"{name} triangle {i / 3}: the normal is not the face's");
            // In a convex solid, the line from the center to a triangle's middle points outwards.
            // A plane has no inside: that line lies within the plane and says nothing about the
            // normal, so up is used instead.
            var outward = name == "plane" ? Vector3.UnitY : (a + b + c) / 3f - center;
            Assert.True(Vector3.Dot(n, outward) > -1e-4f, $"{name} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_same_mesh_name_gives_the_same_shared_mesh()
    {
        var registry = new AssetRegistry(Path.GetTempPath());
        Assert.Same(registry.GetMesh("cube"), registry.GetMesh("cube"));
        // NameOf is the reverse lookup, from the shared mesh back to the name it was requested by.
        Assert.Equal("cube", registry.NameOf(registry.GetMesh("cube")!));
    }

    [Fact]
    public void The_materials_file_sets_every_material_property()
    {
        using var folder = new AssetFolder().Write("materials.json", """
            { "materials": [{ "name": "Road", "shader": "worldbend", "color": [0.1, 0.2, 0.3, 0.5], "floats": { "_Bend": 0.01 },
              "colors": { "_Fog": "#102030" }, "vectors": { "_Offset": [1, 2, 3] }, "keywords": ["BEND", "FOG"], "renderQueue": 2100, "textureOffset": [0.5, 0] }] }
            """);
        Assert.Empty(folder.Registry.LoadMaterials());
        var m = folder.Registry.GetMaterial("Road")!;
        Assert.Equal(("worldbend", new Color(0.1f, 0.2f, 0.3f, 0.5f), 0.01f, 2100), (m.Shader, m.Color, m.GetFloat("_Bend"), m.RenderQueue));
        // Hex pairs are bytes over 255: 10, 20 and 30 are 16, 32 and 48. With no fourth pair, the
        // colour equals one built without an alpha.
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 48 / 255f), m.GetColor("_Fog"));
        // Three numbers fill X, Y and Z, and the missing W becomes 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("_Offset"));
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.True(m.IsKeywordEnabled("FOG"));
    }

    /// <summary>
    /// Each row has one mistake. An entry without a name is located by its index, materials[0], the
    /// others by their name. The "Lit" row shows that shader names are matched with their case.
    /// </summary>
    [Theory]
    [InlineData("""{ "materials": [{ "shader": "lit" }] }""", "materials.json: materials[0]: name: a material needs a name")]
    [InlineData("""{ "materials": [{ "name": "A", "color": "red" }] }""", "materials.json: A: color: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got a string")]
    [InlineData("""{ "materials": [{ "name": "A", "floats": { "_X": "1" } }] }""", "materials.json: A: floats._X: expected a number, got a string")]
    [InlineData("""{ "materials": [{ "name": "A", "glow": 1 }] }""", "materials.json: A: glow: unknown material key 'glow'")]
    [InlineData("""{ "mats": [] }""", "materials.json: materials: the materials file needs a \"materials\" list")]

    // Regression: a shader name the backend does not have (a path, say) was silently drawn as "lit".
    [InlineData("""{ "materials": [{ "name": "A", "shader": "../../etc/passwd" }] }""", "materials.json: A: shader: unknown shader '../../etc/passwd' (known: lit, unlit, cutoff, worldbend)")]
    [InlineData("""{ "materials": [{ "name": "A", "shader": "Lit" }] }""", "materials.json: A: shader: unknown shader 'Lit' (known: lit, unlit, cutoff, worldbend)")]
    public void Problems_of_the_materials_file_name_the_material_and_key(string json, string expected)
    {
        using var folder = new AssetFolder().Write("materials.json", json);
        // Single also fails when one mistake yields two problems.
        Assert.Equal(expected, Assert.Single(folder.Registry.LoadMaterials()).ToString());
        // Rows that define no material called A skip this check.
        if (folder.Registry.GetMaterial("A") is { } kept)
        {
            // What is kept of a bad entry draws with a shader the backend has.
            Assert.Contains(kept.Shader, Material.ShaderNames);
        }
    }

    /// <summary>
    /// The asset name d maps to data/d.json, and the message gives both the file and the name.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Kitchen" }""", "data/d.json: d: type: unknown data type 'Kitchen'")]
    [InlineData("""{ "type": "Tuning", "fields": { "Power": "high" } }""", "data/d.json: d: Power: expected a number, got a string")]
    [InlineData("""{ "fields": {} }""", "data/d.json: d: type: a data asset file needs a \"type\" string")]
    public void Problems_of_a_data_asset_name_its_file(string json, string expected)
    {
        using var folder = new AssetFolder().Write("data/d.json", json);
        var problems = new List<SceneProblem>();
        // Mistakes are added to the caller's list. The loaded value is ignored, since the rows are
        // about the messages.
        folder.Registry.LoadData("d", problems, out _);
        Assert.Equal(expected, Assert.Single(problems).ToString());
    }
}
