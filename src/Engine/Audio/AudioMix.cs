namespace Engine.Audio;

/// <summary>
/// The player's sound settings for one engine: on or off and a master volume. The backend applies them to its device;
/// a paused game is silent too, so a looping engine hum does not drone on behind the pause panel.
/// </summary>
public sealed class AudioMix
{
    private float _volume = 1f;

    public bool SoundOn { get; set; } = true;

    /// <summary>Master volume from 0 (silent) to 1 (full); values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume the device should play at now.</summary>
    public float EffectiveVolume(bool paused) => SoundOn && !paused ? _volume : 0f;
}
