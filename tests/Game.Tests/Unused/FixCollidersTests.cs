// The collider stripper: every active collider of the object and its descendants goes at once; inactive ones stay.
using Engine;
using Engine.Dynamics;
using Engine.Hosting;

namespace Game.Tests.Unused;

/// <summary>
/// Builds one small scene on a headless engine, strips the colliders from its root and then checks
/// the root's active branch, a switched-off child and an unrelated object. The host is created with
/// the test instance and disposed with it, and xunit makes a new instance for each test.
/// </summary>
public sealed class FixCollidersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Removes_the_active_colliders_below_it_at_once_and_leaves_inactive_branches_and_other_objects()
    {
        FixColliders fix = null!;
        BoxCollider outside = null!, hidden = null!;
        _host.Load("colliders", _ =>
        {
            var root = new SceneObject("Root");
            root.AddComponent<BoxCollider>();
            fix = root.AddComponent<FixColliders>();
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<SphereCollider>();
            // A second collider on the same object: a removal that took one collider per object
            // would leave this one behind.
            child.AddComponent<BoxCollider>();
            var off = new SceneObject("Off");
            off.Transform.SetParent(root.Transform, false);
            // The reference is kept because the query below skips inactive objects and could not
            // show whether this collider survived.
            hidden = off.AddComponent<BoxCollider>();
            off.SetActive(false);
            outside = new SceneObject("Outside").AddComponent<BoxCollider>();
        });

        fix.RemoveColliders();

        // Immediate: no frame has to pass.
        Assert.Empty(fix.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false));
        Assert.False(hidden.IsDestroyed);
        Assert.False(outside.IsDestroyed);
    }
}
