using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

// Audio source playback state on the engine side: clip end, looping, one-shot requests, synthesised clips.
public class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 1f, false)] // a 0.5 s clip is over after a second
    [InlineData(true, 1f, true)] // a looping one goes on
    [InlineData(false, 0.25f, true)] // at a quarter pitch it lasts two seconds
    public void A_clip_plays_for_its_length_at_its_pitch_unless_it_loops(bool loop, float pitch, bool playingAfterOneSecond)
    {
        AudioSource? source = null;
        _host.Load("audio", _ =>
        {
            source = new SceneObject("Source").AddComponent<AudioSource>();
            source.Clip = new AudioClip("half second", new float[11025], 22050);
            source.Loop = loop;
            source.Pitch = pitch;
        });
        source!.Play();
        Assert.True(source.IsPlaying);
        _host.Step(60);
        Assert.Equal(playingAfterOneSecond, source.IsPlaying);
    }

    [Fact]
    public void One_shot_requests_of_earlier_frames_are_dropped()
    {
        AudioSource? source = null;
        _host.Load("shots", _ => source = new SceneObject("Source").AddComponent<AudioSource>());
        var click = ClipFactory.Click();
        for (var i = 0; i < 100; i++)
        {
            source!.PlayOneShot(click);
            _host.Step();
        }

        source!.PlayOneShot(click, 0.5f);
        Assert.Equal([(click, 0.5f)], source.PendingOneShots);
    }

    [Fact]
    public void Synthesised_clips_are_audible_within_range_and_the_hum_loops_seamlessly()
    {
        foreach (var clip in new[] { ClipFactory.EngineHum(), ClipFactory.Click(), ClipFactory.Tick(), ClipFactory.EngineStart(), ClipFactory.EngineStop(), ClipFactory.Coin(), ClipFactory.Crunch(), ClipFactory.HeavyCrunch(), ClipFactory.LightCrunch() })
        {
            Assert.True(clip.Length > 0f, clip.Name);
            var peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.InRange(s, -1f, 1f);
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            Assert.True(peak > 0.05f, $"{clip.Name} is silent");
        }

        var hum = ClipFactory.EngineHum().Samples;
        // The step from the last sample back to the first is no bigger than an ordinary step.
        Assert.True(MathF.Abs(hum[0] - hum[^1]) <= MathF.Abs(hum[1] - hum[0]) * 2f + 1e-3f);
    }

    // A sound backend keeps a device copy of every clip it has played; clips made anew for every level loaded grew
    // that store for the whole session.
    [Fact]
    public void Every_synthesised_clip_is_made_once_so_a_level_loaded_again_brings_no_new_copies()
    {
        Func<AudioClip>[] makers = [ClipFactory.EngineHum, ClipFactory.Click, ClipFactory.Tick, ClipFactory.EngineStart, ClipFactory.EngineStop, ClipFactory.Coin, ClipFactory.Crunch, ClipFactory.HeavyCrunch, ClipFactory.LightCrunch];
        foreach (var make in makers)
        {
            var first = make();
            Assert.Same(first, make());
        }
    }
}
