// A collection pad that the roller reaches before it is full says how many pieces it misses; a pad whose turn has
// not come says so; a full pad says nothing (it opens), and the message goes after its time.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

/// <summary>
/// Puts the roller's body straight onto collection pads and reads the HUD's pad hint, with no
/// driving involved. Each test loads a level, taps the start card, sets a zone's CurrentCollect by
/// hand and then uses DriveOnto, Leave and Wait to move the body and let frames pass. GameRun.Hud
/// and SceneObject.FindFirst are static lookups, so the tests share the ProcessStatics collection,
/// whose tests xUnit runs one after another.
/// </summary>
[Collection("ProcessStatics")]
public class PadHintTests
{
    [Fact]
    public void The_current_pad_says_how_many_pieces_it_misses_and_a_later_pad_sends_the_roller_to_the_current_one()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(6);
        var hud = GameRun.Hud();
        run.Host.Step();
        run.Tap(hud.StartCard!);
        var progress = SceneObject.FindFirst<ProgressSystem>()!;
        var first = progress.WinZones[0];
        var second = progress.WinZones[1];
        // Set before either pad is touched, so the first pad is still short and its message has a
        // known count to subtract.
        first.CurrentCollect = 12;
        var hint = hud.PadHint!;

        DriveOnto(run, second);
        Assert.True(hint.IsShowing, "a later pad said nothing");
        Assert.Equal(ZonePadHint.FillOtherFirst, hint.Caption.Value);

        // The old message has to be gone before the next pad is entered, or IsShowing below could
        // be true because of it.
        Wait(run, PadHintView.ShowSeconds + 0.2f);
        Assert.False(hint.IsShowing, "the message stayed on screen");

        DriveOnto(run, first);
        Assert.True(hint.IsShowing, "the current pad said nothing");
        Assert.Equal($"{first.AmountToCollect - 12} MORE PIECES", hint.Caption.Value);
    }

    [Fact]
    public void A_full_pad_opens_without_a_message_and_one_piece_short_is_said_in_the_singular()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(4);
        var hud = GameRun.Hud();
        run.Host.Step();
        run.Tap(hud.StartCard!);
        var zone = SceneObject.FindFirst<ProgressSystem>()!.WinZones[0];

        // One piece short is the boundary where the wording changes from PIECES to PIECE.
        zone.CurrentCollect = zone.AmountToCollect - 1;
        DriveOnto(run, zone);
        Assert.Equal("1 MORE PIECE", hud.PadHint!.Caption.Value);

        // The roller already stands on this pad, so it is taken off first and the next DriveOnto
        // is a fresh entry. The wait clears the singular message, which would otherwise fail the
        // last check.
        Leave(run, zone);
        Wait(run, PadHintView.ShowSeconds + 0.2f);
        zone.CurrentCollect = zone.AmountToCollect;
        zone.SetEnterWin();
        DriveOnto(run, zone);
        Assert.False(hud.PadHint.IsShowing, "a full pad asked for more pieces");
    }

    private static void DriveOnto(GameRun run, TriggerWin zone)
    {
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!;
        body.Position = zone.Transform.Position + new Vector3(0f, 0.2f, 0f);
        run.Host.Step();
        run.Host.Step();
    }

    private static void Leave(GameRun run, TriggerWin zone)
    {
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!;
        // The offset of 30 along Z is what takes the body off the pad.
        body.Position = zone.Transform.Position + new Vector3(0f, 0.2f, -30f);
        run.Host.Step();
    }

    private static void Wait(GameRun run, float seconds)
    {
        // Counts 60 steps to a second and drops any fraction: 0.5 seconds gives 30 steps.
        for (var f = 0; f < (int)(seconds * 60f); f++)
        {
            run.Host.Step();
        }
    }
}
