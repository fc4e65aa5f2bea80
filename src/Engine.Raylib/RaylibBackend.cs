using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The window backend: a resizable window showing the frame drawn at the logical portrait resolution into a
/// render texture, letterboxed into whatever size the window has. Esc does not close the window; F11 toggles
/// fullscreen; F3 toggles a frame-rate label. Only create it when <see cref="WindowProbe"/> finds no problem: raylib
/// cannot fail softly, and a window that cannot open takes the process down inside the open call.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    /// <summary>The logical frame size (9:16 portrait).</summary>
    public const int LogicalWidth = 540;

    public const int LogicalHeight = 960;

    /// <summary>The smallest window we keep (there may be no window manager to enforce it).</summary>
    public const int MinimumWindowWidth = 180;

    public const int MinimumWindowHeight = 320;

    private readonly RenderTexture2D _target;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RaylibInput _input = new();
    private readonly RaylibAudio _audio;
    private Letterbox _letterbox;
    private string? _screenshotPath;
    private int _targetFps = -1;
    private long _frames;
    private int _fpsShown = -1;
    private string _fpsText = string.Empty;

    /// <summary>
    /// Opens the window (throws <see cref="WindowOpenException"/> when it did not open). <paramref name="audio"/> false
    /// keeps the game silent without touching the sound device.
    /// </summary>
    public RaylibBackend(string title = "Rubble Roller", int windowWidth = LogicalWidth, int windowHeight = LogicalHeight, bool audio = true, bool quiet = true)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(quiet ? TraceLogLevel.Warning : TraceLogLevel.Info);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(windowWidth, windowHeight, title);

        // A window that did not open leaves no GL context: the first GPU call below would take the process down.
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new WindowOpenException("the window did not open (the display or its OpenGL driver refused it); run with --headless to play without a window.");
        }

        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(MinimumWindowWidth, MinimumWindowHeight);
        WindowIcon.Apply();
        _target = Raylib_cs.Raylib.LoadRenderTexture(LogicalWidth, LogicalHeight);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _scene = new SceneRenderer();
        _ui = new UiRenderer();
        _audio = new RaylibAudio(audio);
        _letterbox = new Letterbox(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
    }

    public bool IsHeadless => false;

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Shows the frame-rate label (F3 toggles it).</summary>
    public bool ShowFps { get; set; }

    /// <summary>Instanced drawing of renderers sharing mesh and material (off: one draw call per renderer).</summary>
    public bool Instancing
    {
        get => _scene.Instancing;
        set => _scene.Instancing = value;
    }

    /// <summary>Seconds the last frame took, as raylib measured it.</summary>
    public float LastFrameSeconds => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>CPU milliseconds of the last frame spent gathering renderers and submitting opaque draws.</summary>
    public (double Collect, double Draw) SceneTimings => (_scene.CollectMilliseconds, _scene.DrawMilliseconds);

    /// <summary>The sound device opened (false: silent).</summary>
    public bool AudioReady => _audio.Ready;

    /// <summary>Text falls back to the built-in font (DejaVu Sans was not found).</summary>
    public bool UsesBuiltInFont => _ui.Fonts.IsBuiltIn;

    /// <summary>Saves the next drawn frame (logical resolution, PNG) to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Set after a requested screenshot was written (or null when it failed; see <see cref="ScreenshotError"/>).</summary>
    public string? ScreenshotWritten { get; private set; }

    public string? ScreenshotError { get; private set; }

    public void PollInput(GameEngine engine)
    {
        FollowWindowMode(engine.Window);

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            ShowFps = !ShowFps;
        }

        ClampWindowSize();
        _letterbox = new Letterbox(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
        engine.ScreenWidth = LogicalWidth;
        engine.ScreenHeight = LogicalHeight;
        _input.Poll(engine, _letterbox);
    }

    public void Render(GameEngine engine)
    {
        var fps = engine.Time.TargetFrameRate;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps));
        }

        _audio.Update(engine);
        Raylib_cs.Raylib.BeginTextureMode(_target);
        _scene.Draw(engine, LogicalWidth, LogicalHeight);
        _ui.Draw(engine, LogicalHeight);
        if (ShowFps)
        {
            var fpsNow = Raylib_cs.Raylib.GetFPS();
            if (fpsNow != _fpsShown)
            {
                _fpsShown = fpsNow;
                _fpsText = $"{fpsNow} fps";
            }

            // The label keeps to its own slot of the canvas, which the HUD leaves free (raylib counts y downwards).
            var slot = FrameRateLabel.ScreenRect(LogicalWidth, LogicalHeight);
            var top = LogicalHeight - slot.YMax;
            var size = slot.Height * 0.7f;
            Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(slot.X, top, slot.Width, slot.Height), 0.4f, 6, new Raylib_cs.Color(0, 0, 0, 140));
            Raylib_cs.Raylib.DrawTextEx(_ui.Fonts.Regular, _fpsText, new Vector2(slot.X + (slot.Height * 0.25f), top + ((slot.Height - size) / 2f)), size, 1, Raylib_cs.Color.White);
        }

        Raylib_cs.Raylib.EndTextureMode();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            SaveScreenshot(path);
        }

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var v = _letterbox.Viewport;
        Raylib_cs.Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, LogicalWidth, -LogicalHeight),
            new Rectangle(v.X, v.Y, v.Width, v.Height),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndDrawing();
        if (++_frames == 1)
        {
            // Start-up time as a player sees it, for the start-up benchmark and for anyone reading the log.
            var seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn {seconds:0.000} s after process start"));
        }
        else if (_frames % 600 == 0)
        {
            _ui.Trim();
        }
    }

    public void Dispose()
    {
        _audio.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
        Raylib_cs.Raylib.CloseWindow();
    }

    private void SaveScreenshot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render textures are stored bottom-up.
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (Raylib_cs.Raylib.ExportImage(image, full))
            {
                ScreenshotWritten = full;
            }
            else
            {
                ScreenshotError = $"could not write the screenshot to '{full}'";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"could not write the screenshot to '{path}': {e.Message}";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static void ClampWindowSize()
    {
        if (Raylib_cs.Raylib.IsWindowFullscreen() || Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        if (w < MinimumWindowWidth || h < MinimumWindowHeight)
        {
            Raylib_cs.Raylib.SetWindowSize(Math.Max(w, MinimumWindowWidth), Math.Max(h, MinimumWindowHeight));
        }
    }
}

/// <summary>The window could not be opened; the message says why and what to do instead.</summary>
public sealed class WindowOpenException(string message) : Exception(message);
