/*
 * Compares SceneObject.FindFirst with a plain walk of the loaded scenes, which serves as the
 * reference answer. One test makes chosen changes, each picked to move, hide or remove the current
 * match; the other makes 1500 random ones and compares after each. The walk reads the scene that
 * the host has loaded as the current engine's, so a scene must be loaded before anything is asked.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

// SceneObject.FindFirst remembers its answers: every change of the scenes must give the answer a fresh walk gives.
public sealed class FindFirstTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private interface IMarked
    {
    }

    /// <summary>
    /// Base and Derived test questions asked by base class; the two marked types share only an
    /// interface, so a question can also match unrelated classes.
    /// </summary>
    private class Base : Component
    {
    }

    private sealed class Derived : Base
    {
    }

    private sealed class Marked : Component, IMarked
    {
    }

    private sealed class MarkedBehaviour : Behaviour, IMarked
    {
    }

    // The walk the engine documents: loaded scenes, their roots in order (active in the hierarchy), each object
    // before its children, children in sibling order, switched-off subtrees skipped, destroyed components skipped.
    private static T? Walk<T>()
        where T : class
    {
        foreach (var scene in GameEngine.Current!.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                // Roots are checked for the whole hierarchy here, so the recursion below only has
                // to look at each child's own switch.
                if (root.ActiveInHierarchy && WalkTree<T>(root) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static T? WalkTree<T>(SceneObject obj)
        where T : class
    {
        // The object's own component is taken before its children are visited, which gives parents
        // precedence.
        if (obj.GetComponent<T>() is { } own)
        {
            return own;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && WalkTree<T>(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Asks for a base class, a derived class, an interface and a sealed class, and for the
    /// interface again through the overload that takes a type. References are compared, so a
    /// different component of the right type fails, while null on both sides passes. The text names
    /// the change that went before.
    /// </summary>
    private static void AssertSameAsWalk(string after)
    {
        // Asked twice: the first answer may come from a walk, the second from what was remembered.
        for (var round = 0; round < 2; round++)
        {
            Assert.True(ReferenceEquals(Walk<Base>(), SceneObject.FindFirst<Base>()), $"Base after {after}");
            Assert.True(ReferenceEquals(Walk<Derived>(), SceneObject.FindFirst<Derived>()), $"Derived after {after}");
            Assert.True(ReferenceEquals(Walk<IMarked>(), SceneObject.FindFirst<IMarked>()), $"IMarked after {after}");
            Assert.True(ReferenceEquals(Walk<Marked>(), SceneObject.FindFirst<Marked>()), $"Marked after {after}");
            Assert.True(ReferenceEquals(Walk<IMarked>(), SceneObject.FindFirst(typeof(IMarked))), $"IMarked by type after {after}");
        }
    }

    [Fact]
    public void A_remembered_answer_gives_way_to_a_match_that_comes_earlier()
    {
        _host.Load("Find", _ => { });
        var first = new SceneObject("First");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(first.Transform);
        hidden.SetActive(false);
        var late = new SceneObject("Late").AddComponent<Derived>();
        // Makes Late's component the remembered answer, and shows that a Derived answers a
        // question for Base.
        Assert.Same(late, SceneObject.FindFirst<Base>());

        // Each change puts a match ahead of the remembered one, or takes the remembered one away.
        var onHidden = hidden.AddComponent<Base>();
        // Hidden comes earlier in the order, but it is switched off and must not be found yet.
        Assert.Same(late, SceneObject.FindFirst<Base>());
        hidden.SetActive(true);
        Assert.Same(onHidden, SceneObject.FindFirst<Base>());
        // Hidden now hangs below Late, whose own component comes before those of its children.
        hidden.Transform.SetParent(late.SceneObject.Transform);
        Assert.Same(late, SceneObject.FindFirst<Base>());
        late.SceneObject.Transform.SetSiblingIndex(0);
        Assert.Same(late, SceneObject.FindFirst<Base>());
        var onFirst = first.AddComponent<Base>();
        // First moves back ahead of Late, this time with a match of its own.
        first.Transform.SetSiblingIndex(0);
        Assert.Same(onFirst, SceneObject.FindFirst<Base>());
        EngineObject.DestroyImmediate(onFirst);
        Assert.Same(late, SceneObject.FindFirst<Base>());
        // This also hides the component on Hidden, which is now Late's child, and First has lost
        // its own, so nothing is left to find.
        late.SceneObject.SetActive(false);
        Assert.Null(SceneObject.FindFirst<Base>());
        // The detached template is in no scene; only its copy under First may be the answer.
        var template = SceneObject.CreateDetached("Template");
        template.AddComponent<Derived>();
        var copy = EngineObject.Instantiate(template, first.Transform);
        Assert.Same(copy.GetComponent<Derived>(), SceneObject.FindFirst<Base>());

        // Loading another scene must drop the answer remembered from the one before.
        _host.Load("Next", _ => { });
        Assert.Null(SceneObject.FindFirst<Base>());
    }

    [Fact]
    public void Random_changes_to_the_scene_never_leave_a_stale_answer()
    {
        _host.Load("Find", _ => { });
        // The fixed seed repeats the same choices on each run, so a step number in a failure
        // message can be reproduced.
        var random = new Random(4);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            objects.Add(new SceneObject($"Root {i}"));
        }

        var detached = new List<SceneObject>();
        for (var step = 0; step < 1500; step++)
        {
            // Destroyed objects stay in the list and are filtered out here. The top-up below adds
            // one root when fewer than six are left, so there is something to pick even after a
            // whole tree has gone.
            var live = objects.FindAll(o => !o.IsDestroyed);
            if (live.Count < 6)
            {
                live.Add(new SceneObject($"Root {step}"));
                objects.Add(live[^1]);
            }

            var pick = live[random.Next(live.Count)];
            // Both picks may be the same object; the cases below have to allow for that.
            var other = live[random.Next(live.Count)];
            string what;
            switch (random.Next(12))
            {
                case 0:
                    var child = new SceneObject($"Object {step}");
                    child.Transform.SetParent(pick.Transform);
                    objects.Add(child);
                    what = "a new child";
                    break;
                case 1:
                    AddRandom(pick, random);
                    what = "a component added";
                    break;
                case 2:
                    pick.SetActive(!pick.ActiveSelf);
                    what = "an object switched";
                    break;
                case 3:
                    // Refuses to hang an object under itself or its own descendant, which would
                    // close a loop. If pick is a child of other, the move is skipped. Otherwise
                    // one draw in four makes other a root.
                    if (!IsUnder(pick.Transform, other.Transform))
                    {
                        other.Transform.SetParent(random.Next(4) == 0 ? null : pick.Transform);
                    }

                    what = "a re-parenting";
                    break;
                case 4:
                    pick.Transform.SetSiblingIndex(random.Next(4));
                    what = "a sibling order";
                    break;
                case 5:
                    // Destroying an object takes its subtree along, so this waits until more than
                    // eight are live.
                    if (live.Count > 8)
                    {
                        EngineObject.DestroyImmediate(pick);
                    }

                    what = "an object destroyed";
                    break;
                case 6:
                    if (pick.Components.Count > 1)
                    {
                        // The index runs from 1 to Count - 1, so the component at index 0 stays:
                        // with three components it is 1 or 2.
                        EngineObject.DestroyImmediate(pick.Components[1 + random.Next(pick.Components.Count - 1)]);
                    }

                    what = "a component destroyed";
                    break;
                case 7:
                    // Only the top of the copy joins the list; copied children are in the scene
                    // and are searched, but are not picked by later steps.
                    objects.Add(EngineObject.Instantiate(pick, random.Next(2) == 0 ? null : other.Transform));
                    what = "a copy";
                    break;
                case 8:
                    // A tree made apart from the scenes, with its components, then attached whole.
                    var template = SceneObject.CreateDetached($"Detached {step}");
                    AddRandom(template, random);
                    var inner = SceneObject.CreateDetached("Inner");
                    inner.Transform.SetParent(template.Transform);
                    AddRandom(inner, random);
                    // Kept out of the list of live objects, so no other case touches the tree
                    // before it is attached. The comparison after this step shows that its
                    // components are not found yet.
                    detached.Add(template);
                    what = "a detached tree";
                    break;
                case 9:
                    if (detached.Count > 0)
                    {
                        var tree = detached[^1];
                        detached.RemoveAt(detached.Count - 1);
                        tree.Transform.SetParent(pick.Transform);
                        objects.Add(tree);
                        // Inner is the tree's only child, since nothing has changed the tree while
                        // it was detached. Both objects can be picked from now on.
                        objects.Add(tree.Transform.GetChild(0).SceneObject);
                    }

                    what = "a detached tree attached";
                    break;
                case 10:
                    // An object whose last component is its Transform has nothing else to remove,
                    // so the whole object goes. The request waits for the end of a frame, so later
                    // steps compare answers while it is still pending.
                    EngineObject.Destroy(pick.Components[^1] is Transform ? pick : pick.Components[^1]);
                    what = "a destruction requested";
                    break;
                default:
                    // Carries out the destructions requested so far.
                    _host.Step();
                    what = "a frame";
                    break;
            }

            AssertSameAsWalk($"step {step}, {what}");
        }
    }

    /// <summary>
    /// Repeated calls can put several matches on one object, even of the same type, so the order of
    /// components matters too.
    /// </summary>
    private static void AddRandom(SceneObject obj, Random random)
    {
        switch (random.Next(4))
        {
            case 0:
                obj.AddComponent<Base>();
                break;
            case 1:
                obj.AddComponent<Derived>();
                break;
            case 2:
                obj.AddComponent<Marked>();
                break;
            default:
                obj.AddComponent<MarkedBehaviour>();
                break;
        }
    }

    /// <summary>
    /// Counts a transform as being under itself, because the climb starts at t and not at its
    /// parent.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }
}
