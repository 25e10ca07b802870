namespace Skyherd.Engine.Tweening;

/// <summary>
/// A tween that moves one value from a start to an end along an easing curve (<see cref="Ease.OutQuad"/> unless
/// set), writing it once per frame while it runs. The start value is read when the tween starts (after its delay),
/// unless it was given; the last write is the end value exactly.
/// </summary>
public abstract class EasedTween : Tween
{
    private protected EasedTween(object? target, double duration)
        : base(target, duration)
    {
    }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Sets the easing curve; it applies from the next write on.</summary>
    public EasedTween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    private protected sealed override void Apply(double time, bool done)
    {
        if (done)
        {
            WriteEnd();
            return;
        }

        var t = DurationExact <= 0 ? 1f : (float)(time / DurationExact);
        Write(Easing.Evaluate(Ease, t));
    }

    /// <summary>Writes the value at the eased fraction <paramref name="eased"/> (may leave 0..1 for overshooting curves).</summary>
    private protected abstract void Write(float eased);

    /// <summary>Writes the end value.</summary>
    private protected abstract void WriteEnd();
}
