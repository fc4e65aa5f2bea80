// Our tween runner: timing on game and real time, endpoints, easing hook-up, killing, handles and odd targets.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// xUnit makes a new instance for each test case, so each one runs on its own host with an empty
/// scene. The expected numbers rest on frames of a sixtieth of a second: 30 steps are half a
/// second.
/// </summary>
public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TweenTests()
    {
        _host.Load("Tweens", _ => { });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Tests read ActiveCount from this to prove that no tween is left running, including those
    /// whose handle they did not keep.
    /// </summary>
    private TweenSystem System => _host.Engine.Tweens;

    /// <summary>
    /// For positions reached partway, where summed frame times leave small rounding errors. End
    /// points are compared exactly instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The expected fraction is frames / 60 times the time scale, capped at 1, and real time
    /// ignores the scale. At scale 0.5, 66 frames give 1.1 * 0.5 = 0.55, while 126 frames give 1.05
    /// and so finish. The 6 frames beyond a full second keep rounding from deciding whether the
    /// tween is done.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 30, 0.5f, false)]
    [InlineData(1f, false, 66, 1f, true)]
    [InlineData(0.5f, false, 30, 0.25f, false)]
    [InlineData(0.5f, false, 66, 0.55f, false)]
    [InlineData(0.5f, false, 126, 1f, true)]
    [InlineData(0f, false, 120, 0f, false)]
    [InlineData(0f, true, 30, 0.5f, false)]
    [InlineData(0f, true, 66, 1f, true)]
    [InlineData(0.5f, true, 66, 1f, true)]
    public void Tweens_run_on_game_or_real_time_and_end_exactly_on_the_target(float timeScale, bool realTime, int frames, float expectedFraction, bool expectDone)
    {
        _host.Engine.Time.TimeScale = timeScale;
        var obj = new SceneObject("Mover");
        var completions = 0;
        var tween = Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Set before the first step, so the whole run uses one clock. The returned handle is
        // dropped, so the setting must reach the running tween and not just a copy of the handle.
        if (realTime)
        {
            tween.SetRealTime();
        }

        _host.Step(frames);

        Near(new Vector3(10 * expectedFraction, 0, 0), obj.Transform.Position);
        Assert.Equal(expectDone ? 1 : 0, completions);
        Assert.Equal(!expectDone, tween.IsActive);
        // Near would accept a last step that falls slightly short, so a finished tween is checked
        // again for the exact target.
        if (expectDone)
        {
            Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        }
    }

    /// <summary>
    /// The parent stands at x = 100 so that local and world values differ. If LocalMove wrote world
    /// positions, the child would end at local (-100, 2, 0). Both tweens run on one transform at
    /// once, and neither may stop the other.
    /// </summary>
    [Fact]
    public void Scale_and_local_move_tween_local_values_under_a_moved_parent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalScale = Vector3.Zero;

        Tweens.Scale(child.Transform, Vector3.One, 0.4f);
        Tweens.LocalMove(child.Transform, new Vector3(0, 2, 0), 0.5f);
        _host.StepSeconds(0.6f);

        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(new Vector3(100, 2, 0), child.Transform.Position);
    }

    /// <summary>
    /// Each row holds the start, the end and the rotation halfway. From 350 to 10 the short way is
    /// 20 degrees through 0, while blending the plain numbers would pass through 180. From 170 to
    /// -170 it is 20 degrees through 180.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RotationCases => new()
    {
        { new Vector3(0, 350, 0), new Vector3(0, 10, 0), new Vector3(0, 0, 0) },
        { new Vector3(0, 10, 0), new Vector3(0, -10, 0), new Vector3(0, 0, 0) },
        { new Vector3(0, 170, 0), new Vector3(0, -170, 0), new Vector3(0, 180, 0) },
        { new Vector3(0, 0, 0), new Vector3(-15, 0, 0), new Vector3(-7.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void Local_rotation_takes_the_shortest_way(Vector3 fromEuler, Vector3 toEuler, Vector3 midEuler)
    {
        var obj = new SceneObject("Turner");
        obj.Transform.LocalEulerAngles = fromEuler;
        var from = MathHelper.Euler(fromEuler);
        var to = MathHelper.Euler(toEuler);
        var arc = MathHelper.Angle(from, to);

        Tweens.LocalRotate(obj.Transform, toEuler, 1f).SetEase(Ease.Linear);
        // The turn takes 60 frames, so frame 30 is the midpoint, which holds only because the ease
        // is linear. The last 6 frames check that the rotation stays on its end once the tween is
        // over.
        for (var frame = 1; frame <= 66; frame++)
        {
            _host.Step();
            var current = obj.Transform.LocalRotation;

            // On the short arc, the way from the start through the current rotation to the end is no longer than the arc.
            Assert.True(MathHelper.Angle(from, current) + MathHelper.Angle(current, to) < arc + 0.1f, $"frame {frame} left the short arc at {obj.Transform.LocalEulerAngles}");
            if (frame == 30)
            {
                Assert.True(MathHelper.Angle(MathHelper.Euler(midEuler), current) < 0.1f, $"midway expected {midEuler}, got {obj.Transform.LocalEulerAngles}");
            }
        }

        Assert.True(MathHelper.Angle(to, obj.Transform.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The tween drives the very time scale that game time depends on. On game time it would slow
    /// itself down as the scale fell and not reach zero within the stepped time, so it has to run
    /// on real time.
    /// </summary>
    [Fact]
    public void Value_tween_on_real_time_slows_the_game_to_a_stop_monotonically_and_ends_on_the_target()
    {
        var values = new List<float>();
        var time = _host.Engine.Time;
        var tween = Tweens.Value(time.TimeScale, 0f, 1f, v =>
        {
            values.Add(v);
            time.TimeScale = v;
        }).SetRealTime();

        _host.StepSeconds(1.2f);

        Assert.False(tween.IsActive);
        Assert.Equal(0f, time.TimeScale);
        Assert.Equal(0f, values[^1]);
        // One second has 60 frames with a value each; one frame of slack is left for rounding.
        Assert.True(values.Count >= 59, $"only {values.Count} values in a second of frames");
        // Equal neighbours are allowed but a rise is not, so the ease used when none is set must
        // not swing back.
        for (var i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] <= values[i - 1], $"value {i} rose from {values[i - 1]} to {values[i]}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillAll_stops_every_tween_of_the_transform_and_only_those(bool complete)
    {
        var piece = new SceneObject("Piece");
        var other = new SceneObject("Other");
        var completions = new List<string>();
        var scale = Tweens.Scale(piece.Transform, Vector3.Zero, 3f).SetEase(Ease.Linear).OnComplete(() => completions.Add("scale"));
        var move = Tweens.Move(piece.Transform, new Vector3(0, 0, 9), 1f).SetEase(Ease.Linear).OnComplete(() => completions.Add("move"));
        var otherMove = Tweens.Move(other.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => completions.Add("other"));
        // Half a second in, all three tweens are still under way: the shortest last a full second.
        _host.Step(30);
        var scaleBefore = piece.Transform.LocalScale;
        var positionBefore = piece.Transform.Position;

        // The return value counts the tweens that were stopped, so the one on the other object
        // must not be in it.
        Assert.Equal(2, Tweens.KillAll(piece.Transform, complete));

        Assert.False(scale.IsActive);
        Assert.False(move.IsActive);
        Assert.True(otherMove.IsActive);
        if (complete)
        {
            // Completions are expected in the order in which the tweens were started, not by time
            // left: scale comes first although it had 2.5 seconds to go and move only 0.5.
            Assert.Equal(["scale", "move"], completions);
            Assert.Equal(Vector3.Zero, piece.Transform.LocalScale);
            Assert.Equal(new Vector3(0, 0, 9), piece.Transform.Position);
        }
        else
        {
            Assert.Empty(completions);
            Assert.Equal(scaleBefore, piece.Transform.LocalScale);
            Assert.Equal(positionBefore, piece.Transform.Position);
        }

        // The stepped time now reaches 1.5 seconds, past the end of both moves, so a move that had
        // survived the kill would have added its completion. The scale would need 3 seconds, so it
        // is caught by its value and by ActiveCount instead.
        _host.StepSeconds(1f);
        Assert.Equal(complete ? ["scale", "move", "other"] : ["other"], completions);
        Assert.Equal(scaleBefore == piece.Transform.LocalScale, !complete);
        Assert.Equal(0, System.ActiveCount);
    }

    [Fact]
    public void KillAll_with_completing_spares_a_tween_that_a_completion_starts_on_the_same_transform()
    {
        // A looping animation restarts itself from its completion; killing it with completing must not kill the restart.
        var obj = new SceneObject("Looping");
        Tween restarted = default;
        Tweens.Scale(obj.Transform, new Vector3(2, 2, 2), 1f).OnComplete(() => restarted = Tweens.Scale(obj.Transform, Vector3.One, 1f));

        // Only the first tween is counted. Its completion runs inside this call, so restarted is
        // already set on the next line without a step.
        Assert.Equal(1, Tweens.KillAll(obj.Transform, complete: true));

        Assert.True(restarted.IsActive);
        // The kill left the scale at 2, and the restart runs from there to 1. Ending on one
        // therefore shows that the restart played out.
        _host.StepSeconds(1.1f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void A_kept_handle_never_reaches_the_tween_that_reuses_its_storage()
    {
        var obj = new SceneObject("Reused");
        var first = Tweens.Value(0f, 1f, 0.1f, _ => { });
        first.Kill(complete: true);
        Assert.False(first.IsActive);

        // A frame passes between the kill and the next start, so that the new tween can take up
        // the old one's storage.
        _host.Step();
        var second = Tweens.Move(obj.Transform, new Vector3(1, 0, 0), 1f);
        first.Kill();
        // If the stale handle reached the new tween, this callback would throw when the move
        // completes. The host logs such failures instead of passing them on, which is why Errors
        // is checked below.
        first.SetRealTime().OnComplete(() => throw new InvalidOperationException("a stale handle reached a new tween"));

        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        _host.StepSeconds(1.1f);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);
        Assert.Empty(_host.Errors);
        // A default handle belongs to no tween: it reads as inactive, and killing it does nothing
        // and does not throw.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void Kill_with_completing_jumps_to_the_end_and_completes_once()
    {
        var reported = new List<float>();
        var completions = 0;
        var tween = Tweens.Value(2f, 4f, 5f, reported.Add).OnComplete(() => completions++);
        _host.Step(3);

        tween.Kill(complete: true);
        tween.Kill(complete: true);
        _host.Step(3);

        Assert.Equal(1, completions);
        Assert.Equal(4f, reported[^1]);
        // Three frames report three values and the first kill reports the end value as the fourth.
        // The second kill and the later frames must add none.
        Assert.Equal(4, reported.Count);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_silently()
    {
        var obj = new SceneObject("Doomed");
        var completed = false;
        var tween = Tweens.Scale(obj.Transform, Vector3.Zero, 1f).OnComplete(() => completed = true);
        _host.Step(5);

        EngineObject.Destroy(obj);
        // Longer than the whole tween, so a tween that outlived its target would have completed by
        // now.
        _host.StepSeconds(1.5f);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Empty(_host.Errors);
        Assert.Equal(0, System.ActiveCount);

        // Starting a tween on a transform that is already destroyed must not throw. It ends within
        // a frame, with neither a completion nor an error.
        var late = Tweens.Scale(obj.Transform, Vector3.One, 0f).OnComplete(() => completed = true);
        _host.Step();
        Assert.False(late.IsActive);
        Assert.False(completed);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Tweens_started_and_killed_from_callbacks_take_effect_cleanly()
    {
        var obj = new SceneObject("Chain");
        var sibling = new SceneObject("Sibling");
        Tween second = default;
        long secondStartFrame = 0;
        // Lasts 10 seconds, far longer than the test, so ActiveCount can only be zero at the end
        // if the completion below really stopped it.
        Tweens.Move(sibling.Transform, new Vector3(0, 0, 50), 10f);
        Tweens.Move(obj.Transform, new Vector3(1, 0, 0), 0.25f).OnComplete(() =>
        {
            // Killing from inside a completion must not disturb the pass that runs it.
            Tweens.KillAll(sibling.Transform);
            secondStartFrame = _host.Engine.Time.FrameCount;
            second = Tweens.Move(obj.Transform, new Vector3(1, 5, 0), 0.25f).SetEase(Ease.Linear);
        });

        // Stops in the frame that ran the completion. The position checked next is still exactly
        // the first tween's end, so the second tween does not advance in the frame that starts it.
        _host.StepUntil(() => second.IsActive, 60);
        Assert.Equal(secondStartFrame, _host.Engine.Time.FrameCount);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);

        _host.Step();
        // A quarter of a second is 15 frames, so one linear step covers a fifteenth of the 5
        // units.
        Near(new Vector3(1, 5f / 15f, 0), obj.Transform.Position);
        _host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(1, 5, 0), obj.Transform.Position);
        Assert.Equal(0, System.ActiveCount);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_other_tweens_go_on()
    {
        var obj = new SceneObject("Survivor");
        var broken = Tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("broken value"));
        Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("broken completion"));
        Tweens.Move(obj.Transform, new Vector3(3, 0, 0), 0.5f);

        _host.StepSeconds(0.6f);

        Assert.False(broken.IsActive);
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.Position);
        // The broken value callback throws on its first call and its tween is stopped there. Were
        // it kept, it would log an error on each of the 36 or so frames.
        Assert.Equal(2, _host.Errors.Count);
        Assert.Contains(_host.Errors, e => e.Contains("broken value", StringComparison.Ordinal));
        Assert.Contains(_host.Errors, e => e.Contains("broken completion", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is missing because it is a valid duration. NaN needs its own row, since a test such as
    /// duration &lt; 0 is false for it. The exception must come from the starting call itself, not
    /// from a later frame.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_are_refused(float duration) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Value(0f, 1f, duration, _ => { }));
}
