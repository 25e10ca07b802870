using System.Runtime.CompilerServices;

namespace Skyherd.Engine.Tasks;

/// <summary>
/// Moves the rest of an async method to a thread-pool worker. The leg on the worker lasts until the method awaits
/// again (typically <see cref="GameTask.SwitchToMainThread"/>) or ends; a switch back made during it resumes on the
/// main thread in the frame after the one the leg left in.
/// </summary>
public readonly struct BackgroundAwaitable : INotifyCompletion
{
    private readonly MainThreadContext _context;

    internal BackgroundAwaitable(MainThreadContext context) => _context = context;

    public bool IsCompleted => false;

    public BackgroundAwaitable GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        var context = _context;
        context.AddBackgroundLeg();
        ThreadPool.UnsafeQueueUserWorkItem(
            static state => state.Context.RunBackgroundLeg(state.LeftAtFrame, state.Continuation),
            (Context: context, LeftAtFrame: context.Frame, Continuation: continuation),
            preferLocal: false);
    }

    public void GetResult()
    {
    }
}
