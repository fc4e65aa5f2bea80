// Starting and stopping the showcase vehicles, their headlights, blinking indicators and engine sounds.
using Engine;
using Engine.Controls;

namespace Game.Tests.Showcase;

public sealed class AppliancesControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each one starts with a fresh scene and both
    /// vehicles stopped.
    /// </summary>
    private readonly ApplianceScene _scene = new();

    private Appliances_control C => _scene.Control;

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_other_button_does_nothing_while_one_vehicle_runs(bool tractorFirst)
    {
        _scene.Press(tractorFirst);
        // Puts the two presses in different frames, so the second one meets a vehicle that is
        // already running.
        _scene.Host.Step();
        _scene.Press(!tractorFirst);
        // Longer than the half-second engine delay, so an engine started by the second press would
        // be playing by now.
        _scene.Host.StepSeconds(1f);

        Assert.Empty(_scene.Host.Errors);
        // These flags read the other way round from what one might expect: a vehicle's flag is
        // false while it runs and true while it is stopped.
        Assert.Equal(!tractorFirst, C.Tractor_C_Bool);
        Assert.Equal(tractorFirst, C.Truck_C_Bool);
        Assert.True(_scene.VehicleCameraOf(tractorFirst).Enabled);
        Assert.False(_scene.VehicleCameraOf(!tractorFirst).Enabled);
        Assert.False(C.camera_Start.Enabled);
        Assert.True(_scene.EngineSound(tractorFirst).IsPlaying);
        Assert.False(_scene.EngineSound(!tractorFirst).IsPlaying);
        Assert.Equal(tractorFirst, C.TractorON_OFF.GetComponent<RearArron>()!.Enabled);
        Assert.Equal(!tractorFirst, C.TruckON_OFF.GetComponent<Truck>()!.Enabled);
        Assert.True(_scene.VehicleObject(tractorFirst).GetComponent<CarController>()!.Enabled);
        Assert.False(_scene.VehicleObject(!tractorFirst).GetComponent<CarController>()!.Enabled);
    }

    [Fact]
    public void The_light_keys_do_nothing_while_both_vehicles_are_stopped()
    {
        _scene.Tap(Key.F);
        _scene.Tap(Key.H);
        // Covers more than two blink intervals of 0.35 seconds, so a blink that had started would
        // have had time to show.
        _scene.Host.StepSeconds(1f);

        // True is the resting value of both key flags, so the taps have not switched anything on.
        Assert.True(C.key_turn_Indicator_Bool);
        Assert.True(C.key_headlights_Bool);
        foreach (var tractor in new[] { true, false })
        {
            Assert.False(ApplianceScene.AnyLit(_scene.Indicators(tractor)));
            Assert.False(ApplianceScene.AnyLit(_scene.Headlights(tractor)));
        }

        Assert.False(_scene.OwnSound.IsPlaying);
        Assert.Equal(Appliances_control.IconDim, C.turn_Indicator_I.Color);
        Assert.Equal(Appliances_control.IconGrey, C.headlights_I.Color);
    }

    /// <summary>
    /// Lamps change every 0.35 seconds. A stop after 0.2 falls in the first lit phase, and one
    /// after 0.5 falls in the dark phase between 0.35 and 0.70.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2f)]   // stopped while the lamps are lit
    [InlineData(true, 0.5f)]   // stopped while they are dark
    [InlineData(false, 0.2f)]
    [InlineData(false, 0.5f)]
    public void Stopping_a_blinking_vehicle_leaves_every_lamp_dark_and_the_tick_silent(bool tractor, float blinkFor)
    {
        _scene.Press(tractor);
        _scene.Host.Step();
        // H switches the headlights on and F the indicators, so the stop below has both kinds of
        // lamp to clear.
        _scene.Tap(Key.H);
        _scene.Tap(Key.F);
        Assert.True(_scene.OwnSound.IsPlaying);
        Assert.Same(_scene.Tick, _scene.OwnSound.Clip);
        Assert.True(_scene.OwnSound.Loop);
        _scene.Host.StepSeconds(blinkFor);

        _scene.Press(tractor);
        // Waits through more than two blink intervals, so a blink still running after the stop
        // would light the lamps again.
        _scene.Host.StepSeconds(1f);

        foreach (var vehicle in new[] { true, false })
        {
            Assert.False(ApplianceScene.AnyLit(_scene.Indicators(vehicle)));
            Assert.False(ApplianceScene.AnyLit(_scene.Headlights(vehicle)));
        }

        Assert.False(_scene.OwnSound.IsPlaying);
        Assert.False(_scene.EngineSound(tractor).IsPlaying);
        Assert.False(_scene.VehicleObject(tractor).GetComponent<CarController>()!.Enabled);
        Assert.Equal(Appliances_control.IconDim, C.turn_Indicator_I.Color);
        Assert.Equal(Appliances_control.IconGrey, C.headlights_I.Color);
        // Stopping has to put the flags back to their resting values, or the first tap after the
        // next start would act as a switch-off.
        Assert.True(C.key_turn_Indicator_Bool && C.key_headlights_Bool && C.SoundTurnIndicator_Bool);
        Assert.False(C.check_ON_Tractor_Turn_Bool);
        Assert.True(_scene.VehicleCameraOf(tractor).Enabled); // the camera stays on the stopped vehicle
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void H_twice_switches_the_lamps_on_and_off_with_one_click_per_lamp(bool tractor)
    {
        _scene.Press(tractor);
        _scene.Host.Step();

        _scene.Tap(Key.H);
        Assert.True(ApplianceScene.AllLit(_scene.Headlights(tractor)));
        Assert.False(ApplianceScene.AnyLit(_scene.Headlights(!tractor)));
        // Two lamps give two clicks. Tap runs exactly one frame and the count covers that frame
        // only, so the second tap below also gives two and not four.
        Assert.Equal(_scene.Headlights(tractor).Length, ApplianceScene.Count(_scene.OwnSound, _scene.Click));
        // Covers all one-shots of the frame, so another sound at a different volume would fail
        // here too.
        Assert.All(_scene.OwnSound.OneShotsThisFrame, s => Assert.Equal(0.5f, s.Volume));
        Assert.True(_scene.BodyMaterial(tractor).IsKeywordEnabled("_EMISSION"));
        Assert.False(_scene.BodyMaterial(!tractor).IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Appliances_control.IconWhite, C.headlights_I.Color);

        _scene.Tap(Key.H);
        Assert.False(ApplianceScene.AnyLit(_scene.Headlights(tractor)));
        Assert.Equal(_scene.Headlights(tractor).Length, ApplianceScene.Count(_scene.OwnSound, _scene.Click));
        Assert.False(_scene.BodyMaterial(tractor).IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Appliances_control.IconGrey, C.headlights_I.Color);
    }

    [Fact]
    public void The_indicators_blink_every_0_35_seconds_until_F_is_pressed_again()
    {
        _scene.Press(true);
        _scene.Host.Step();
        _scene.Tap(Key.F);

        var changes = new List<float>();
        // The first tap lights the lamps within its own frame, and this state is what the loop
        // compares against to spot a change.
        var lit = ApplianceScene.AllLit(_scene.Indicators(true));
        Assert.True(lit);
        Assert.Equal(Appliances_control.IconWhite, C.turn_Indicator_I.Color);
        var elapsed = 0f;
        // 2.2 seconds hold six full intervals of 0.35, the sixth ending at 2.1, so asking for at
        // least five changes leaves one to spare.
        while (elapsed < 2.2f)
        {
            _scene.Host.Step();
            elapsed += _scene.Host.FrameTime;
            var now = ApplianceScene.AllLit(_scene.Indicators(true));
            // All lit and any lit must agree in every frame, which means that the lamps switch
            // together; the icon must match them in the same frame.
            Assert.Equal(now, ApplianceScene.AnyLit(_scene.Indicators(true)));
            Assert.Equal(now ? Appliances_control.IconWhite : Appliances_control.IconDim, C.turn_Indicator_I.Color);
            if (now != lit)
            {
                changes.Add(elapsed);
                lit = now;
            }
        }

        Assert.True(changes.Count >= 5, $"lamps changed at {string.Join(", ", changes)}");
        // Starts at 1 because each interval needs a previous change to measure from.
        for (var i = 1; i < changes.Count; i++)
        {
            // Changes are seen only at whole frames, so the measured interval can differ a little
            // from 0.35; 0.02 either way is accepted.
            Assert.InRange(changes[i] - changes[i - 1], 0.35f - 0.02f, 0.35f + 0.02f);
        }

        Assert.False(ApplianceScene.AnyLit(_scene.Indicators(false))); // the stopped truck's lamps stay dark

        // Waits for a lit phase, so that F has lamps to put out and the dark result below is not
        // just the blink's own dark phase.
        _scene.Host.StepUntil(() => ApplianceScene.AllLit(_scene.Indicators(true)), 60);
        _scene.Tap(Key.F);
        _scene.Host.StepSeconds(1f);
        Assert.False(ApplianceScene.AnyLit(_scene.Indicators(true)));
        Assert.Equal(Appliances_control.IconDim, C.turn_Indicator_I.Color);
        Assert.False(_scene.OwnSound.IsPlaying);

        // Blinking again starts with the icon lit together with the lamps, not out of step with them.
        _scene.Tap(Key.F);
        Assert.True(ApplianceScene.AllLit(_scene.Indicators(true)));
        Assert.Equal(Appliances_control.IconWhite, C.turn_Indicator_I.Color);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 2f)]
    [InlineData(true, 0.2f)]   // stopped before the engine sound came on: the engine must stay silent
    [InlineData(false, 0.2f)]
    public void Every_start_plays_the_start_sound_and_the_engine_half_a_second_later(bool tractor, float runFor)
    {
        var frame = _scene.Host.FrameTime;
        // Three rounds on one scene show that a stop leaves nothing behind that would disturb the
        // next start.
        for (var round = 0; round < 3; round++)
        {
            _scene.Press(tractor);
            // Read straight after the press, with no step between, while the one-shot still
            // belongs to the current frame.
            Assert.Equal(1, ApplianceScene.Count(_scene.CameraSound(tractor), _scene.StartSound));
            Assert.False(_scene.EngineSound(tractor).IsPlaying);
            // With a run of 0.2 seconds the first two rounds stop before the engine sound is due,
            // and only the last waits for it. That round shows that cancelled starts don't keep a
            // later one from sounding.
            if (round == 2 || runFor >= 0.5f)
            {
                // Silent until two frames before the half second, then playing two frames after
                // it: 0.5 - 2 + 4 frames. This pins the delay to within two frames without relying
                // on an exact one.
                _scene.Host.StepSeconds(0.5f - 2 * frame);
                Assert.False(_scene.EngineSound(tractor).IsPlaying);
                _scene.Host.StepSeconds(4 * frame);
                Assert.True(_scene.EngineSound(tractor).IsPlaying, "the engine sound did not start");
                // Runs out the rest of the time, 1.5 seconds for a run of 2; a run of 0.2 would
                // give a negative rest, which is raised to zero.
                _scene.Host.StepSeconds(Math.Max(0f, runFor - 0.5f));
            }
            else
            {
                _scene.Host.StepSeconds(runFor);
            }

            _scene.Press(tractor);
            Assert.Equal(1, ApplianceScene.Count(_scene.CameraSound(tractor), _scene.StopSound));
            // Twice the engine delay, so a start still pending from before the stop would have
            // sounded by now.
            _scene.Host.StepSeconds(1f);
            Assert.False(_scene.EngineSound(tractor).IsPlaying);
        }
    }
}
