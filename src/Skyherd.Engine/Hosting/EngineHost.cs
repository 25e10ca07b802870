using Skyherd.Engine.Assets;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// The one host loop of the engine. A kind of host supplies what differs between a window and a test run: the
/// clock (<see cref="ReadClock"/>), the devices (<see cref="Devices"/>), the screen size, presenting a finished
/// frame (<see cref="PresentFrame"/>) and the end-of-run check (<see cref="StopRequested"/>). The loop, the error
/// policy and the frame-clock handling are the same for every kind.
/// </summary>
/// <remarks>
/// <para>
/// Each frame: the time step comes from the clock (or the replay), the screen size is set, the recorder (when
/// one runs) notes the frame, the engine runs it, and the host presents it. An exception that escapes the engine's
/// frame or the presenting is reported through <see cref="ErrorPolicy"/> and the loop goes on. After a frame in
/// which a scene activated, the clock starts afresh, so the time spent building the scene is not handed to the
/// next frame as a huge step.
/// </para>
/// <para>
/// The log's sinks are attached before the engine starts, so what the start itself reports (a damaged preferences
/// file) reaches them. Background work is waited for each frame only by kinds that ask for it (headless runs) and
/// by replayed and recorded runs; a window playing on the real clock never waits for it.
/// </para>
/// </remarks>
public abstract class EngineHost : IDisposable
{
    private readonly ILogSink[] _sinks;
    private EscapePause? _pause;
    private long _activations;
    private bool _disposed;

    /// <summary>
    /// Attaches <paramref name="sinks"/> as the log's only sinks (the host owns them from now on), then starts the engine. Without a content source in
    /// <paramref name="options"/>, designer data is read from <see cref="EngineOptions.ContentRoot"/> when it is set.
    /// </summary>
    protected EngineHost(EngineOptions options, IReadOnlyList<ILogSink> sinks)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(sinks);
        _sinks = [.. sinks];
        Log.ClearSinks();
        foreach (var sink in _sinks)
        {
            Log.AddSink(sink);
        }

        ErrorPolicy.Reset();
        ErrorPolicy.InstallProcessHooks();
        if (options.Content is null && options.ContentRoot is not null)
        {
            options = options with { Content = new JsonContentSource(options.ContentRoot) };
        }

