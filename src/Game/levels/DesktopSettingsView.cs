using Engine;
using Engine.Hosting;
using Engine.UI;

namespace RubbleRoller.Levels;

/// <summary>
/// The desktop rows of the settings panel: sound on or off, a volume slider and fullscreen. Each button names the
/// state it is in and switches it over, as the vibration switch does; the slider follows a held pointer and stores
/// the volume when it is let go, so a drag writes the preferences file once. A switch that is off turns grey, as the
/// vibration switch does, so the state reads at a glance and not only from the caption; while sound is off the
/// volume slider is dimmed and takes no drags, since it sets nothing the player can hear.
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

    /// <summary>How much of its colour the volume slider keeps while sound is off.</summary>
    public const float DimmedAlpha = 0.35f;

    private bool _dragging;
    private bool _colorsKept;
    private Color _trackColor;
    private Color _fillColor;
    private Color _captionColor;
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
        if (!engine.Audio.SoundOn)
        {
            _dragging = false;
        }
        else if (input.GetPointerButtonDown(0) && Contains(VolumeTrack, input.PointerPosition, engine))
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

            DimVolume(sound == 0);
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

    /// <summary>Whether the volume slider is shown dimmed (sound is off).</summary>
    public bool VolumeDimmed { get; private set; }

    private void DimVolume(bool dim)
    {
        var track = VolumeTrack.SceneObject.GetComponent<Image>();
        if (!_colorsKept)
        {
            _colorsKept = true;
            _trackColor = track?.Color ?? Color.White;
            _fillColor = VolumeFill.Color;
            _captionColor = VolumeCaption.Color;
        }

        VolumeDimmed = dim;
        if (track is not null)
        {
            track.Color = dim ? Faded(_trackColor) : _trackColor;
        }

        VolumeFill.Color = dim ? Faded(OffColor) : _fillColor;
        VolumeCaption.Color = dim ? Faded(_captionColor) : _captionColor;
    }

    private static Color Faded(Color c) => new(c.R, c.G, c.B, c.A * DimmedAlpha);

    private float VolumeAt(float pointerX, GameEngine engine)
    {
        var rect = UiLayout.ScreenRect(VolumeTrack, engine.ScreenWidth, engine.ScreenHeight);
        return rect.Width > 0f ? Math.Clamp((pointerX - rect.X) / rect.Width, 0f, 1f) : 0f;
    }

    private static bool Contains(RectTransform rt, System.Numerics.Vector2 point, GameEngine engine)
    {
        var rect = UiLayout.ScreenRect(rt, engine.ScreenWidth, engine.ScreenHeight);

        // A finger's width of slack above and below the thin track (30 canvas units).
        var slack = 30f * UiLayout.ScreenScale(engine.ScreenWidth, engine.ScreenHeight).Scale;
        return point.X >= rect.X && point.X <= rect.XMax && point.Y >= rect.Y - slack && point.Y <= rect.YMax + slack;
    }
}
