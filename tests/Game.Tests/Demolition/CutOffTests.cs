// The cut-off reveal: heights per frame through override blocks, the completion call, shared materials untouched.
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using _Project.Scripts;

namespace Game.Tests.Demolition;

public class CutOffTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Structure
    {
        public CutOff CutOff = null!;
        public MeshRenderer Outer = null!;
        public MeshRenderer Inner = null!;
        public MeshRenderer Hidden = null!;
        public Material Stone = null!;
        public Material Glass = null!;
    }

    // Two renderers share two materials; a third sits on an inactive child and is not part of the reveal.
    private Structure Build()
    {
        var s = new Structure { Stone = new Material("Stone"), Glass = new Material("Glass") };
        s.Stone.SetFloat(CutOff.CutHeightProperty, -100f);
        _host.Load("reveal", _ =>
        {
            var root = new SceneObject("Structure");
            s.Outer = root.AddComponent<MeshRenderer>();
            s.Outer.Materials = [s.Stone, s.Glass];
            var inner = new SceneObject("Inner");
            inner.Transform.SetParent(root.Transform, false);
            s.Inner = inner.AddComponent<MeshRenderer>();
            s.Inner.Materials = [s.Glass, s.Stone];
            var hidden = new SceneObject("Hidden");
            hidden.Transform.SetParent(root.Transform, false);
            hidden.SetActive(false);
            s.Hidden = hidden.AddComponent<MeshRenderer>();
            s.Hidden.Materials = [s.Stone];
            s.CutOff = root.AddComponent<CutOff>();
        });
        return s;
    }

    private List<string> Lines(string prefix) => _host.Infos.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(1f, 61, 2f)]
    [InlineData(0.5f, 31, 2f)]
    [InlineData(0f, 1, 8f)] // a reveal time of 0 shows the end height instead of an undefined one
    public void A_reveal_applies_about_one_height_per_frame_and_finishes_on_the_frame_after_its_time(float time, int heights, float firstHeight)
    {
        var s = Build();
        s.Hidden.SceneObject.SetActive(true);
        long? finishedFrame = null;
        var startFrame = _host.Engine.Time.FrameCount;

        s.CutOff.UpdateAnimationY(2f, 8f, time, () => finishedFrame = _host.Engine.Time.FrameCount);
        _host.StepUntil(() => finishedFrame is not null, 200);

        var values = Lines("Val: ");
        // Frame times summed in floats can land just past the reveal time on its last frame.
        Assert.InRange(values.Count, heights - 1, heights);
        Assert.Equal(values.Count, Lines("Lerp: ").Count);
        Assert.Equal("Val: " + firstHeight, values[0]);
        Assert.Equal(startFrame + values.Count, finishedFrame);

        var last = float.Parse(values[^1]["Val: ".Length..]);
        Assert.InRange(last, 2f, 8f);
        foreach (var renderer in new[] { s.Outer, s.Inner })
        {
            for (var slot = 0; slot < 2; slot++)
            {
                Assert.Equal(last, renderer.PeekPropertyBlock(slot)!.GetFloat(CutOff.CutHeightProperty));
            }
        }

        Assert.Null(s.Hidden.PeekPropertyBlock(0));
        Assert.Equal(-100f, s.Stone.GetFloat(CutOff.CutHeightProperty));
        Assert.False(s.Glass.HasProperty(CutOff.CutHeightProperty));
    }

    [Fact]
    public void A_reveal_keeps_the_other_overrides_of_each_slot()
    {
        var s = Build();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Glow", 0.7f);
        s.Inner.SetPropertyBlock(block, 1);

        s.CutOff.UpdateAnimationY(0f, 1f, 0.1f, null);
        _host.Step(10);

        Assert.Equal(0.7f, s.Inner.PeekPropertyBlock(1)!.GetFloat("_Glow"));
        Assert.True(s.Inner.PeekPropertyBlock(1)!.TryGetFloat(CutOff.CutHeightProperty, out _));
    }

    // Fault guarded: an animation's reused steps restarted while they still run (overlapping reveals, a finish call that
    // starts the next reveal), or steps stopped from outside that finish later or are never free again.
    [Fact]
    public void Overlapping_and_chained_reveals_all_finish_once_and_a_reveal_stopped_from_outside_never_finishes()
    {
        var s = Build();
        var finished = new List<string>();
        s.CutOff.UpdateAnimationY(0f, 1f, 0.2f, () => finished.Add("a"));
        s.CutOff.UpdateAnimationY(0f, 1f, 0.1f, () => finished.Add("b"));
        _host.Step(30);
        Assert.Equal(["b", "a"], finished);

        s.CutOff.UpdateAnimationY(0f, 1f, 1f, () => finished.Add("stopped"));
        _host.Step(2);
        s.CutOff.StopAllRoutines();
        s.CutOff.UpdateAnimationY(0f, 1f, 0.1f, () =>
        {
            finished.Add("c");
            s.CutOff.UpdateAnimationY(0f, 1f, 0.1f, () => finished.Add("chained"));
        });
        s.CutOff.UpdateAnimationY(0f, 1f, 0f, () => finished.Add("at once"));
        _host.Step(120);

        Assert.Equal(["b", "a", "at once", "c", "chained"], finished);
    }
}
