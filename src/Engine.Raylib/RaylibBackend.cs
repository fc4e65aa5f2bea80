using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window backend: a resizable window showing the frame drawn at the logical portrait resolution into a
/// render texture, letterboxed into whatever size the window has. Esc does not close the window; F11 toggles
/// fullscreen; F3 toggles a frame-rate label. Only create it when <see cref="WindowProbe"/> finds no problem: raylib
/// cannot fail softly, and a window that cannot open takes the process down inside the open call.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    /// <summary>The default logical frame size (9:16 portrait); a game sets its own through the constructor.</summary>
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
    private bool _swapUnsynced;
    private long _frames;
    private int _fpsShown = -1;
    private string _fpsText = string.Empty;

    // Why quick clicks are not counted (null when they are), reported once in the log.
    private string? _clickQueueMissing;

    /// <summary>
    /// Opens the window (throws <see cref="WindowOpenException"/> when it did not open). <paramref name="audio"/> false
    /// keeps the game silent without touching the sound device. The frame is drawn at
    /// <paramref name="logicalWidth"/> × <paramref name="logicalHeight"/> (landscape when wider than tall) and
    /// letterboxed into the window. The backend is handed to one engine through <see cref="EngineOptions.Backend"/>,
    /// and that engine owns it from then on: it disposes it (closing the window) when it is disposed itself, so the
    /// caller must not dispose it too.
    /// </summary>
    public RaylibBackend(string title, int windowWidth = LogicalWidth, int windowHeight = LogicalHeight, bool audio = true, bool quiet = true,
        int logicalWidth = LogicalWidth, int logicalHeight = LogicalHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(logicalWidth, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(logicalHeight, 16);
        FrameWidth = logicalWidth;
        FrameHeight = logicalHeight;
        Rl.SetTraceLogLevel(quiet ? TraceLogLevel.Warning : TraceLogLevel.Info);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(windowWidth, windowHeight, title);

        // A window that did not open leaves no GL context: the first GPU call below would take the process down.
        if (!Rl.IsWindowReady())
        {
            throw new WindowOpenException("the window did not open (the display or its OpenGL driver refused it); run with --headless to play without a window.");
        }

        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(MinimumWindowWidth, MinimumWindowHeight);
        WindowIcon.Apply();
        MouseButtonQueue.TryInstall(out _clickQueueMissing);
        _target = Rl.LoadRenderTexture(FrameWidth, FrameHeight);
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _scene = new SceneRenderer();
        _ui = new UiRenderer();
        _audio = new RaylibAudio(audio);
        _letterbox = new Letterbox(Rl.GetScreenWidth(), Rl.GetScreenHeight(), FrameWidth, FrameHeight);
    }

    public bool IsHeadless => false;

    /// <summary>Width of the logical frame the engine draws into, in pixels.</summary>
    public int FrameWidth { get; }

    /// <summary>Height of the logical frame the engine draws into, in pixels.</summary>
    public int FrameHeight { get; }

    /// <summary>
    /// Makes the meshes of <paramref name="engine"/>'s renderers ready for their first upload. Touches no GL, so it
    /// runs on any thread, before the window has opened: the first frame then only copies them to the GPU.
    /// </summary>
    public static void PrepareMeshes(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var r in engine.RenderWorld.Renderers.AsSpan())
        {
            if (r.Mesh is { Vertices.Length: > 0 } mesh)
            {
                MeshUpload.PrepareAhead(mesh);
            }
        }
    }

    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Shows the frame-rate label (F3 toggles it).</summary>
    public bool ShowFps { get; set; }

    /// <summary>
    /// Draws frames as fast as it can (for measurement): the engine's target frame rate is not applied, and the
    /// buffer swap is told not to wait for the display (a driver may sync to it by default).
    /// </summary>
    public bool Uncapped { get; set; }

    /// <summary>Instanced drawing of renderers sharing mesh and material (off: one draw call per renderer).</summary>
    public bool Instancing
    {
        get => _scene.Instancing;
        set => _scene.Instancing = value;
    }

    /// <summary>Draw straight into the window when it has the logical size (off: always through the off-screen frame, for comparison).</summary>
    internal bool DrawDirect { get; set; } = true;

    /// <summary>The user interface is drawn over the 3D view (off: left out, for the drawing benchmarks' split of the frame).</summary>
    internal bool DrawUi { get; set; } = true;

    /// <summary>
    /// Counts, in the next frame drawn, the fragments the opaque surfaces shade per pixel of the frame (that frame shows
    /// the count, not the scene); the figure goes to <see cref="FragmentsPerPixel"/>. For the drawing benchmarks.
    /// </summary>
    internal void CountFragmentsNextFrame() => _countNext = true;

    /// <summary>The opaque fragments shaded per pixel in the last counted frame (see <see cref="CountFragmentsNextFrame"/>).</summary>
    internal double FragmentsPerPixel { get; private set; }

    private bool _countNext;

    /// <summary>The 3D renderer, for the drawing benchmark's switches.</summary>
    internal SceneRenderer Scene => _scene;

    /// <summary>Seconds the last frame took, as raylib measured it.</summary>
    public float LastFrameSeconds => Rl.GetFrameTime();

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>CPU milliseconds of the last frame spent gathering renderers and submitting opaque draws.</summary>
    public (double Collect, double Draw) SceneTimings => (_scene.CollectMilliseconds, _scene.DrawMilliseconds);

    /// <summary>CPU milliseconds of the last frame's 3D pass, everything sent (see <see cref="SceneTimings"/> for its parts).</summary>
    public double SceneMilliseconds { get; private set; }

    /// <summary>CPU milliseconds of the last frame's interface pass.</summary>
    public double UiMilliseconds { get; private set; }

    /// <summary>
    /// Milliseconds the last frame waited in the buffer swap: on a software rasteriser, the shading still queued when
    /// the frame's last draw was sent, and the copy to the screen (a frame-rate cap waits there too).
    /// </summary>
    public double SwapMilliseconds { get; private set; }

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
        if (_clickQueueMissing is { } why)
        {
            engine.Log.Info($"a mouse click shorter than a frame may be lost: {why}");
            _clickQueueMissing = null;
        }

        FollowWindowMode(engine.Window);

        if (Rl.IsKeyPressed(KeyboardKey.F3))
        {
            ShowFps = !ShowFps;
        }

        ClampWindowSize();
        _letterbox = new Letterbox(Rl.GetScreenWidth(), Rl.GetScreenHeight(), FrameWidth, FrameHeight);
        engine.ScreenWidth = FrameWidth;
        engine.ScreenHeight = FrameHeight;
        _input.Poll(engine, _letterbox);
    }

    public void PlayAudio(GameEngine engine) => _audio.Update(engine);

    public void Render(GameEngine engine)
    {
        if (Uncapped && !_swapUnsynced)
        {
            // raylib has no call for the swap interval; asking for vsync and taking it back sets it to 0 on this context.
            Rl.SetWindowState(ConfigFlags.VSyncHint);
            Rl.ClearWindowState(ConfigFlags.VSyncHint);
            _swapUnsynced = true;
        }

        var fps = Uncapped ? 0 : engine.Time.TargetFrameRate;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            Rl.SetTargetFPS(Math.Max(0, fps));
        }

        // A window of exactly the logical size takes the frame straight into its own buffer: no off-screen frame to copy.
        var direct = DrawDirect && _letterbox.WindowWidth == FrameWidth && _letterbox.WindowHeight == FrameHeight;
        if (direct)
        {
            Rl.BeginDrawing();
        }
        else
        {
            Rl.BeginTextureMode(_target);
        }

        var sceneStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var counting = _countNext;
        _countNext = false;
        _scene.CountingFragments = counting;
        _scene.Draw(engine, FrameWidth, FrameHeight);
        if (counting)
        {
            _scene.CountingFragments = false;
            Rlgl.DrawRenderBatchActive();
            FragmentsPerPixel = CountedFragments(direct ? Rl.LoadImageFromScreen() : Rl.LoadImageFromTexture(_target.Texture));
        }

        SceneMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds;
        var uiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (DrawUi)
        {
            _ui.Draw(engine, FrameHeight);
        }

        UiMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(uiStart).TotalMilliseconds;

        if (ShowFps)
        {
            var fpsNow = Rl.GetFPS();
            if (fpsNow != _fpsShown)
            {
                _fpsShown = fpsNow;
                _fpsText = $"{fpsNow} fps";
            }

            // The label keeps to its own slot of the canvas, which the HUD leaves free (raylib counts y downwards).
            var slot = FrameRateLabel.ScreenRect(FrameWidth, FrameHeight);
            var top = FrameHeight - slot.YMax;
            var size = slot.Height * 0.7f;
            Rl.DrawRectangleRounded(new Rectangle(slot.X, top, slot.Width, slot.Height), 0.4f, 6, new Raylib_cs.Color(0, 0, 0, 140));
            Rl.DrawTextEx(_ui.Fonts.Regular, _fpsText, new Vector2(slot.X + (slot.Height * 0.25f), top + ((slot.Height - size) / 2f)), size, 1, Raylib_cs.Color.White);
        }

        if (KeepPictures)
        {
            KeepPicture(direct);
        }

        if (direct)
        {
            if (_screenshotPath is { } shot)
            {
                _screenshotPath = null;
                Rlgl.DrawRenderBatchActive();
                SaveScreenshot(shot, Rl.LoadImageFromScreen(), flip: false);
            }
        }
        else
        {
            Rl.EndTextureMode();
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                SaveScreenshot(path, Rl.LoadImageFromTexture(_target.Texture), flip: true);
            }

            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.Black);
            var v = _letterbox.Viewport;
            Rl.DrawTexturePro(
                _target.Texture,
                new Rectangle(0, 0, FrameWidth, -FrameHeight),
                new Rectangle(v.X, v.Y, v.Width, v.Height),
                Vector2.Zero,
                0f,
                Raylib_cs.Color.White);
        }

        var swapStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Rl.EndDrawing();
        SwapMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(swapStart).TotalMilliseconds;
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
        Rl.UnloadRenderTexture(_target);
        Rl.CloseWindow();
    }

    /// <summary>The mean of the frame's red channel in counted fragments (8 levels each).</summary>
    private static unsafe double CountedFragments(Raylib_cs.Image image)
    {
        try
        {
            var colors = Rl.LoadImageColors(image);
            var total = 0L;
            var pixels = image.Width * image.Height;
            for (var i = 0; i < pixels; i++)
            {
                total += colors[i].R;
            }

            Rl.UnloadImageColors(colors);
            return total / 8.0 / Math.Max(1, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private void SaveScreenshot(string path, Raylib_cs.Image image, bool flip)
    {
        try
        {
            // Render textures are stored bottom-up.
            if (flip)
            {
                Rl.ImageFlipVertical(ref image);
            }

            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (Rl.ExportImage(image, full))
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
            Rl.UnloadImage(image);
        }
    }

    private static void ClampWindowSize()
    {
        if (Rl.IsWindowFullscreen() || Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        if (w < MinimumWindowWidth || h < MinimumWindowHeight)
        {
            Rl.SetWindowSize(Math.Max(w, MinimumWindowWidth), Math.Max(h, MinimumWindowHeight));
        }
    }
}

/// <summary>The window could not be opened; the message says why and what to do instead.</summary>
public sealed class WindowOpenException(string message) : Exception(message);
