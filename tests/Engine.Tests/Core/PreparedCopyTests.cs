using Engine.Hosting;

namespace Engine.Tests.Core;

// Copies made into objects prepared ahead: the same copy as a fresh one, hidden until used, fresh again when the template changed.
public sealed class PreparedCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object for each case, so each case has its own host, released
    /// by `Dispose`.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds one member per kind of data a copy treats differently: an object reference, a
    /// component reference, a list, a hook and a plain value.
    /// </summary>
    private sealed class Links : Behaviour
    {
        public SceneObject? Object;
        public Links? Component;
        public List<SceneObject?> List = new();
        public EventHook Hook = new();
        public int Number;
    }

    private sealed class Extra : Behaviour
    {
    }

    /// <summary>
    /// What happens between preparing and copying; only `None` leaves a prepared tree that can
    /// still be used.
    /// </summary>
    public enum Change
    {
        None,
        ComponentAdded,
        ComponentRemoved,
        ChildAdded,
        ChildDestroyed,
        AlreadyUsed,
    }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.ComponentAdded, false)]
    [InlineData(Change.ComponentRemoved, false)]
    [InlineData(Change.ChildAdded, false)]
    [InlineData(Change.ChildDestroyed, false)]
    [InlineData(Change.AlreadyUsed, false)]
    public void A_copy_into_prepared_objects_is_the_copy_a_fresh_one_would_be(Change change, bool usesPrepared)
    {
        _host.Load("Copy", _ => { });
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(template.Transform);
        var second = new SceneObject("Second");
        second.Transform.SetParent(template.Transform);
        var links = template.AddComponent<Links>();
        var childLinks = child.AddComponent<Links>();
        template.AddComponent<HookRecorder>();
        var removable = template.AddComponent<Extra>();

        // A list and a hook of the lengths they will have, but other contents: the copy must not keep what was prepared.
        links.List = [outside, template];
        // One call now and one call later: an equal count must not be taken for equal content.
        links.Hook.AddCall(links, nameof(Links.OnFrame));
        var prepared = ObjectCloner.Prepare(template);

        // What happened to the template between preparing and copying; the copy must follow the template as it is now.
        switch (change)
        {
            case Change.ComponentAdded:
                template.AddComponent<Extra>();
                break;
            case Change.ComponentRemoved:
                EngineObject.DestroyImmediate(removable);
                break;
            case Change.ChildAdded:
                new SceneObject("Late").Transform.SetParent(template.Transform);
                break;
            case Change.ChildDestroyed:
                EngineObject.DestroyImmediate(second);
                break;
            case Change.AlreadyUsed:
                // Uses the prepared tree up, so the copy under test has to be a different object.
                ObjectCloner.Instantiate(template, prepared, null, null, null);
                break;
        }

        links.Object = child;
        links.Component = childLinks;
        links.List = [child, outside];
        links.Hook.Calls[0] = new EventHookCall { Target = childLinks, Method = nameof(Links.OnGui) };
        links.Number = 7;
        links.Enabled = false;
        child.Name = "Renamed";
        child.Transform.LocalPosition = new System.Numerics.Vector3(1f, 2f, 3f);
        child.SetActive(false);
        _host.Step();
        // In the `AlreadyUsed` case the prepared tree is already a live copy, so these checks
        // don't apply.
        if (change != Change.AlreadyUsed)
        {
            // Until used, the prepared objects are in no scene: nothing finds them and none of their hooks ran.
            Assert.Null(prepared.Scene);
            Assert.DoesNotContain(SceneObject.FindAll<HookRecorder>(), r => ReferenceEquals(r.SceneObject, prepared));
            Assert.Empty(prepared.GetComponent<HookRecorder>()!.Journal);
        }

        var copy = ObjectCloner.Instantiate(template, prepared, null, null, null);

        // Identity shows which path was taken; all later checks hold for both paths.
        Assert.Equal(usesPrepared, ReferenceEquals(prepared, copy));
        var fresh = EngineObject.Instantiate(template);
        Assert.Equal(Shape(fresh), Shape(copy));
        // Index 0 is "Child" in each case: "Late" is added behind it, and the destroyed child is
        // the second one.
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyLinks = copy.GetComponent<Links>()!;
        // References into the template's tree must point to the copy's own counterpart, while
        // `outside`, which is not in the tree, stays the same object.
        Assert.Same(copyChild, copyLinks.Object);
        Assert.Same(copyChild.GetComponent<Links>(), copyLinks.Component);
        Assert.Equal([copyChild, outside], copyLinks.List);
        Assert.NotSame(links.List, copyLinks.List);
        Assert.NotSame(links.Hook, copyLinks.Hook);
        var call = Assert.Single(copyLinks.Hook.Calls);
        Assert.Same(copyChild.GetComponent<Links>(), call.Target);
        Assert.Equal(nameof(Links.OnGui), call.Method);
        Assert.Equal(7, copyLinks.Number);
        Assert.False(copyLinks.Enabled);
        Assert.False(copyChild.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), copyChild.Transform.LocalPosition);
        // One create and one enable, in that order: preparing left no entry, and with no step
        // since, both ran during the copy call.
        Assert.Equal(["Root.create", "Root.enable"], copy.GetComponent<HookRecorder>()!.Journal);
    }

    public enum Fate
    {
        Copied,
        CopiedFreshAfterChange,
        Discarded,
    }

    // Fault guarded: library bodies kept for a prepared copy that are never given back starve the body pool for the
    // rest of the scene (every later body made anew while the game plays), and bodies kept for objects that are
    // inactive in the copy (a body's fragments) are kept for nothing.
    [Theory]
    [InlineData(Fate.Copied)]
    [InlineData(Fate.CopiedFreshAfterChange)]
    [InlineData(Fate.Discarded)]
    public void Bodies_kept_for_a_prepared_copy_are_its_active_ones_and_are_given_back_once_it_is_used_or_given_up(Fate fate)
    {
        _host.Load("Bodies", _ => { });
        var physics = _host.Engine.Physics;
        var template = new SceneObject("Root");
        template.AddComponent<global::Engine.Dynamics.Rigidbody>();
        var active = new SceneObject("Active");
        active.Transform.SetParent(template.Transform);
        active.AddComponent<global::Engine.Dynamics.Rigidbody>();
        var inactive = new SceneObject("Inactive");
        inactive.Transform.SetParent(template.Transform);
        inactive.SetActive(false);
        var below = new SceneObject("Below");
        below.Transform.SetParent(inactive.Transform);
        below.AddComponent<global::Engine.Dynamics.Rigidbody>();
        var before = physics.ReservedBodyCount;

        var prepared = ObjectCloner.Prepare(template);

        Assert.Equal(before + 2, physics.ReservedBodyCount);
        switch (fate)
        {
            case Fate.Copied:
                Assert.Same(prepared, ObjectCloner.Instantiate(template, prepared, null, null, null));
                break;
            case Fate.CopiedFreshAfterChange:
                template.AddComponent<Extra>();
                Assert.NotSame(prepared, ObjectCloner.Instantiate(template, prepared, null, null, null));
                break;
            case Fate.Discarded:
                ObjectCloner.Discard(prepared);
                ObjectCloner.Discard(prepared);
                break;
        }

        Assert.Equal(before, physics.ReservedBodyCount);
        _host.Step();
        Assert.Empty(_host.Errors);
    }

    // Names, active flags and component types of a tree, depth first.
    private static string Shape(SceneObject obj)
    {
        var parts = new List<string> { $"{obj.Name}:{obj.ActiveSelf}" };
        foreach (var c in obj.Components)
        {
            parts.Add(c.GetType().Name + (c is Behaviour b ? $"({b.Enabled})" : string.Empty));
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            // The brackets keep the nesting visible, so a child and a sibling with the same name
            // give different texts.
            parts.Add("[" + Shape(obj.Transform.GetChild(i).SceneObject) + "]");
        }

        return string.Join(" ", parts);
    }
}
