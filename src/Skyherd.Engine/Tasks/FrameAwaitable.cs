using System.Runtime.CompilerServices;

namespace Skyherd.Engine.Tasks;

/// <summary>Awaits a number of frames; resumes on the main thread inside the pump. Allocation-free apart from the continuation.</summary>
public readonly struct FrameAwaitable : INotifyCompletion
{
    private readonly MainThreadContext _context;
    private readonly int _frames;

    internal FrameAwaitable(MainThreadContext context, int frames)
    {
        _context = context;
        _frames = frames;
    }

    public bool IsCompleted => false;

    public FrameAwaitable GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        var context = _context;
        var frames = _frames;
        if (context.IsMainThread)
        {
            context.RunAtFrame(context.Frame + frames, continuation);
        }
        else
        {
            context.Post(_ => context.RunAtFrame(context.Frame + frames, continuation), null);
        }
    }

    public void GetResult()
    {
    }
}
