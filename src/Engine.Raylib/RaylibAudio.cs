/*
 * Turns the engine's audio clips into raylib sounds and makes playback follow the state of the
 * audio sources on each Update. Base converts a clip's samples once and caches the result; sources
 * and one-shots play aliases of it, which share its samples but have their own volume, pitch and
 * playing position. Update sets the master volume, brings each listed source's voice into line,
 * starts the one-shots due this frame, then releases the voices of inactive sources. Dispose
 * unloads the aliases before the sounds they borrow from, and closes the device last.
 */
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Hosting;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources. The device is opened once; when it is not ready the game stays silent and
/// nothing here touches raylib's audio again (no stream of device errors).
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    /// <summary>
    /// Aliases per clip, used in turn (0, 1, 2, 3, 0), so a fifth overlapping shot restarts the
    /// first one's voice.
    /// </summary>
    private const int OneShotVoices = 4;
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    /// <summary>
    /// Starts at raylib's own default, so the first call to the library comes only when the
    /// engine's volume differs from 1.
    /// </summary>
    private float _masterVolume = 1f;

    public RaylibAudio(bool enabled)
    {
        if (!enabled)
        {
            return;
        }

        QuietStderr.Run(Rl.InitAudioDevice);
        Ready = Rl.IsAudioDeviceReady();
    }

    /// <summary>The device opened; false means silent.</summary>
    public bool Ready { get; }

    public void Update(GameEngine engine)
    {
        if (!Ready)
        {
            return;
        }

        var world = engine.RenderWorld;
        var volume = engine.Audio.EffectiveVolume(engine.Time.Paused);
        if (volume != _masterVolume)
        {
            _masterVolume = volume;
            Rl.SetMasterVolume(volume);
        }

        var sources = world.AudioSources.Items;
        var frame = engine.Time.FrameCount;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            UpdateSource(s);
            // The frame stamp keeps shots of an earlier frame from sounding again; it also means
            // Update must run once per frame, as a second run would repeat them.
            if (s.OneShotFrame == frame)
            {
                var shots = s.PendingOneShots;
                for (var k = 0; k < shots.Count; k++)
                {
                    // Volume and pitch are fixed at the start of the shot: 0.5 on a source at 0.8
                    // plays at 0.4, whatever the source does later.
                    PlayOneShot(shots[k].Clip, shots[k].Volume * s.Volume, s.Pitch);
                }
            }
        }

        // Sources that were disabled or destroyed stop sounding.
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (!source.IsActiveAndEnabled)
            {
                Rl.StopSound(voice.Sound);
                Rl.UnloadSoundAlias(voice.Sound);
                // A source enabled again gets a new voice, which plays from the beginning.
                _gone.Add(source);
            }
        }

        foreach (var s in _gone)
        {
            _voices.Remove(s);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            Rl.UnloadSoundAlias(v.Sound);
        }

        foreach (var (voices, _) in _oneShots.Values)
        {
            foreach (var v in voices)
            {
                Rl.UnloadSoundAlias(v);
            }
        }

        foreach (var s in _clips.Values)
        {
            Rl.UnloadSound(s);
        }

        Rl.CloseAudioDevice();
    }

    private void UpdateSource(AudioSource s)
    {
        if (s.Clip is null)
        {
            return;
        }

        if (!_voices.TryGetValue(s, out var voice) || !ReferenceEquals(voice.Clip, s.Clip))
        {
            if (voice is not null)
            {
                Rl.StopSound(voice.Sound);
                Rl.UnloadSoundAlias(voice.Sound);
            }

            // The play count of -1 differs from a source's count of zero or more, so a source
            // already playing starts on this pass.
            voice = new Voice(s.Clip, Rl.LoadSoundAlias(Base(s.Clip)), -1);
            _voices[s] = voice;
        }

        Rl.SetSoundVolume(voice.Sound, Math.Clamp(s.Volume, 0f, 1f));
        Rl.SetSoundPitch(voice.Sound, Math.Clamp(s.Pitch, 0.05f, 4f));
        var playing = Rl.IsSoundPlaying(voice.Sound);
        // A changed play count restarts the sound even in mid-play; with the count unchanged, a
        // sound that ran out starts again only if it loops.
        if (s.IsPlaying && (voice.PlayCount != s.PlayCount || (!playing && s.Loop)))
        {
            Rl.PlaySound(voice.Sound);
            voice.PlayCount = s.PlayCount;
        }
        else if (!s.IsPlaying && playing)
        {
            Rl.StopSound(voice.Sound);
        }
    }

    private void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            var voices = new Sound[OneShotVoices];
            for (var i = 0; i < voices.Length; i++)
            {
                voices[i] = Rl.LoadSoundAlias(Base(clip));
            }

            pool = (voices, 0);
        }

        var sound = pool.Voices[pool.Next];
        _oneShots[clip] = (pool.Voices, (pool.Next + 1) % OneShotVoices);
        Rl.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Rl.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
        Rl.PlaySound(sound);
    }

    private unsafe Sound Base(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples;
        // Room for at least one sample, even for an empty clip; raylib copies the data while
        // loading, so the buffer can be freed right after.
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
            {
                // Clamping first keeps the product within 16 bits: 0.5 becomes 16383, and 1.7
                // becomes 32767.
                data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }

            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Rl.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }

        _clips[clip] = sound;
        return sound;
    }

    private sealed class Voice(AudioClip clip, Sound sound, int playCount)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        /// <summary>
        /// The source's play count when this voice was last started.
        /// </summary>
        public int PlayCount { get; set; } = playCount;
    }
}
