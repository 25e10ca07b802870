using System.Diagnostics;
using Raylib_cs;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.UI;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The desktop window, a kind of <see cref="EngineHost"/>: the real clock, the window's devices as input, the
/// world and screen layer drawn after each frame, screenshots, the audio device; the window's close button ends
/// the run. Raylib polls the devices when a frame is presented, so <see cref="Input"/> reports in the next engine
/// frame what happened up to then. One window per process.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly GameEngine _engine;
    private readonly WindowOptions _options;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly AudioOutput _audio;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly IFontMetrics _previousMetrics;
    private double _lastFrame;

    /// <summary>
    /// Starts the engine (its log going to <paramref name="sinks"/>) and opens the window; throws
    /// <see cref="WindowUnavailableException"/>, with the engine shut down again, when no window can be opened here
    /// (checked before any native window is made, see <see cref="DisplayProbe"/>).
    /// </summary>
    public WindowHost(EngineOptions engineOptions, WindowOptions options, IReadOnlyList<ILogSink> sinks, bool verbose = false)
        : base(engineOptions, sinks)
    {
        ArgumentNullException.ThrowIfNull(options);
        _engine = Engine;
        _options = options;
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Dispose();
            throw new WindowUnavailableException(problem);
        }

        SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            Dispose();
            throw new WindowUnavailableException();
        }

        if (options.Fullscreen)
        {
            var monitor = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            ToggleFullscreen();
        }

        // Escape is the game's pause key, not raylib's quit key.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 320);
        _audio = AudioOutput.Open();
        if (_audio.IsReady)
        {
            Engine.Audio.AddOutput(_audio);
        }

        // In step with the display, at most 60 frames a second: a faster display would only shorten the frames
        // that timing written per frame (the music fades) counts in.
        if (options.VSync)
        {
            SetTargetFPS(60);
        }

        _fonts = new FontSet(options.FontFolder);
        _previousMetrics = FontMetrics.Current;
        FontMetrics.Current = new RaylibFontMetrics(_fonts);
        _scene = new SceneRenderer();
        _ui = new UiRenderer(_fonts);
        _lastFrame = _clock.Elapsed.TotalSeconds;
        Engine.Input.Source = Input;
        if (!_audio.IsReady)
        {
            Log.Info("No audio device could be opened: the game runs silent.");
        }
    }

    /// <summary>The window's devices, ready to be the engine's input source (or to be wrapped by a recorder).</summary>
    public RaylibInput Input { get; } = new();

    /// <summary>The audio device (silent when none could be opened).</summary>
    public AudioOutput Audio => _audio;

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => IsWindowReady() && WindowShouldClose();

    /// <summary>The window's client width in pixels now.</summary>
    public int Width => GetScreenWidth();

    /// <summary>The window's client height in pixels now.</summary>
    public int Height => GetScreenHeight();

    /// <summary>Triangles the world took in the last presented frame.</summary>
    public int LastTriangleCount => _scene.LastTriangleCount;

    /// <inheritdoc />
    protected override IInputSource Devices => Input;

    /// <inheritdoc />
    protected override bool StopRequested => CloseRequested;

    /// <summary>Seconds of real time since the previous call (or since the window opened, or the clock was reset).</summary>
    public float NextFrameTime()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)(now - _lastFrame);
        _lastFrame = now;
        return dt;
    }

    /// <summary>
    /// Runs one frame of the loop on the real clock and presents it (what a benchmark or tool steps the window
    /// with; <see cref="EngineHost.Run"/> is the game's loop).
    /// </summary>
    public void Step() => RunFrame();

    /// <inheritdoc />
    protected override float ReadClock() => NextFrameTime();

    /// <inheritdoc />
    protected override void ResetClock() => _lastFrame = _clock.Elapsed.TotalSeconds;

    /// <inheritdoc />
    protected override (int Width, int Height) ReadScreenSize() => (GetScreenWidth(), GetScreenHeight());

    /// <inheritdoc />
    protected override void PresentFrame(bool last) => Present(IsPaused, last ? _options.ScreenshotFile : null);

    /// <summary>
    /// Draws the world and the screen layer as they are after the last engine frame and shows them. With
    /// <paramref name="screenshotPath"/> the finished picture is also written there as PNG before it is shown.
    /// F12 saves one into <see cref="WindowOptions.ScreenshotFolder"/>.
    /// </summary>
    public void Present(bool paused, string? screenshotPath = null)
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        BeginDrawing();
        // A plain clear is a fill the driver does at memory speed; a gradient quad would cost a shaded full-screen pass.
        ClearBackground(SceneRenderer.SkyColor());
        SceneRenderer.DrawStars(width, height, (float)GetTime());
        _scene.Draw();
        _ui.Draw(_engine, width, height, paused);
        if (IsKeyPressed(KeyboardKey.F12))
        {
            var folder = _options.ScreenshotFolder ?? Directory.GetCurrentDirectory();
            Directory.CreateDirectory(folder);
            screenshotPath ??= Path.Combine(folder, $"skyherd-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }

        if (screenshotPath is not null)
        {
            // Flush what raylib still batches, then read the finished back buffer before the swap.
            Rlgl.DrawRenderBatchActive();
            var full = Path.GetFullPath(screenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // TakeScreenshot keeps only the file name and writes beside the executable: export the picture instead.
            var image = LoadImageFromScreen();
            var saved = ExportImage(image, full);
            UnloadImage(image);
            if (saved)
            {
                Log.Info($"Screenshot saved to {full}");
            }
            else
            {
                Log.Error($"The screenshot could not be written to {full}.");
            }
        }

        EndDrawing();
    }

    /// <inheritdoc />
    protected override void OnDisposed()
    {
        // A host whose window never opened has nothing of raylib's to free.
        if (_ui is null)
        {
            return;
        }

        _scene.Dispose();
        _ui.Dispose();
        FontMetrics.Current = _previousMetrics;
        _fonts.Dispose();
        _engine.Audio.RemoveOutput(_audio);
        _audio.Dispose();
        CloseWindow();
    }
}
