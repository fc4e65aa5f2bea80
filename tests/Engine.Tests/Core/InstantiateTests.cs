/*
 * Copies small object trees with EngineObject.Instantiate and compares the copy with its template.
 * One test fills a component with references into and out of the tree and checks where the copy's
 * references point. The other uses HookRecorder journals to see which hooks ran, on which side,
 * and when. Templates are built with CreateDetached, so stepping the host runs none of their
 * hooks.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

// Instantiate: references inside the copied tree follow the copy, references outside stay, hooks run inside the call.
public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One field for each form a reference can take here: object, transform, component, list and
    /// array, plus a plain number that must be copied by value.
    /// </summary>
    private sealed class Links : Behaviour
    {
        public SceneObject? Object;
        public Transform? Transform_;
        public Links? Component;
        public List<SceneObject?> List = new();
        public SceneObject?[] Array = [];
        public int Number;
    }

    [Fact]
    public void References_inside_the_tree_are_remapped_and_outside_ones_kept()
    {
        _host.Load("Copy", _ => { });
        var outside = new SceneObject("Outside");
        var template = SceneObject.CreateDetached("Root");
        var child = SceneObject.CreateDetached("Child");
        child.Transform.SetParent(template.Transform);
        var childLinks = child.AddComponent<Links>();
        var links = template.AddComponent<Links>();
        links.Object = child;
        links.Transform_ = child.Transform;
        links.Component = childLinks;
        // Mixes a child, an outside object, a null and the root itself: the copy must keep the
        // order and the null, and swap only the first and last for its own objects.
        links.List = [child, outside, null, template];
        links.Array = [outside, child];
        links.Number = 42;
        // A reference from child back to root makes a cycle, so the copy has to resolve links in
        // both directions.
        childLinks.Object = template;

        var copy = EngineObject.Instantiate(template);

        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyLinks = copy.GetComponent<Links>()!;
        var copyChildLinks = copyChild.GetComponent<Links>()!;
        Assert.NotSame(template, copy);
        Assert.Same(copyChild, copyLinks.Object);
        Assert.Same(copyChild.Transform, copyLinks.Transform_);
        Assert.Same(copyChildLinks, copyLinks.Component);
        Assert.Equal([copyChild, outside, null, copy], copyLinks.List);
        Assert.NotSame(links.List, copyLinks.List);
        Assert.Equal([outside, copyChild], copyLinks.Array);
        Assert.Equal(42, copyLinks.Number);
        Assert.Same(copy, copyChildLinks.Object);
        // Remapping must write to the copy only; the template still points at its own child.
        Assert.Same(child, links.Object);
    }

    [Fact]
    public void The_copy_is_created_and_enabled_inside_the_call_and_starts_on_the_next_frame()
    {
        _host.Load("Hooks", _ => { });
        var journal = new List<string>();
        var template = SceneObject.CreateDetached("T");
        var recorder = template.AddComponent<HookRecorder>();
        recorder.Journal = journal;
        var inactiveChild = SceneObject.CreateDetached("Off");
        inactiveChild.Transform.SetParent(template.Transform);
        // Switched off before the recorder is added; in the copy this child stays inactive, so its
        // journal must remain empty, without even a create entry.
        inactiveChild.SetActive(false);
        inactiveChild.AddComponent<HookRecorder>().Journal = journal;
        _host.Step();
        Assert.Empty(journal);

        var copy = EngineObject.Instantiate(template);
        // Journal is marked NotAuthored, so the copy writes to its own list and the template's
        // journal can be checked separately.
        var copyJournal = copy.GetComponent<HookRecorder>()!.Journal;
        Assert.Equal(["T.create", "T.enable"], copyJournal);
        Assert.Empty(copy.Transform.GetChild(0).SceneObject.GetComponent<HookRecorder>()!.Journal);

        _host.Step();
        Assert.Equal(["T.create", "T.enable", "T.first", "T.frame", "T.late", "T.gui"], copyJournal.Where(h => h != "T.physics"));
        // Still empty after the copy has run a frame: neither copying nor stepping ran hooks on
        // the template.
        Assert.Empty(journal);
    }
}
