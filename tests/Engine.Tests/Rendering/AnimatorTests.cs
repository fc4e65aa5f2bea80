using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

// The minimal animator: keyframed local scale and rotation of the state being played.
public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Plays_the_named_state_between_its_keys_and_ignores_unknown_names()
    {
        Animator? animator = null;
        _host.Load("anim", _ =>
        {
            animator = new SceneObject("Hint").AddComponent<Animator>();
            var pulse = new AnimatorState { Name = "Pulse", Length = 1f, Loop = true };
            pulse.Keys.Add((0f, Vector3.One, Vector3.Zero));
            pulse.Keys.Add((0.5f, new Vector3(2f), new Vector3(0f, 0f, 90f)));
            // Equal to the first key, so the loop restarts without a jump.
            pulse.Keys.Add((1f, Vector3.One, Vector3.Zero));
            animator.States.Add(pulse);
        });
        animator!.Play("Pulse");
        _host.Step(15); // a quarter of a second
        // 0.25 s is halfway between the keys at 0 and 0.5 s, so the scale is halfway from 1 to 2.
        Assert.True(Vector3.Distance(new Vector3(1.5f), animator.Transform.LocalScale) < 0.05f, $"scale {animator.Transform.LocalScale}");
        // 15 + 45 steps make one second, the full length of the state.
        _host.Step(45); // looped back to the start
        Assert.True(Vector3.Distance(Vector3.One, animator.Transform.LocalScale) < 0.05f);

        animator.Play("Missing");
        Assert.Equal("Pulse", animator.CurrentState);
        Assert.Contains(_host.Capture.Entries, e => e.Message.Contains("no state 'Missing'", StringComparison.Ordinal));

        animator.Enabled = false;
        var frozen = animator.Transform.LocalScale;
        _host.Step(10);
        // Ten running steps would have changed the scale visibly, so exact equality shows that
        // playback stopped.
        Assert.Equal(frozen, animator.Transform.LocalScale);
    }

    // Regression: no code ever played a state, so every pulse of the HUD (the start card's, the tutorial hint's, the
    // boost button's) stood still; and the boost button's stood still anyway under the overlay's stopped time.
    [Theory]
    [InlineData(false, 1f, 1.5f)]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0f, 1.5f)]
    public void An_enabled_animator_plays_its_first_state_on_game_or_real_time(bool unscaled, float timeScale, float quarterScale)
    {
        Animator? animator = null;
        _host.Load("entry", _ =>
        {
            animator = new SceneObject("Card").AddComponent<Animator>();
            animator.UnscaledTime = unscaled;

            // States added after the component, as generated objects do.
            var pulse = new AnimatorState { Name = "Breathe", Length = 1f, Loop = true };
            pulse.Keys.Add((0f, Vector3.One, Vector3.Zero));
            pulse.Keys.Add((0.5f, new Vector3(2f), Vector3.Zero));
            pulse.Keys.Add((1f, Vector3.One, Vector3.Zero));
            animator.States.Add(pulse);
            animator.States.Add(new AnimatorState { Name = "Other" });
        });
        _host.Engine.Time.TimeScale = timeScale;
        _host.Step(16); // the first frame starts the state; a quarter of a second more
        Assert.Equal("Breathe", animator!.CurrentState);
        Assert.True(Vector3.Distance(new Vector3(quarterScale), animator.Transform.LocalScale) < 0.05f, $"scale {animator.Transform.LocalScale}");

        // Enabled again, it starts over from its entry state.
        animator.Play("Other");
        animator.Enabled = false;
        animator.Enabled = true;
        _host.Step();
        Assert.Equal("Breathe", animator.CurrentState);
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);
    }
}
