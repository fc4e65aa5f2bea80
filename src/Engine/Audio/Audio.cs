using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Audio;

/// <summary>Mono PCM sound made in code: samples from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips at a pitch and volume; the backend performs the sound (a silent backend plays nothing).</summary>
public sealed class AudioSource : Behaviour, IRegistered
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnCreate;

    // Room for a frame's one-shots (the crunches of a big break) made with the source, not at the first crash.
    private readonly List<(AudioClip Clip, float Volume)> _oneShots = new(4);
    private long _oneShotFrame = -1;
    private RenderWorld? _world;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the end of a clip that does not loop).</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds of the clip played since the last <see cref="Play"/> (follows the pitch).</summary>
    public float PlaybackTime { get; internal set; }

    /// <summary>Counts Play calls so that the backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shots requested in frame <see cref="OneShotFrame"/> (read by the backend at the end of that frame).</summary>
    internal IReadOnlyList<(AudioClip Clip, float Volume)> PendingOneShots => _oneShots;

    internal long OneShotFrame => _oneShotFrame;

    /// <summary>One-shots requested since the source was created (for tools and tests).</summary>
    public int OneShotCount { get; private set; }

    /// <summary>The clip and volume of the last one-shot request, if any.</summary>
    public (AudioClip? Clip, float Volume) LastOneShot { get; private set; }

    /// <summary>
    /// One-shots requested in the current frame, in request order; empty once a frame has passed without one
    /// (requests of earlier frames are dropped, played or not).
    /// </summary>
    public IReadOnlyList<(AudioClip Clip, float Volume)> OneShotsThisFrame =>
        _oneShotFrame == (GameEngine.Current?.Time.FrameCount ?? 0) ? _oneShots : [];

    public void Play()
    {
        IsPlaying = Clip is not null;
        PlaybackTime = 0f;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at <paramref name="volume"/> times the source volume.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var frame = GameEngine.Current?.Time.FrameCount ?? 0;
        if (frame != _oneShotFrame)
        {
            // Requests of earlier frames were either played or (headless) never will be: drop them.
            _oneShots.Clear();
            _oneShotFrame = frame;
        }

        _oneShots.Add((clip, volume));
        OneShotCount++;
        LastOneShot = (clip, volume);
    }

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.AudioSources.Add(this);
    }

    internal override void EngineDisable()
    {
        _world?.AudioSources.Remove(this);
        IsPlaying = false;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        PlaybackTime += Time.UnscaledDeltaTime * MathF.Max(0f, Pitch);
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f)
            {
                PlaybackTime %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }
}
