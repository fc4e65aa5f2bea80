namespace Engine;

/// <summary>Mono PCM sound made in code: samples from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}

/// <summary>Plays clips at a pitch and volume; the backend performs the sound (a silent backend plays nothing).</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnCreate;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the end of a clip that does not loop).</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Real seconds since the last <see cref="Play"/>; the backend's playback follows it.</summary>
    public float PlaybackTime { get; internal set; }

    /// <summary>One-shot requests since the backend last read them.</summary>
    internal List<(AudioClip Clip, float Volume)> PendingOneShots { get; } = new();

    /// <summary>Counts Play calls so that the backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
        PlaybackTime = 0f;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PendingOneShots.Add((clip, volume));
    }
}
