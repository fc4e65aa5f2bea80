/*
 * Feeds held buttons to a ButtonTouchSynthesizer and pointer states to a PointerTouchTracker, one
 * call per frame, and compares the touches they add to a list. No engine or host is needed. Both
 * remember the previous frame, since phases such as Stationary and Ended depend on it, so the
 * order of calls within a test is part of what it checks. Frame runs the shared synthesizer once
 * into a new list, Held builds its input, and Summary reduces touches to tuples that compare by
 * value.
 */
using System.Numerics;
using Engine;
using Engine.Controls;

namespace Engine.Tests.Controls;

// Synthetic touches from held buttons (keys, code holds), the tap key and the pointer button.
public class ButtonTouchTests
{
    // The roles a game might number its on-screen buttons with.
    private static class Role
    {
        public const int Left = 0;
        public const int Right = 1;
        public const int Gas = 2;
        public const int Brake = 3;
    }

    private static readonly Vector2 GasAt = new(400f, 80f);
    private static readonly Vector2 LeftAt = new(60f, 80f);
    private static readonly Vector2 Centre = new(270f, 480f);

    private readonly ButtonTouchSynthesizer _synth = new();
    /// <summary>
    /// Right and Brake have no centre here, which stands for a role without a button on the screen.
    /// </summary>
    private readonly Func<int, Vector2?> _centres = role => role switch
    {
        Role.Gas => GasAt,
        Role.Left => LeftAt,
        _ => null,
    };

    private List<Touch> Frame(HeldButtons keys)
    {
        var touches = new List<Touch>();
        _synth.Update(keys, _centres, Centre, touches);
        return touches;
    }

    private static (int, TouchPhase, Vector2)[] Summary(List<Touch> touches)
    {
        var s = new (int, TouchPhase, Vector2)[touches.Count];
        for (var i = 0; i < touches.Count; i++)
        {
            s[i] = (touches[i].FingerId, touches[i].Phase, touches[i].Position);
        }

        return s;
    }

    private static HeldButtons Held(params int[] roles)
    {
        var held = default(HeldButtons);
        foreach (var role in roles)
        {
            held.Set(role, true);
        }

        return held;
    }

    [Fact]
    public void Two_held_keys_give_two_fingers_with_their_own_phases()
    {
        // A role's finger number is the base plus the role, so it stays the same however many
        // other keys are held.
        const int gas = ButtonTouchSynthesizer.RoleFingerBase + Role.Gas;
        const int left = ButtonTouchSynthesizer.RoleFingerBase + Role.Left;
        Assert.Equal([(gas, TouchPhase.Began, GasAt)], Summary(Frame(Held(Role.Gas))));
        // Left comes first although Gas was pressed earlier: the touches follow the role numbers,
        // 0 before 2, not the order of pressing.
        Assert.Equal([(left, TouchPhase.Began, LeftAt), (gas, TouchPhase.Stationary, GasAt)], Summary(Frame(Held(Role.Gas, Role.Left))));
        Assert.Equal([(left, TouchPhase.Stationary, LeftAt), (gas, TouchPhase.Stationary, GasAt)], Summary(Frame(Held(Role.Gas, Role.Left))));
        // A released key still yields one touch, Ended at its button's centre, and is gone in the
        // frame after.
        Assert.Equal([(left, TouchPhase.Stationary, LeftAt), (gas, TouchPhase.Ended, GasAt)], Summary(Frame(Held(Role.Left))));
        Assert.Equal([(left, TouchPhase.Ended, LeftAt)], Summary(Frame(default)));
        Assert.Empty(Frame(default));
    }

    // The role is what the on-screen buttons read to find their touch without a hit test: it must survive every
    // phase, and a tap (which presses whatever lies at the centre) must carry none.
    [Fact]
    public void A_held_role_s_finger_carries_the_role_in_every_phase_and_a_tap_carries_none()
    {
        var roles = new List<(TouchPhase, int)>();
        // Two held frames and two empty ones give Began, Stationary, Ended and then nothing, so
        // three entries come from Gas.
        foreach (var keys in new[] { Held(Role.Gas), Held(Role.Gas), default, default })
        {
            foreach (var t in Frame(keys))
            {
                roles.Add((t.Phase, t.Role));
            }
        }

        var tap = default(HeldButtons);
        tap.TapPressed = true;
        foreach (var t in Frame(tap))
        {
            roles.Add((t.Phase, t.Role));
        }

        Assert.Equal([(TouchPhase.Began, Role.Gas), (TouchPhase.Stationary, Role.Gas), (TouchPhase.Ended, Role.Gas), (TouchPhase.Began, -1)], roles);
        // A Touch nobody filled in must also read -1, because 0 is a real role, Left in this
        // numbering.
        Assert.Equal(-1, default(Touch).Role);
    }

    [Fact]
    public void A_key_without_a_registered_button_adds_no_touch()
    {
        // Their centre is null, so there is no place to put a finger.
        Assert.Empty(Frame(Held(Role.Brake, Role.Right)));
    }

    [Fact]
    public void The_tap_key_puts_a_finger_on_the_centre_for_one_frame_alongside_held_keys()
    {
        var tap = ButtonTouchSynthesizer.TapFingerId;
        var gas = ButtonTouchSynthesizer.RoleFingerBase + Role.Gas;
        Assert.Equal([(gas, TouchPhase.Began, GasAt), (tap, TouchPhase.Began, Centre)], Summary(Frame(Held(Role.Gas) with { TapPressed = true })));
        // TapPressed is no longer set, yet the tap's finger gets its Ended in this frame, while
        // Gas goes on undisturbed.
        Assert.Equal([(gas, TouchPhase.Stationary, GasAt), (tap, TouchPhase.Ended, Centre)], Summary(Frame(Held(Role.Gas))));
        Assert.Equal([(gas, TouchPhase.Stationary, GasAt)], Summary(Frame(Held(Role.Gas))));
    }

    [Fact]
    public void A_pointer_press_and_release_within_one_frame_still_begins_then_ends()
    {
        var tracker = new PointerTouchTracker();
        var at = new Vector2(10f, 20f);
        var first = new List<Touch>();
        // Only Began may come out now, although the release is already known; a finger has one
        // phase per frame.
        tracker.Update(pressedThisFrame: true, releasedThisFrame: true, held: false, at, first);
        Assert.Equal([(0, TouchPhase.Began, at)], Summary(first));
        var second = new List<Touch>();
        // Nothing is pressed or released any more, so this Ended comes from the release remembered
        // from the frame before.
        tracker.Update(false, false, false, at, second);
        Assert.Equal([(0, TouchPhase.Ended, at)], Summary(second));
    }

    [Fact]
    public void A_dragged_pointer_moves_then_rests()
    {
        var tracker = new PointerTouchTracker();
        // One list collects all four frames, so index 1 below is the touch of the second frame.
        var t = new List<Touch>();
        tracker.Update(true, false, true, new Vector2(0f, 0f), t);
        tracker.Update(false, false, true, new Vector2(5f, 0f), t);
        tracker.Update(false, false, true, new Vector2(5f, 0f), t);
        tracker.Update(false, true, false, new Vector2(5f, 0f), t);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], t.ConvertAll(x => x.Phase));
        // The pointer went from x 0 to x 5 in that frame, which makes the delta 5.
        Assert.Equal(new Vector2(5f, 0f), t[1].DeltaPosition);
    }
}
