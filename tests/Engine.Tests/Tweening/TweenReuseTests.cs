// Tween storage reused from the pool: an ended tween's callbacks, target and handle never reach the tween that reuses its storage.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenReuseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TweenReuseTests()
    {
        _host.Load("TweenReuse", _ => { });
    }

    public void Dispose() => _host.Dispose();

    // Fault guarded: a state back in the pool keeps its completion or target, so the next tween on it completes the
    // old callback or moves the old object; a kept handle kills the new tween.
    [Theory]
    [InlineData("killed")]
    [InlineData("killed completing")]
    [InlineData("finished")]
    [InlineData("target destroyed")]
    public void A_reused_tween_state_fires_only_its_new_callback_and_moves_only_its_new_target(string how)
    {
        Tweens.Reserve(1);
        var old = new SceneObject("Old");
        var oldCompletions = 0;
        var first = Tweens.Move(old.Transform, new Vector3(10, 0, 0), how == "finished" ? 0.05f : 1f).OnComplete(() => oldCompletions++);
        _host.Step(2);
        switch (how)
        {
            case "killed": first.Kill(); break;
            case "killed completing": first.Kill(complete: true); break;
            case "target destroyed": EngineObject.Destroy(old); break;
        }

        _host.Step(3);
        var expectedOld = how is "killed completing" or "finished" ? 1 : 0;
        Assert.Equal(expectedOld, oldCompletions);
        var oldPosition = old.Transform.Position;

        var fresh = new SceneObject("New");
        var newCompletions = 0;
        var second = Tweens.Move(fresh.Transform, new Vector3(0, 5, 0), 0.5f).OnComplete(() => newCompletions++);
        first.Kill(complete: true);
        Assert.True(second.IsActive);
        _host.Step(40);

        Assert.Equal(expectedOld, oldCompletions);
        Assert.Equal(1, newCompletions);
        Assert.Equal(oldPosition, old.Transform.Position);
        Assert.Equal(new Vector3(0, 5, 0), fresh.Transform.Position);
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
    }
}