        Engine = new GameEngine(options);
    }

    /// <summary>The engine this host drives.</summary>
    public GameEngine Engine { get; }

    /// <summary>The frames run so far.</summary>
    public long FrameCount => Engine.Time.FrameCount;

    /// <summary>True while Escape has paused the world in a <see cref="Run"/>.</summary>
    public bool IsPaused => _pause?.IsPaused ?? false;

    /// <summary>The devices of this kind of host: what the engine reads when no replay stands in.</summary>
    protected abstract IInputSource Devices { get; }

    /// <summary>True when the run should end before its next frame (the window was closed).</summary>
    protected virtual bool StopRequested => false;

    /// <summary>
    /// Runs frames until <see cref="RunOptions.Frames"/> have run, the host asks to stop, <see cref="RunOptions.Until"/>
    /// holds or the replay ends.
    /// A replay's seed is not applied here: start the host with it. A fault of the replay (a bad line, a recording
    /// cut short or with a frame too many or too few) ends the run with its <see cref="FormatException"/>; a replay
    /// that ends in another world than the recorded one is logged as an error.
    /// </summary>
    public RunResult Run(RunOptions run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var replay = run.Replay;
        var recorder = run.Record;
        var previousSource = Engine.Input.Source;
        var source = replay ?? run.Input ?? Devices;
        recorder?.Start(source, Engine.Options.Seed);
        Engine.Input.Source = recorder is not null ? recorder : source;
        // A recorded run must replay exactly, so it too lets background work come back in a fixed frame.
        if (replay is not null || recorder is not null)
        {
            Engine.WaitForBackgroundWork = true;
        }

        if (run.EscapePauses)
        {
            _pause ??= new EscapePause(Engine);
        }

        var limit = run.Frames ?? long.MaxValue;
        long frames = 0;
        var replayEnded = false;
        ResetClock();
        try
        {
            var until = run.Until;
            while (frames < limit && Engine.IsRunning && !StopRequested && !(until?.Invoke() ?? false))
            {
                float dt;
                int width;
                int height;
                if (replay is not null)
                {
                    if (!replay.NextFrame())
                    {
                        replayEnded = true;
                        break;
                    }

                    var frame = replay.Current;
                    dt = frame.DeltaTime;
                    (width, height) = frame.ScreenWidth > 0 ? (frame.ScreenWidth, frame.ScreenHeight) : ReadScreenSize();
                }
                else
                {
                    dt = ReadClock();
                    (width, height) = ReadScreenSize();
                }

                frames++;
                var last = frames == limit || (replay?.IsLastFrame ?? false);
                RunFrame(dt, width, height, recorder, last, until);
            }

            // A run stopped by its frame count on the recording's last frame still checks the recording's end.
            if (!replayEnded && replay is { IsLastFrame: true } && !StopRequested)
            {
                replayEnded = !replay.NextFrame();
            }
        }
        finally
        {
            Engine.Input.Source = previousSource;
        }

        var hash = TransformHash.Of(Engine);
        recorder?.Finish(frames, hash);
        if (replayEnded && replay!.EndHash is { } recordedHash)
        {
            if (string.Equals(recordedHash, hash, StringComparison.Ordinal))
            {
                Log.Info($"The replay reproduced the recorded run ({frames} frames).");
            }
            else
            {
                Log.Error($"The replay diverged from the recorded run: transforms {hash}, recorded {recordedHash}.");
            }
        }

        return new RunResult(frames, hash);
    }

    /// <summary>
    /// Ends the run: the engine shuts down, counted errors still pending are written, and the host's sinks are
    /// detached and (those that are disposable, such as a log file) closed.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _pause?.Dispose();
        try
        {
            Engine.Shutdown();
        }
        finally
        {
            ErrorPolicy.FlushAll();
            OnDisposed();
            foreach (var sink in _sinks)
            {
                Log.RemoveSink(sink);
                (sink as IDisposable)?.Dispose();
            }
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Seconds of the frame about to run, by this host's clock.</summary>
    protected abstract float ReadClock();

    /// <summary>Starts the clock afresh: the next reading measures from now. Fixed clocks ignore it.</summary>
    protected virtual void ResetClock()
    {
    }

    /// <summary>The screen's size in pixels now; the engine's current size unless the host has a screen.</summary>
    protected virtual (int Width, int Height) ReadScreenSize() => (Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);

    /// <summary>Shows the frame that just ran; <paramref name="last"/> is true for a run's last frame.</summary>
    protected virtual void PresentFrame(bool last)
    {
    }

    /// <summary>Frees what the kind of host holds, after the engine has shut down.</summary>
    protected virtual void OnDisposed()
    {
    }

    /// <summary>One frame of the loop at this host's clock and screen (what tests and tools step with).</summary>
    protected void RunFrame()
    {
        var (width, height) = ReadScreenSize();
        RunFrame(ReadClock(), width, height, null, last: false);
    }

    private void RunFrame(float dt, int width, int height, InputRecorder? recorder, bool last, Func<bool>? until = null)
    {
        Engine.Input.SetScreenSize(width, height);
        recorder?.BeginFrame(dt, width, height);
        try
        {
            Engine.Frame(dt);
        }
        catch (Exception exception) when (Engine.IsRunning)
        {
            ErrorPolicy.Report(exception, "The frame failed");
        }

        recorder?.EndFrame();
        if (Engine.Scenes.ActivationCount != _activations)
        {
            _activations = Engine.Scenes.ActivationCount;
            ResetClock();
        }

        // A run ended by its condition ends with this frame: it is presented as the last one (a screenshot is taken).
        if (!last && until is not null && until())
        {
            last = true;
        }

        try
        {
            PresentFrame(last);
        }
        catch (Exception exception)
        {
            ErrorPolicy.Report(exception, "Presenting the frame failed");
        }
    }
}
