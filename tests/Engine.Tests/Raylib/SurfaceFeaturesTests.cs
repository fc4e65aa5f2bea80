// Which optional shader parts the window backend compiles in for a material: its look must not lose a part it uses.
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

/// <summary>
/// The expected flags are compared for equality, so a part compiled in without need fails a case
/// just as a missing one does.
/// </summary>
public class SurfaceFeaturesTests
{
    [Fact]
    public void A_material_gets_every_shader_part_its_properties_use_and_none_it_does_not()
    {
        // Each row holds a delegate, so its material and block are built only when the loop
        // reaches it and no two rows share an instance.
        var cases = new (string Name, Func<(Material, MaterialPropertyBlock?)> Make, SurfaceFeatures Expected)[]
        {
            ("plain lit", () => (new Material("Plain"), null), SurfaceFeatures.None),
            ("stripes on the material", () => (Striped(4f), null), SurfaceFeatures.Stripes),
            ("stripes switched off on the material", () => (Striped(0f), null), SurfaceFeatures.None),
            ("stripes from a property block only", () => (new Material("Plain"), Block(3f)), SurfaceFeatures.Stripes),
            ("stripes switched off by a property block", () => (Striped(4f), Block(0f)), SurfaceFeatures.None),
            ("unlit", () => (new Material("Sign", "unlit"), null), SurfaceFeatures.Unlit),
            ("premultiplied", () => (Premultiplied(), null), SurfaceFeatures.Premultiply),
            ("world bend", () => (new Material("Meadow", "worldbend"), null), SurfaceFeatures.Bend),
            ("unlit with stripes", () => (Striped(2f, "unlit"), null), SurfaceFeatures.Unlit | SurfaceFeatures.Stripes),
        };

        foreach (var (name, make, expected) in cases)
        {
            var (material, block) = make();
            // The row's name is the assert message; without it a failure would not tell which of
            // the cases broke.
            Assert.True(expected == SceneRenderer.Features(material, block), name);
        }
    }

    /// <summary>
    /// The property is written even when the count is 0, so Striped(0f) covers a material that has
    /// "_Stripes" but gets no stripes from it.
    /// </summary>
    private static Material Striped(float count, string shader = "lit")
    {
        var m = new Material("Striped", shader);
        m.SetFloat("_Stripes", count);
        return m;
    }

    private static Material Premultiplied()
    {
        var m = new Material("Glass");
        m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        return m;
    }

    /// <summary>
    /// The block's value decides over the material's: 3 on a plain material gives Stripes, 0 over a
    /// material's 4 gives None.
    /// </summary>
    private static MaterialPropertyBlock Block(float stripes)
    {
        var b = new MaterialPropertyBlock();
        b.SetFloat("_Stripes", stripes);
        return b;
    }
}
