using System.Runtime.CompilerServices;

namespace Skyherd.Engine.Tasks;

/// <summary>Moves the rest of an async method back to the main thread, at the next pump.</summary>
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

        context.Post(static c => ((Action)c!)(), continuation);
        context.EndBackgroundLeg();
    }

    public void GetResult()
    {
    }
}
