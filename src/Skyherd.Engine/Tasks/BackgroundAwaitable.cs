using System.Runtime.CompilerServices;

namespace Skyherd.Engine.Tasks;

/// <summary>Moves the rest of an async method to a thread-pool worker.</summary>
public readonly struct BackgroundAwaitable : INotifyCompletion
{
    private readonly MainThreadContext _context;

    internal BackgroundAwaitable(MainThreadContext context) => _context = context;

    public bool IsCompleted => false;

    public BackgroundAwaitable GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        _context.AddBackgroundLeg();
        ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
    }

    public void GetResult()
    {
    }
}
