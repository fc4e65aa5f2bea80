/*
 * Checks what destroying objects and components does, by reading the order in which hooks ran.
 * Each test loads an empty scene into a headless host and builds objects whose recorders write to
 * one shared journal. It then destroys something and compares the journal with the expected order.
 * Where objects were live before, the journal is cleared after setup, so only hooks from the
 * destruction onwards are compared.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

// Deferred and immediate destruction: when it takes effect, the order of the hooks, and children.
public sealed class DestructionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    private HookRecorder Add(SceneObject obj)
    {
        var r = obj.AddComponent<HookRecorder>();
        r.Journal = _journal;
        return r;
    }

    /// <summary>
    /// Builds the chain P &gt; C &gt; G with a recorder on each object. The parent comes back as an
    /// object, the two below as recorders, because the tests destroy the one and watch the others.
    /// </summary>
    private (SceneObject Parent, HookRecorder Child, HookRecorder Grandchild) Tree()
    {
        var parent = new SceneObject("P");
        Add(parent);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject("G");
        grandchild.Transform.SetParent(child.Transform);
        return (parent, Add(child), Add(grandchild));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_frame_goes_on_meanwhile()
    {
        _host.Load("Destroy", _ => { });
        var (parent, child, _) = Tree();
        _host.Step();
        _journal.Clear();
        // Destroy is called from C's own frame hook, after P.frame and before G.frame, so G.frame
        // and the late and gui hooks below prove that the frame was not cut short.
        child.OnHook = hook =>
        {
            if (hook == "frame")
            {
                EngineObject.Destroy(parent);
                Assert.True(EngineObject.IsAlive(parent));
            }
        };

        _host.Step();

        // Physics entries are filtered out, so the list holds however many physics steps the frame
        // makes.
        Assert.Equal(
            [
                "P.frame", "C.frame", "G.frame", "P.late", "C.late", "G.late", "P.gui", "C.gui", "G.gui",
                "P.disable", "C.disable", "G.disable", "P.destroyed", "C.destroyed", "G.destroyed",
            ],
            _journal.Where(h => !h.EndsWith(".physics", StringComparison.Ordinal)));
        Assert.False(EngineObject.IsAlive(parent));
        Assert.True(child.IsDestroyed);
        // The reference itself is still set after destruction; OrNull turns it into a real null.
        Assert.Null(child.OrNull());
        Assert.DoesNotContain(parent, _host.Engine.Scenes.ActiveScene.Roots);

        _journal.Clear();
        _host.Step();
        Assert.Empty(_journal);
    }

    [Fact]
    public void Destroying_a_child_leaves_its_parent_and_destroying_a_component_leaves_its_object()
    {
        _host.Load("Partial", _ => { });
        var (parent, child, grandchild) = Tree();
        _host.Step();
        _journal.Clear();

        EngineObject.DestroyImmediate(child.SceneObject);
        // No step runs in between: the hooks are done when DestroyImmediate returns, with both
        // disables before the first destroyed hook.
        Assert.Equal(["C.disable", "G.disable", "C.destroyed", "G.destroyed"], _journal);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(grandchild.SceneObject.IsDestroyed);

        _journal.Clear();
        var own = parent.GetComponent<HookRecorder>()!;
        EngineObject.DestroyImmediate(own);
        Assert.Equal(["P.disable", "P.destroyed"], _journal);
        Assert.True(EngineObject.IsAlive(parent));
        Assert.Null(parent.GetComponent<HookRecorder>());
    }

    [Fact]
    public void A_destroyed_object_that_was_never_created_runs_no_hooks()
    {
        _host.Load("Dormant", _ => { });
        // Switched off before its recorder is added, so the recorder never becomes active. The
        // journal is not cleared here, so an empty one also rules out creation hooks.
        var dormant = new SceneObject("D");
        dormant.SetActive(false);
        Add(dormant);

        EngineObject.Destroy(dormant);
        _host.Step();

        Assert.Empty(_journal);
        Assert.True(dormant.IsDestroyed);
    }
}
