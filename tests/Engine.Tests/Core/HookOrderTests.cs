/*
 * Drives a headless host frame by frame and compares what HookRecorder components wrote into one
 * journal shared by the whole test. A scene is loaded first, then recorders are added, and their
 * OnHook callback lets a test act from inside a chosen hook, to start a routine or to throw. The
 * order tests compare journal entries, while the throwing test also reads the errors the host
 * collected.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

// The order of hooks within one frame, and what a throwing hook does to the rest of the frame.
public sealed class HookOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The shared journal is assigned only after AddComponent returns, so entries for creation and
    /// enabling stay in the recorder's own list and the shared one starts with "first".
    /// </summary>
    private HookRecorder Add(string name)
    {
        var r = new SceneObject(name).AddComponent<HookRecorder>();
        r.Journal = _journal;
        return r;
    }

    [Fact]
    public void One_frame_runs_the_hooks_in_the_engine_order()
    {
        _host.Load("Order", _ => { });
        var a = Add("A");
        Add("B");
        // StartRoutine runs the routine up to its first yield at once, which puts "routine"
        // between A.frame and B.frame.
        a.OnHook = hook =>
        {
            if (hook == "frame")
            {
                a.StartRoutine(Note());
            }
        };

        _host.Engine.Frame(0.02f);

        Assert.Equal(
            ["A.first", "B.first", "A.physics", "B.physics", "A.frame", "routine", "B.frame", "A.late", "B.late", "A.gui", "B.gui"],
            _journal);

        IEnumerator<object?> Note()
        {
            _journal.Add("routine");
            yield return null;
        }
    }

    [Fact]
    public void Routines_resume_between_every_frame_and_after_every_frame_hooks()
    {
        _host.Load("Routines", _ => { });
        var a = Add("A");
        // This step uses up the first-frame hook, and clearing the journal below drops its
        // entries, so the next step shows an ordinary frame.
        _host.Step();
        a.StartRoutine(Resume());
        _journal.Clear();

        _host.Step();

        // Physics entries are filtered out so the result does not depend on whether a step fell in
        // this frame.
        Assert.Equal(["A.frame", "resumed", "A.late", "A.gui"], _journal.Where(h => h != "A.physics"));

        System.Collections.IEnumerator Resume()
        {
            yield return null;
            _journal.Add("resumed");
        }
    }

    /// <summary>
    /// These are the names HookRecorder hands to OnHook. It writes the journal entry before the
    /// callback, so a throwing hook is still recorded.
    /// </summary>
    public static TheoryData<string> ThrowingHooks => ["first", "physics", "frame", "late", "gui"];

    [Theory]
    [MemberData(nameof(ThrowingHooks))]
    public void A_throwing_hook_is_logged_with_object_component_and_hook_and_the_frame_goes_on(string hook)
    {
        _host.Load("Throwing", _ => { });
        var parent = new SceneObject("Holder");
        var thrower = new SceneObject("Thrower");
        // The parent is there to show that the error gives the object's path, 'Holder/Thrower',
        // and not just its name.
        thrower.Transform.SetParent(parent.Transform);
        var recorder = thrower.AddComponent<HookRecorder>();
        recorder.Journal = _journal;
        recorder.OnHook = h =>
        {
            if (h == hook)
            {
                throw new InvalidOperationException("hook failed");
            }
        };
        // Added after the thrower, so its entries show that hooks due later in the same frame
        // still run.
        Add("After");

        _host.Engine.Frame(0.02f);
        _host.Engine.Frame(0.02f);

        var error = _host.Errors[0];
        Assert.Contains(nameof(HookRecorder), error);
        Assert.Contains("'Holder/Thrower'", error);
        Assert.Contains("hook failed", error);
        var hookName = hook switch
        {
            "first" => "OnFirstFrame",
            "physics" => "OnPhysicsStep",
            "frame" => "OnFrame",
            "late" => "OnLateFrame",
            _ => "OnGui",
        };
        Assert.Contains(hookName, error);
        Assert.Contains("After.gui", _journal);
        Assert.Equal(2, _journal.Count(h => h == "After.frame"));

        // The second failure of the same hook is counted, not logged again with its stack trace.
        Assert.Single(_host.Errors);
    }
}
