using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Tweening;

/// <summary>A step of a sequence that takes no time and calls a callback when the sequence reaches it.</summary>
internal sealed class CallbackTween(Action callback) : Tween(null, 0)
{
    private protected override void Begin()
    {
    }

    private protected override void Apply(double time, bool done)
    {
        if (!done)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "A sequence callback failed");
        }
    }
}
