// Library extensions where a slip is easy: angle wrapping, list moves and sorts, closest point, child operations,
// body constraints and the grounding test.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using MKitUtils.ExtensionMethods;
using Template.Scripts.Utils;

namespace Game.Tests.Util;

/// <summary>
/// Checks number, list and vector helpers with literal inputs, and starts a headless engine only
/// where a helper works on scene objects or needs a current engine. Each of those tests makes its
/// own host, mostly building objects inside the Load callback, and disposes it at the end, so no
/// state passes between tests. The two grounding tests pass in their own ray function in place of
/// physics, which lets them choose the hit and record the cast.
/// </summary>
public class ExtensionTests
{
    [Theory]
    [InlineData("Wrap180", 190f, -170f)]
    [InlineData("Wrap180", -190f, 170f)]
    [InlineData("Wrap180", 540f, 180f)]
    [InlineData("Wrap1", -0.25f, 0.75f)]
    [InlineData("Wrap1", 2.5f, 0.5f)]
    [InlineData("GetFraction", -0.25f, 0.75f)]
    [InlineData("WrapAngle", 190f, -170f)]
    [InlineData("WrapAngle", -190f, -190f)]
    [InlineData("WrapAngle", -270f, -270f)]
    [InlineData("UnwrapAngle", -90f, 270f)]
    [InlineData("UnwrapAngle", -360f, 360f)]
    [InlineData("UnwrapAngle", 45f, 45f)]
    public void Angle_and_fraction_wrapping(string function, float input, float expected)
    {
        // WrapAngle brings 190 down to -170 but returns -190 and -270 unchanged, whereas Wrap180
        // turns -190 into 170. UnwrapAngle lifts negative angles by their distance from a full
        // turn, so -90 gives 270 and -360 gives 360, not 0. The last arm takes every other name,
        // so a further function needs an arm of its own.
        var result = function switch
        {
            "Wrap180" => input.Wrap180(),
            "Wrap1" => input.Wrap1(),
            "GetFraction" => input.GetFraction(),
            "WrapAngle" => MathUtils.WrapAngle(input),
            _ => MathUtils.UnwrapAngle(input),
        };

        Assert.Equal(expected, result, 4);
    }

    /// <summary>
    /// All inputs are exact halves, where rounding rules differ: rounding away from zero would give
    /// 3 and -3 for the first and last rows, and cutting off the fraction would give 3 for the
    /// middle one.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void Rounding_goes_to_the_even_neighbour(float value, int expected) => Assert.Equal(expected, value.RoundToInt());

    /// <summary>
    /// The target index counts positions before the item is taken out. Moving 0 to 3 puts 'a' in
    /// front of 'd', which is slot 2 once 'a' has left, giving "bcade". An index equal to the
    /// count, 5 here, means the end of the list.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "bcade")]
    [InlineData(3, 0, "dabce")]
    [InlineData(4, 4, "abcde")]
    [InlineData(1, 5, "acdeb")]
    public void Move_places_the_item_before_the_one_that_was_at_the_new_index(int from, int to, string expected)
    {
        var list = "abcde".ToList();
        list.Move(from, to);
        Assert.Equal(expected, new string(list.ToArray()));
    }

    [Fact]
    public void Move_of_an_item_not_in_the_list_changes_nothing_and_empty_lists_give_defaults()
    {
        var list = "abc".ToList();
        list.Move('z', 0);
        Assert.Equal("abc", new string(list.ToArray()));

        using var host = new HeadlessHost();
        // No scene is loaded in this test, so the engine is made current by hand before the random
        // helpers run.
        host.Engine.MakeCurrent();
        Assert.Null(new List<string>().GetRandomItem());
        Assert.Null(new List<string>().RemoveRandomItem());
    }

    [Fact]
    public void Closest_point_takes_the_first_of_equals_and_is_the_origin_for_none()
    {
        var p = new Vector3(0, 0, 0);
        Assert.Equal(Vector3.Zero, new Vector3(5, 5, 5).GetClosest([]));
        // The second and third points are both at distance 1, so the earlier one must win. For the
        // empty list above, the result is the origin and not the asking point (5, 5, 5).
        Assert.Equal(new Vector3(1, 0, 0), p.GetClosest([new Vector3(3, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0)]));
    }

    [Fact]
    public void Vector_sorts_are_stable_and_return_the_same_list_when_too_short()
    {
        var one = new List<Vector3> { new(1, 2, 3) };
        // A list with nothing to sort comes back as the same instance, while a longer one yields a
        // new list, so callers must use the return value and not count on either a copy or an
        // in-place sort.
        Assert.Same(one, one.SortListV3X());

        var many = new List<Vector3> { new(2, 0, 0), new(1, 1, 0), new(1, 2, 0), new(0, 3, 0) };
        var sorted = many.SortListV3X();
        Assert.NotSame(many, sorted);
        // The two vectors with X = 1 keep their input order. List<T>.Sort gives no such promise
        // for equal keys.
        Assert.Equal([new(0, 3, 0), new(1, 1, 0), new(1, 2, 0), new(2, 0, 0)], sorted);
    }

