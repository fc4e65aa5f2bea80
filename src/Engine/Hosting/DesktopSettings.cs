using Engine;
using Engine.Preferences;

namespace Engine.Hosting;

/// <summary>
/// The desktop settings kept in the preferences store beside the game's own keys (never touching them): sound on or
/// off, the master volume, fullscreen, and the window's last place. Values read back are clamped, so a hand-edited
/// file cannot set a volume of 5000 or a window of minus 10 pixels.
/// </summary>
public static class DesktopSettings
{
    public const string SoundOnKey = "Desktop.SoundOn";
    public const string VolumeKey = "Desktop.Volume";
    public const string FullscreenKey = "Desktop.Fullscreen";
    public const string WindowXKey = "Desktop.WindowX";
    public const string WindowYKey = "Desktop.WindowY";
    public const string WindowWidthKey = "Desktop.WindowWidth";
    public const string WindowHeightKey = "Desktop.WindowHeight";

    /// <summary>Volume of a first run, in percent.</summary>
    public const int DefaultVolumePercent = 80;

    /// <summary>Applies the stored sound and fullscreen settings to the engine (at start).</summary>
    public static void Apply(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.Preferences;
        engine.Audio.SoundOn = prefs.GetInt(SoundOnKey, 1) != 0;
        engine.Audio.Volume = Math.Clamp(prefs.GetInt(VolumeKey, DefaultVolumePercent), 0, 100) / 100f;
        engine.Window.Fullscreen = prefs.GetInt(FullscreenKey, 0) != 0;
    }

    public static void SetSoundOn(GameEngine engine, bool on)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Audio.SoundOn = on;
        engine.Preferences.SetInt(SoundOnKey, on ? 1 : 0);
    }

    /// <summary>Sets the master volume (0 to 1); <paramref name="store"/> false only plays it (while a slider is dragged).</summary>
    public static void SetVolume(GameEngine engine, float volume, bool store = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Audio.Volume = volume;
        if (store)
        {
            engine.Preferences.SetInt(VolumeKey, (int)MathF.Round(engine.Audio.Volume * 100f));
        }
    }

    public static void SetFullscreen(GameEngine engine, bool fullscreen)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Window.Fullscreen = fullscreen;
        engine.Preferences.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    /// <summary>The window's stored place, or null on a first run (or when part of it is missing).</summary>
    public static WindowRect? SavedWindow(PreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(WindowXKey) || !prefs.HasKey(WindowYKey) || !prefs.HasKey(WindowWidthKey) || !prefs.HasKey(WindowHeightKey))
        {
            return null;
        }

        var width = prefs.GetInt(WindowWidthKey);
        var height = prefs.GetInt(WindowHeightKey);
        return width > 0 && height > 0 ? new WindowRect(prefs.GetInt(WindowXKey), prefs.GetInt(WindowYKey), width, height) : null;
    }

    /// <summary>Stores the window's place and mode (on exit).</summary>
    public static void SaveWindow(GameEngine engine, WindowRect placement)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.Preferences;
        prefs.SetInt(WindowXKey, placement.X);
        prefs.SetInt(WindowYKey, placement.Y);
        prefs.SetInt(WindowWidthKey, placement.Width);
        prefs.SetInt(WindowHeightKey, placement.Height);
        prefs.SetInt(FullscreenKey, engine.Window.Fullscreen ? 1 : 0);
    }
}
