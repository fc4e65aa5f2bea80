// A renderer's world bounds and the part of them that is drawn: kept bounds follow every change, a cut hides the top.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawnBoundsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// An empty scene is loaded first, so the tests can create their objects directly instead of in
    /// a load callback.
    /// </summary>
    public DrawnBoundsTests() => _host.Load("Bounds", _ => { });

    public void Dispose() => _host.Dispose();

    public enum Change
    {
        MoveParent,
        ScaleSelf,
        EditMesh,
    }

    // Regression: bounds kept from an earlier read must not survive a move of the parent or an edit of the mesh.
    [Theory]
    [InlineData(Change.MoveParent, 5f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(Change.ScaleSelf, 0f, 0f, 0f, 2f, 1f, 1f)]
    [InlineData(Change.EditMesh, 0f, 0f, 0f, 2f, 2f, 2f)]
    public void Kept_bounds_follow_every_change_of_transform_and_mesh(Change change, float cx, float cy, float cz, float ex, float ey, float ez)
    {
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Box");
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        // A cube 2 wide has extents of 1, so the expected extents equal the scale applied.
        r.Mesh = MeshFactory.Cube(new Vector3(2f));
        r.SharedMaterial = new Material();
        // This read makes the renderer work out its bounds before the change; without it the later
        // read would be the first and could not show a stale value.
        _ = r.WorldBounds;

        switch (change)
        {
            case Change.MoveParent:
                // Only the parent is touched; the child's own local values stay the same, yet its
                // centre must move to x = 5.
                parent.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
            case Change.ScaleSelf:
                o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                break;
            case Change.EditMesh:
                var vertices = r.Mesh.Vertices;
                for (var i = 0; i < vertices.Length; i++)
                {
                    vertices[i] *= 2f;
                }

                // The vertices were changed in place inside the array, so the raised version is
                // the sign that the mesh is different.
                r.Mesh.Version++;
                break;
        }

        var (c, e) = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(cx, cy, cz), c) < 1e-4f, $"centre {c}");
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), e) < 1e-4f, $"extents {e}");
    }

    /// <summary>
    /// The column is 2 high and centred at y = 1, so it spans 0 to 2. A cut at 1 leaves 0 to 1.
    /// With 3 on the material and 0.5 on the renderer, the renderer's value wins and leaves 0 to
    /// 0.5. A cut below 0 leaves nothing to draw.
    /// </summary>
    [Theory]
    [InlineData("lit", float.NaN, float.NaN, true, 0f, 2f)]
    [InlineData("cutoff", 1f, float.NaN, true, 0f, 1f)]
    [InlineData("cutoff", 3f, 0.5f, true, 0f, 0.5f)]
    [InlineData("cutoff", -1f, float.NaN, false, 0f, 0f)]
    [InlineData("cutoff", 1f, -2f, false, 0f, 0f)]
    public void A_cut_material_draws_only_below_its_cut(string shader, float materialCut, float rendererCut, bool drawn, float bottom, float top)
    {
        var o = new SceneObject("Column");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Cube(new Vector3(1f, 2f, 1f));
        var material = new Material("Stone", shader);
        // NaN in a row means that the cut is not set at all; it needs IsNaN, as NaN equals
        // nothing, not even itself.
        if (!float.IsNaN(materialCut))
        {
            material.SetFloat("_CutY", materialCut);
        }

        r.SharedMaterial = material;
        if (!float.IsNaN(rendererCut))
        {
            var block = new MaterialPropertyBlock();
            block.SetFloat("_CutY", rendererCut);
            r.SetPropertyBlock(block, 0);
        }

        // The centre and extents are checked only when something is drawn; the zeros in the other
        // rows are fillers.
        Assert.Equal(drawn, r.TryGetDrawnBounds(out var c, out var e));
        if (drawn)
        {
            Assert.Equal(bottom, c.Y - e.Y, 4);
            Assert.Equal(top, c.Y + e.Y, 4);
        }
    }
}