    [Fact]
    public void Child_operations_take_a_snapshot_so_every_child_is_handled()
    {
        using var host = new HeadlessHost();
        SceneObject parent = null!, other = null!;
        host.Load("children", _ =>
        {
            parent = new SceneObject("parent");
            other = new SceneObject("other");
            other.Transform.Position = new Vector3(10, 0, 0);
            for (var i = 0; i < 4; i++)
            {
                var child = new SceneObject("c" + i);
                child.Transform.SetParent(parent.Transform);
                child.Transform.Position = new Vector3(i, 1, 0);
                new SceneObject("g" + i).Transform.SetParent(child.Transform);
            }
        });

        // The layer is given as text, and "3" is read as the number 3. Children and grandchildren
        // change while the parent keeps layer 0; the unknown name further down leaves layer 3 in
        // place.
        parent.Transform.SetChildLayers("3", recursive: true);
        Assert.Equal(0, parent.Layer);
        Assert.All(parent.GetComponentsInChildren<Transform>(), t => Assert.Equal(t == parent.Transform ? 0 : 3, t.SceneObject.Layer));
        parent.Transform.SetChildLayers("no such layer", recursive: true);
        Assert.Equal(3, parent.Transform.GetChild(0).SceneObject.Layer);

        // Reparenting shrinks the child list during the walk. An index loop over the live list
        // would move c0, then c2, and stop with c1 and c3 left behind.
        parent.MoveChildrens(other);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(["c0", "c1", "c2", "c3"], other.Transform.Children.Select(c => c.Name));
        // World positions are kept: had the local position been kept instead, c2 would now be at x
        // = 12 under a parent at x = 10.
        Assert.Equal(new Vector3(2, 1, 0), other.Transform.GetChild(2).Position);

        other.DestroyChildrens();
        // A frame passes before the count is read, so the test does not demand that the children
        // vanish within the call.
        host.Step();
        Assert.Equal(0, other.Transform.ChildCount);
    }

    [Fact]
    public void Freezing_replaces_the_whole_constraint_set()
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.Load("body", _ => body = new SceneObject("b").AddComponent<Rigidbody>());

        body.FreezePosition();
        body.FreezeRotation();
        // The second call drops the position freeze set by the first. To freeze both, call
        // FreezeAll.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        body.FreezeAll();
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
    }

    /// <summary>
    /// A slope equal to the limit already counts as too steep. The steep rows use distance 0, so
    /// that only the slope can make them fail, and the 0.5 row is flat, so that only the distance
    /// can.
    /// </summary>
    public static TheoryData<float, float, float, bool> Slopes => new()
    {
        // slope of the ground (degrees), hit distance, slope limit, grounded
        { 0f, 0.005f, 45f, true },
        { 0f, 0.5f, 45f, false },
        { 30f, 0.05f, 45f, true },
        { 45f, 0.0f, 45f, false },
        { 60f, 0.0f, 45f, false },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Grounding_needs_a_near_hit_on_ground_less_steep_than_the_limit(float slope, float distance, float limit, bool expected)
    {
        using var host = new HeadlessHost();
        Transform t = null!;
        host.Load("ground", _ => t = new SceneObject("ball").Transform);
        t.Position = new Vector3(0, 1, 0);
        // Tilting the up vector by the slope makes the angle between normal and up equal to the
        // slope.
        var normal = Vector3.Transform(Vector3.UnitY, MathHelper.AngleAxis(slope, Vector3.UnitX));
        Vector3 castFrom = default, castDirection = default;
        float castLength = 0;
        // Reports a hit every time with the row's distance and normal, so the verdict rests on how
        // IsGrounded judges the hit.
        bool Ray(Vector3 origin, Vector3 direction, float max, out GroundHit hit)
        {
            (castFrom, castDirection, castLength) = (origin, direction, max);
            hit = new GroundHit(distance, normal);
            return true;
        }

        Assert.Equal(expected, ColliderExtensionMethods.IsGrounded(t, GroundShape.Sphere(Vector3.Zero, 0.5f), limit, Ray));
        // The centre is at y = 1 and the radius is 0.5, so the sphere's bottom is at 0.5 and the
        // cast starts 0.01 above it.
        Assert.Equal(new Vector3(0, 0.51f, 0), castFrom);
        Assert.Equal(-Vector3.UnitY, castDirection);
        Assert.Equal(2.5f, castLength, 5);
    }

    [Fact]
    public void Capsule_grounding_casts_from_the_bottom_of_its_longer_extent()
    {
        using var host = new HeadlessHost();
        Transform t = null!;
        host.Load("capsule", _ => t = new SceneObject("c").Transform);
        t.LocalScale = new Vector3(2, 2, 2);
        var from = Vector3.Zero;
        bool Ray(Vector3 origin, Vector3 direction, float max, out GroundHit hit)
        {
            from = origin;
            hit = default;
            return false;
        }

        Assert.False(ColliderExtensionMethods.IsGrounded(t, GroundShape.Capsule(new Vector3(0, 1, 0), 0.5f, 2f), 45f, Ray));
        // At scale 2 the centre offset becomes y = 2 and the half height 2, which puts the bottom
        // at 0 and the start at 0.01. Measuring by the radius, 1 after scaling, would start at
        // 1.01.
        Assert.Equal(0.01f, from.Y, 4);
    }
}
