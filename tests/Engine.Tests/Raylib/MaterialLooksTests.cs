// Which materials the window backend draws in one batch, their colours in the instance tints: only those that draw
// alike in everything else. No window: the sorting alone.
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

/// <summary>
/// MaterialLooks.Of takes a material and a frame number and returns a look, and two materials may
/// share a batch when their looks are equal. The tests compare looks between materials, then follow
/// a few materials through changes over several frames, and finally check that DropUnused forgets
/// those not asked for lately. With changes a material and hands it back, so that a variant fits in
/// one expression.
/// </summary>
public class MaterialLooksTests
{
    [Fact]
    public void Materials_share_a_look_only_when_nothing_but_their_colour_differs()
    {
        var cases = new (string Name, Func<Material> Make, bool Shares)[]
        {
            ("another colour", () => new Material("B") { Color = new Color(0.2f, 0.9f, 0.1f) }, true),
            ("another colour and alpha", () => new Material("B") { Color = new Color(1f, 1f, 1f, 0.5f) }, true),
            ("another name", () => new Material("Other name"), true),
            ("a property the drawing does not read", () => With(new Material("B"), m => m.SetFloat("_Glossiness", 0.9f)), true),
            ("another queue", () => new Material("B") { RenderQueue = 2390 }, false),
            ("emission", () => With(new Material("B"), m => m.EnableKeyword("_EMISSION")), false),
            ("unlit", () => new Material("B", "unlit"), false),
            ("a height cut", () => new Material("B", "cutoff"), false),
            ("a world bend", () => new Material("B", "worldbend"), false),
            ("alpha test", () => With(new Material("B"), m => m.EnableKeyword("_ALPHATEST_ON")), false),
            ("blending", () => With(new Material("B") { RenderQueue = 2000 }, m => m.EnableKeyword("_ALPHABLEND_ON")), false),
            ("premultiplied output", () => With(new Material("B"), m => m.EnableKeyword("_ALPHAPREMULTIPLY_ON")), false),
            ("stripes", () => With(new Material("B"), m => m.SetFloat("_Stripes", 4f)), false),
            ("no depth writes", () => With(new Material("B"), m => m.SetFloat("_ZWrite", 0f)), false),
        };

        foreach (var (name, make, shares) in cases)
        {
            var looks = new MaterialLooks();
            var plain = new Material("A") { Color = new Color(0.8f, 0.3f, 0.3f) };
            // Each case has a new MaterialLooks, so no look carries over from another. The
            // reference has a colour that no variant has, so every sharing case also proves that
            // colour is ignored.
            Assert.True(shares == (looks.Of(plain, 1) == looks.Of(make(), 1)), name);
        }
    }

    [Fact]
    public void A_material_changes_look_when_its_drawing_changes_and_keeps_it_when_only_its_colour_does()
    {
        var looks = new MaterialLooks();
        var wall = new Material("Wall");
        var roof = new Material("Roof");
        var stripes = With(new Material("Awning"), m => m.SetFloat("_Stripes", 3f));
        var shared = looks.Of(wall, 1);
        var own = looks.Of(stripes, 1);
        Assert.Equal(shared, looks.Of(roof, 1));

        roof.Color = new Color(0.1f, 0.1f, 0.1f);
        Assert.Equal(shared, looks.Of(roof, 2));

        roof.EnableKeyword("_EMISSION");
        var glowing = looks.Of(roof, 3);
        Assert.NotEqual(shared, glowing);
        // Wall and roof shared a look until roof began to glow. Only roof may move to another
        // look: changing the shared one in place would drag wall along.
        Assert.Equal(shared, looks.Of(wall, 3));

        roof.DisableKeyword("_EMISSION");
        Assert.Equal(shared, looks.Of(roof, 4));

        // A look of its own stays the same however its material changes: a scrolling texture must not make a new batch a frame.
        stripes.MainTextureOffset = new Vector2(0.25f, 0f);
        stripes.SetFloat("_StripeStrength", 0.5f);
        // Unlike roof, the striped material never shared its look, so changes to it need no new
        // one.
        Assert.Equal(own, looks.Of(stripes, 5));
    }

    // Regression guard: a finished level's materials must not stay referenced by the looks after the level.
    [Fact]
    public void Materials_no_frame_has_drawn_for_a_while_are_let_go()
    {
        var looks = new MaterialLooks();
        var kept = new Material("Kept");
        var gone = Unreferenced(looks);
        for (var frame = 1; frame <= 10; frame++)
        {
            // Only this material is asked for in every frame; the other was last used in frame 1.
            // Dropping those unused before frame 5 must therefore remove that one and spare this
            // one, last used in frame 10.
            looks.Of(kept, frame);
        }

        looks.DropUnused(before: 5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, looks.Count);
        Assert.False(gone.TryGetTarget(out _), "the material no frame drew is still referenced");
        // The dropped material was the first to get the plain look, yet that look must live on
        // with the kept one: a new plain material still has to join it.
        Assert.Equal(looks.Of(new Material("New"), 11), looks.Of(kept, 11));
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the material stays in the test's frame when
    /// the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Material> Unreferenced(MaterialLooks looks)
    {
        var material = new Material("Old level");
        looks.Of(material, 1);
        return new WeakReference<Material>(material);
    }

    private static Material With(Material m, Action<Material> change)
    {
        change(m);
        return m;
    }
}
