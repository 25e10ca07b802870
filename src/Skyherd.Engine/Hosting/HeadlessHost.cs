using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// The host without a window or devices: a fixed frame time, injected input, nothing presented. Tests, bots, soak
/// runs and benchmarks use it, and the executable's <c>--headless</c> runs. It runs the same loop as the window
/// (<see cref="EngineHost"/>), and waits each frame for work sent to a background worker, so runs are repeatable.
/// </summary>
/// <remarks>
/// Without folders in its options the host owns a fresh temporary root, which <see cref="EngineHost.Dispose"/>
/// removes. Without sinks of its own the host captures every log line in <see cref="Capture"/>.
/// </remarks>
public sealed class HeadlessHost : EngineHost
{
    private readonly string? _ownedRoot;

    /// <summary>Starts an engine whose log goes to <see cref="Capture"/>.</summary>
    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f)
        : this(Prepare(options, out var root), frameTime, root, capture: new CaptureLogSink(), sinks: null)
    {
    }

    /// <summary>Starts an engine whose log goes to <paramref name="sinks"/> only (<see cref="Capture"/> stays empty).</summary>
    public HeadlessHost(EngineOptions options, IReadOnlyList<ILogSink> sinks, float frameTime = 1f / 60f)
        : this(Prepare(options, out var root), frameTime, root, capture: new CaptureLogSink(), sinks: sinks)
    {
    }

    private HeadlessHost(EngineOptions options, float frameTime, string? ownedRoot, CaptureLogSink capture, IReadOnlyList<ILogSink>? sinks)
        : base(options, sinks ?? [capture])
    {
        _ownedRoot = ownedRoot;
        Capture = capture;
        FrameTime = frameTime;
        Engine.Input.Source = Input;
    }

    /// <summary>Pointer, key and stick input to inject; applied at the next frame start.</summary>
    public HeadlessInput Input { get; } = new();

    /// <summary>Every log line of this run, when the host was started without sinks of its own.</summary>
    public CaptureLogSink Capture { get; }

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <inheritdoc />
    protected override IInputSource Devices => Input;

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
            RunFrame();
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

            RunFrame();
        }

        return condition();
    }

    /// <inheritdoc />
    protected override float ReadClock() => FrameTime;

    /// <inheritdoc />
    protected override void OnDisposed()
    {
        if (_ownedRoot is null)
        {
            return;
        }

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

    private static EngineOptions Prepare(EngineOptions? options, out string? ownedRoot)
    {
        options ??= new EngineOptions();
        ownedRoot = null;
        if (options.Folders is null)
        {
            ownedRoot = Path.Combine(Path.GetTempPath(), "skyherd-host-" + Guid.NewGuid().ToString("N"));
            options = options with { Folders = UserFolders.Under(ownedRoot) };
        }

        return options with { DeterministicBackground = true };
    }
}
