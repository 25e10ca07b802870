using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Tasks;

/// <summary>
/// The synchronization context of the engine's main thread. Work posted from any thread runs at the next
/// <see cref="Pump"/>, which the loop calls once per frame; work posted while a pump runs waits for the next one.
/// An exception escaping posted work (an async void method, a fire-and-forget continuation) is logged as an
/// unhandled error and does not stop the loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Lock _gate = new();
    private readonly int _mainThreadId;
    private List<(SendOrPostCallback Callback, object? State)> _queue = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];
    private readonly List<FrameWaiter> _frameWaiters = [];
    private readonly List<FrameWaiter> _frameScratch = [];
    private int _backgroundLegs;

    // Set on a worker thread while it runs a background leg: the frame that leg left the main thread in.
    [ThreadStatic]
    private static bool _inLeg;

    [ThreadStatic]
    private static long _legLeftAtFrame;

    public MainThreadContext()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The frame number the loop is in; set by the loop before each pump.</summary>
    internal long Frame { get; set; }

    /// <summary>True on the thread that created this context (the loop's thread).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Background legs (see <see cref="GameTask.SwitchToBackground"/>) still running on a worker.</summary>
    public int BackgroundLegs => Volatile.Read(ref _backgroundLegs);

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            _queue.Add((d, state));
        }
    }

    /// <summary>Runs inline on the main thread; from another thread it is refused (the loop never blocks on workers).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Send to the main thread from a worker would block; use Post.");
        }

        d(state);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    internal void AddBackgroundLeg() => Interlocked.Increment(ref _backgroundLegs);

    /// <summary>
    /// Runs one background leg on a worker. The leg counts as outstanding until the continuation returns, whether it
    /// switched back to the main thread, awaited something else or ended, so a leg never holds the loop up after it.
    /// </summary>
    internal void RunBackgroundLeg(long leftAtFrame, Action continuation)
    {
        _inLeg = true;
        _legLeftAtFrame = leftAtFrame;
        try
        {
            continuation();
        }
        finally
        {
            _inLeg = false;
            Interlocked.Decrement(ref _backgroundLegs);
        }
    }

    /// <summary>
    /// Schedules <paramref name="continuation"/> on the main thread from a worker. Inside a background leg it runs at
    /// the first pump of the frame after the one the leg left in, however fast the worker was, so runs that wait for
    /// their legs are repeatable; elsewhere at the next pump.
    /// </summary>
    internal void ReturnToMainThread(Action continuation)
    {
        if (!_inLeg)
        {
            Post(static c => ((Action)c!)(), continuation);
            return;
        }

        var dueFrame = _legLeftAtFrame + 1;
        Post(_ => RunAtFrame(dueFrame, continuation), null);
    }

    /// <summary>Schedules <paramref name="continuation"/> for the first pump of frame <paramref name="frame"/> or later.</summary>
    internal void RunAtFrame(long frame, Action continuation, Func<bool>? condition = null, Action? onCancel = null, CancellationToken cancellation = default)
        => _frameWaiters.Add(new FrameWaiter(frame, continuation, condition, onCancel, cancellation));

    /// <summary>Runs the work posted before this call, then the frame waiters that are due. Main thread only.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            (_queue, _running) = (_running, _queue);
        }

        for (var i = 0; i < _running.Count; i++)
        {
            var (callback, state) = _running[i];
            try
            {
                callback(state);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Unhandled exception");
            }
        }

        _running.Clear();
        RunFrameWaiters();
    }

    private void RunFrameWaiters()
    {
        if (_frameWaiters.Count == 0)
        {
            return;
        }

        _frameScratch.AddRange(_frameWaiters);
        _frameWaiters.Clear();
        foreach (var waiter in _frameScratch)
        {
            try
            {
                if (waiter.Cancellation.IsCancellationRequested)
                {
                    (waiter.OnCancel ?? waiter.Continuation)();
                }
                else if (Frame >= waiter.Frame && (waiter.Condition is null || waiter.Condition()))
                {
                    waiter.Continuation();
                }
                else
                {
                    _frameWaiters.Add(waiter);
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Unhandled exception");
            }
        }

        _frameScratch.Clear();
    }

    private readonly record struct FrameWaiter(long Frame, Action Continuation, Func<bool>? Condition, Action? OnCancel, CancellationToken Cancellation);
}
