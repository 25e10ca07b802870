using System.Runtime.CompilerServices;

namespace Skyherd.Engine.Tasks;

/// <summary>
/// Moves the rest of an async method back to the main thread: from the main thread, at the next frame's pump; from
/// a leg begun by <see cref="GameTask.SwitchToBackground"/>, at the pump of the frame after the one the leg left in;
/// from any other thread, at the next pump.
/// </summary>
public readonly struct MainThreadAwaitable : INotifyCompletion
{
    private readonly MainThreadContext _context;

    internal MainThreadAwaitable(MainThreadContext context) => _context = context;

    public bool IsCompleted => false;

    public MainThreadAwaitable GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        var context = _context;
        if (context.IsMainThread)
        {
            context.RunAtFrame(context.Frame + 1, continuation);
            return;
        }

        context.ReturnToMainThread(continuation);
    }

    public void GetResult()
    {
    }
}
