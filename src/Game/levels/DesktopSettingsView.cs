using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// The desktop rows of the settings panel: sound on or off, a volume slider and fullscreen. Each button names the
/// state it is in and switches it over, as the vibration switch does; the slider follows a held pointer and stores
/// the volume when it is let go, so a drag writes the preferences file once. A switch that is off turns grey, as the
/// vibration switch does, so the state reads at a glance and not only from the caption.
/// </summary>
public sealed class DesktopSettingsView : Behaviour
{
    /// <summary>Colour of a switch that is off (the vibration switch's "off" colour).</summary>
    public static readonly Color OffColor = new(0.45f, 0.45f, 0.5f);

    public Text SoundCaption = null!;
    public Text FullscreenCaption = null!;

    /// <summary>The switches' buttons and the colours they show while on.</summary>
    public Image? SoundButton;
    public Image? FullscreenButton;
    public Color SoundOnColor = Color.White;
    public Color FullscreenOnColor = Color.White;
    public RectTransform VolumeTrack = null!;
    public Image VolumeFill = null!;
    public Text VolumeCaption = null!;

    private bool _dragging;
    private int _shownVolume = -1;
    private int _shownSound = -1;
    private int _shownFullscreen = -1;

    public void ToggleSound()
    {
        var engine = GameEngine.Current!;
        DesktopSettings.SetSoundOn(engine, !engine.Audio.SoundOn);
    }

    public void ToggleFullscreen()
    {
        var engine = GameEngine.Current!;
        DesktopSettings.SetFullscreen(engine, !engine.Window.Fullscreen);
    }

    protected override void OnFrame()
    {
        var engine = GameEngine.Current!;
        var input = engine.Input;
        if (input.GetPointerButtonDown(0) && Contains(VolumeTrack, input.PointerPosition, engine))
        {
            _dragging = true;
        }

        if (_dragging)
        {
            var letGo = !input.GetPointerButton(0);
            DesktopSettings.SetVolume(engine, VolumeAt(input.PointerPosition.X, engine), store: letGo);
            _dragging = !letGo;
        }

        Show(engine);
    }

    private void Show(GameEngine engine)
    {
        var percent = (int)MathF.Round(engine.Audio.Volume * 100f);
        if (percent != _shownVolume)
        {
            _shownVolume = percent;
            VolumeFill.FillAmount = engine.Audio.Volume;
            VolumeCaption.Value = $"VOLUME {percent}%";
        }

        var sound = engine.Audio.SoundOn ? 1 : 0;
        if (sound != _shownSound)
        {
            _shownSound = sound;
            SoundCaption.Value = sound == 1 ? "SOUND: ON" : "SOUND: OFF";
            if (SoundButton is not null)
            {
                SoundButton.Color = sound == 1 ? SoundOnColor : OffColor;
            }
        }

        var fullscreen = engine.Window.Fullscreen ? 1 : 0;
        if (fullscreen != _shownFullscreen)
        {
            _shownFullscreen = fullscreen;
            FullscreenCaption.Value = fullscreen == 1 ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";
            if (FullscreenButton is not null)
            {
                FullscreenButton.Color = fullscreen == 1 ? FullscreenOnColor : OffColor;
            }
        }
    }

    private float VolumeAt(float pointerX, GameEngine engine)
    {
        var (scale, offset) = UiLayout.ScreenScale(engine.ScreenWidth, engine.ScreenHeight);
        var rect = VolumeTrack.CanvasRect;
        var left = (rect.X * scale) + offset.X;
        var width = rect.Width * scale;
        return width > 0f ? Math.Clamp((pointerX - left) / width, 0f, 1f) : 0f;
    }

    private static bool Contains(RectTransform rt, System.Numerics.Vector2 point, GameEngine engine)
    {
        var (scale, offset) = UiLayout.ScreenScale(engine.ScreenWidth, engine.ScreenHeight);
        var rect = rt.CanvasRect;
        var x = (point.X - offset.X) / scale;
        var y = (point.Y - offset.Y) / scale;

        // A finger's width of slack above and below the thin track.
        const float slack = 30f;
        return x >= rect.X && x <= rect.X + rect.Width && y >= rect.Y - slack && y <= rect.Y + rect.Height + slack;
    }
}
