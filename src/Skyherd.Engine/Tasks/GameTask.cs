using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Tasks;

/// <summary>
/// Awaitables that tie async methods to the engine's frames: the next frame, a background worker and back, a
/// condition checked once per frame. Continuations scheduled here run on the main thread inside the frame's pump.
/// </summary>
public static class GameTask
{
    private static MainThreadContext Context => GameEngine.Require().MainThread;

    /// <summary>Resumes on the main thread in the next frame's pump.</summary>
    public static FrameAwaitable NextFrame() => new(Context, 1);

    /// <summary>Resumes on the main thread after <paramref name="frames"/> frames (at least one).</summary>
    public static FrameAwaitable Frames(int frames) => new(Context, Math.Max(1, frames));

    /// <summary>Resumes on a thread-pool worker. Pair it with <see cref="SwitchToMainThread"/>.</summary>
    public static BackgroundAwaitable SwitchToBackground() => new(Context);

    /// <summary>Resumes on the main thread at the next pump (from the main thread: the next frame).</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(Context);

    /// <summary>
    /// Completes on the main thread in the first frame pump, from this frame's on, in which
    /// <paramref name="condition"/> holds; a cancelled token ends it with <see cref="OperationCanceledException"/>, and
    /// an exception thrown by the condition ends it faulted with that exception.
    /// </summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var context = Context;
        var completion = new TaskCompletionSource();
        void Register() => context.RunAtFrame(
            context.Frame,
            () => completion.TrySetResult(),
            () =>
            {
                // A failing condition ends the wait with its exception rather than leaving the task pending forever.
                try
                {
                    return condition();
                }
                catch (Exception exception)
                {
                    completion.TrySetException(exception);
                    return true;
                }
            },
            () => completion.TrySetCanceled(cancellation),
            cancellation);

        // The frame waiters belong to the main thread: from a worker, register through the context's queue.
        if (context.IsMainThread)
        {
            Register();
        }
        else
        {
            context.Post(static state => ((Action)state!)(), (Action)Register);
        }
        return completion.Task;
    }

    /// <summary>Completes after <paramref name="seconds"/> of scaled time, checked once per frame.</summary>
    public static Task Delay(float seconds, CancellationToken cancellation = default)
    {
        var engine = GameEngine.Require();
        var until = engine.Time.TimeExact + seconds;
        return WaitUntil(() => engine.Time.TimeExact >= until, cancellation);
    }

    /// <summary>Observes a task that nobody awaits: its failure is logged (cancellation is not).</summary>
    public static async void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Unhandled exception");
        }
    }
}
