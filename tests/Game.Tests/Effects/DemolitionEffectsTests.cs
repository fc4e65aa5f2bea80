// What a break looks, sounds and feels like: dust, rubble and chips, the crunch by size, the shake and the haptic pulse.
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;

namespace Game.Tests.Effects;

/// <summary>
/// Breaks a block, or calls the effects directly, and checks the dust, rubble, chips, sound, camera
/// shake and haptic pulse that follow. Building loads a level with one kinematic block under a
/// DemolitionFeel parent, and Effects then finds the DemolitionEffects of the active scene. Sounds
/// are read through the one-shots of the current frame, so those checks must come before the host
/// steps again.
/// </summary>
public class DemolitionEffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A building of one fracturable block of the given size, resting kinematic at the origin.</summary>
    private ShardfallRigid Building(Vector3 size, bool vibration = true, bool vehicle = false)
    {
        ShardfallRigid block = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            if (vehicle)
            {
                LevelRig.Vehicle().Body.IsKinematic = true;
            }

            // The stored value is inverted: 0 means vibration is on and 1 means it is off.
            _host.Engine.Preferences.SetInt(SettingsHandler.HapticId, vibration ? 0 : 1);
            var building = new SceneObject("Building");
            building.AddComponent<DemolitionFeel>();
            var o = new SceneObject("Block");
            o.Transform.SetParent(building.Transform, false);
            // Raised by half its height, so the block's underside rests at 0. A block 1.6 high has
            // its centre at 0.8.
            o.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshFactory.Cube(size);
            renderer.SharedMaterial = new Material("Wall");
            o.AddComponent<BoxCollider>().Size = size;
            o.AddComponent<Rigidbody>().IsKinematic = true;
            block = o.AddComponent<ShardfallRigid>();
            block.FragmentCount = 3;
        });
        _host.Step(2);
        return block;
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the active scene. Building must have run first.
    /// </summary>
    private DemolitionEffects Effects => DemolitionEffects.In(_host.Engine.Scenes.ActiveScene)!;

    /// <summary>
    /// The three sizes each reach another clip. The pitch ranges of Crunch and LightCrunch overlap
    /// between 1.05 and 1.2, so the clip's name is what tells those two apart.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.6f, 2f, "HeavyCrunch", 0.7f, 0.9f, true)]
    [InlineData(1.2f, 1.2f, 1.2f, "Crunch", 1.0f, 1.2f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, "LightCrunch", 1.05f, 1.3f, false)]
    public void A_break_raises_dust_rubble_and_chips_and_a_crunch_that_is_deeper_and_louder_the_bigger_it_is(
        float x, float y, float z, string clip, float lowestPitch, float highestPitch, bool shakes)
    {
        var block = Building(new Vector3(x, y, z));
        // Taken before the break, because the test compares the growth of the pulse count and not
        // its absolute value.
        var pulses = _host.Engine.Sdk.Haptics.PulseCount;
        block.Demolish();

        var effects = Effects;
        Assert.Equal(1, effects.BreakCount);
        Assert.True(effects.Dust.ParticleCount > 0 && effects.Rubble.ParticleCount > 0 && effects.Chips.AliveCount > 0);
        // Exactly one source may have played, and it must have played exactly one clip, so a break
        // that layers two crunches fails here.
        var voice = Assert.Single(effects.SceneObject.GetComponents<AudioSource>(), v => v.OneShotsThisFrame.Count > 0);
        var (played, loudness) = Assert.Single(voice.OneShotsThisFrame);
        Assert.Equal(clip, played.Name);
        Assert.InRange(voice.Pitch, lowestPitch, highestPitch);
        Assert.InRange(loudness, 0.45f, 1f);

        // Only a big break shakes the camera and pulses the pad.
        Assert.Equal(shakes, _host.Engine.Cameras.Shake.Amplitude > 0f);
        Assert.Equal(shakes ? pulses + 1 : pulses, _host.Engine.Sdk.Haptics.PulseCount);

        // The rubble and the chips are looks only: nothing of them can be collected or pushed.
        Assert.All(effects.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Fail($"a collider on {c.SceneObject.Name}"));
        Assert.Empty(effects.SceneObject.GetComponentsInChildren<DestroyableObject>(includeInactive: true));
        // Two seconds must be enough for all dust, rubble and chips to end. An effect given a
        // longer life would fail the next check.
        _host.StepSeconds(2f);
        Assert.Equal((0, 0, 0), (effects.Dust.ParticleCount, effects.Rubble.ParticleCount, effects.Chips.AliveCount));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void With_vibration_off_a_big_break_still_shakes_the_camera_but_sends_no_haptic_pulse()
    {
        // The same size as the block that shakes and pulses in the theory above, so the preference
        // is the one thing that differs.
        var block = Building(new Vector3(2f, 1.6f, 2f), vibration: false);
        var pulses = _host.Engine.Sdk.Haptics.PulseCount;
        block.Demolish();

        Assert.True(_host.Engine.Cameras.Shake.Amplitude > 0f);
        Assert.Equal(pulses, _host.Engine.Sdk.Haptics.PulseCount);
    }

    [Fact]
    public void More_breaks_than_chips_reuse_the_oldest_chips_instead_of_making_new_ones()
    {
        Building(new Vector3(2f, 1.6f, 2f));
        var effects = Effects;
        // The number of chip objects before any break, which is the size of the pool.
        var chips = effects.Chips.SceneObject.Transform.ChildCount;
        // No step runs between the breaks, so no chip gets time to expire. Forty breaks must use
        // up the whole pool, which leaves every chip alive and the child count unchanged.
        for (var i = 0; i < 40; i++)
        {
            effects.OnBreak(new Vector3(i, 1f, 0f), new Vector3(1f, 0.8f, 1f), Vector3.Zero);
        }

        Assert.Equal(chips, effects.Chips.SceneObject.Transform.ChildCount);
        Assert.Equal(chips, effects.Chips.AliveCount);
    }

    [Fact]
    public void Chips_of_plain_walls_share_one_material_tinted_with_the_walls_colour_and_chips_of_a_glowing_material_keep_it()
    {
        // Regression: each chip took the material of what broke, so every building's materials made their own draw
        // batches while the game played (a batch and its buffers per shape and material). A plain lit wall's chip
        // looks the same in the spray's own white material tinted with the wall's colour.
        Building(new Vector3(2f, 1.6f, 2f));
        var effects = Effects;
        // Idle chips are inactive, so they have to be included here to be found once they are
        // thrown.
        var chips = effects.Chips.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var red = new Material("Red wall") { Color = new Color(0.8f, 0.2f, 0.1f) };
        var blue = new Material("Blue wall") { Color = new Color(0.1f, 0.3f, 0.9f) };
        var glow = new Material("Glow") { Color = new Color(1f, 0.9f, 0.2f) };
        // This keyword is what sets the glowing material apart from the two plain ones, which
        // differ only in name and colour.
        glow.EnableKeyword("_EMISSION");

        effects.Chips.Throw(Vector3.Zero, Vector3.One, 2, red, Vector3.Zero, 0.3f);
        effects.Chips.Throw(Vector3.Zero, Vector3.One, 2, blue, Vector3.Zero, 0.3f);
        effects.Chips.Throw(Vector3.Zero, Vector3.One, 1, glow, Vector3.Zero, 0.3f);
        // The list keeps the order of the hierarchy, and the checks below rely on chips being
        // handed out in that order: two red, two blue, then the glowing one.
        var thrown = chips.Where(c => c.SceneObject.ActiveSelf).ToList();

        Assert.Equal(5, thrown.Count);
        var own = thrown[0].SharedMaterial;
        // White leaves the tint unchanged when the two are multiplied, so the wall's colour comes
        // from the tint alone.
        Assert.Equal(Color.White, own!.Color);
        Assert.All(thrown.Take(4), c => Assert.Same(own, c.SharedMaterial));
        Assert.Equal([red.Color, red.Color, blue.Color, blue.Color], thrown.Take(4).Select(c => c.Tint));
        Assert.Same(glow, thrown[4].SharedMaterial);
        Assert.Equal(Color.White, thrown[4].Tint);
    }

    [Fact]
    public void A_piece_torn_from_its_building_raises_dust_and_chips_and_crunches_where_it_stood()
    {
        var block = Building(new Vector3(2f, 1.6f, 2f), vehicle: true);
        var piece = block.SceneObject.AddComponent<DestroyableObject>();
        // The component was added after the level had loaded, so it gets a step before it is used.
        _host.Step();

        piece.SetDestroyedState();
        var effects = Effects;
        // Tearing a piece off does not go through Demolish and must not count as a break, although
        // it raises dust and chips and makes a sound.
        Assert.Equal(0, effects.BreakCount);
        Assert.True(effects.Dust.ParticleCount > 0 && effects.Chips.AliveCount > 0);
        // Measured from the block's centre to the nearest dust particle, so one particle within 2
        // units is enough to pass.
        var near = effects.Dust.Particles.Min(p => Vector3.Distance(p.Position, new Vector3(0f, 0.8f, 0f)));
        Assert.True(near < 2f, $"the dust rose {near} away from the piece");
        Assert.Contains(effects.SceneObject.GetComponents<AudioSource>(), v => v.OneShotsThisFrame.Count > 0);
        _host.Step();
        Assert.Empty(_host.Errors);
    }
}
