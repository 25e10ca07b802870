using Skyherd.Engine.Assets;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// Runs the engine without a window or devices, with a fixed frame time: tests, bots, soak runs and benchmarks.
/// The host owns its folders (a fresh temporary root unless given), captures the log, and shuts the engine down
/// on dispose (game scenes first, then the survivors' scene, then stored preferences).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedRoot;
    private bool _disposed;

    /// <summary>Starts an engine. Background work is awaited each frame so runs are repeatable.</summary>
    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        options ??= new EngineOptions();
        if (options.Folders is null)
        {
            _ownedRoot = Path.Combine(Path.GetTempPath(), "skyherd-host-" + Guid.NewGuid().ToString("N"));
            options = options with { Folders = UserFolders.Under(_ownedRoot) };
        }

        if (options.Content is null && options.ContentRoot is not null)
        {
            options = options with { Content = new JsonContentSource(options.ContentRoot) };
        }

        options = options with { DeterministicBackground = true };
        FrameTime = frameTime;
        Log.ClearSinks();
        Log.AddSink(Capture);
        Engine = new GameEngine(options);
        Engine.Input.Source = Input;
    }

    /// <summary>The engine this host drives.</summary>
    public GameEngine Engine { get; }

    /// <summary>Pointer, key and stick input to inject; applied at the next frame start.</summary>
    public HeadlessInput Input { get; } = new();

    /// <summary>Every log line of this run.</summary>
    public CaptureLogSink Capture { get; } = new();

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>The frames run so far.</summary>
    public long FrameCount => Engine.Time.FrameCount;

    /// <summary>Requests a scene load (single mode) and runs the frame at whose end it takes effect.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Engine.Scenes.LoadScene(name, mode);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of unscaled time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run; returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Frame(FrameTime);
        }

        return condition();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Engine.Shutdown();
        Log.RemoveSink(Capture);
        if (_ownedRoot is not null)
        {
            try
            {
                Directory.Delete(_ownedRoot, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
