namespace Skyherd.Engine.Tweening;

/// <summary>
/// One running tween: it moves a value from its start (read when the tween first advances) to an end value over
/// <see cref="Duration"/> seconds with an easing curve, writing it through a setter once per frame. Killing a
/// tween stops it where it is, without completing it.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private float _from;
    private bool _begun;

    internal Tween(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        Target = target;
        _getter = getter;
        _setter = setter;
        To = to;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object? Target { get; }

    public float To { get; }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Advances on unscaled time (ignores the time scale).</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when the tween reached its end (not when it was killed).</summary>
    public bool IsComplete { get; private set; }

    public event Action? Completed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        Completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Step(float.MaxValue);
            return;
        }

        IsActive = false;
    }

    /// <summary>A routine wait that resumes once the tween is no longer active.</summary>
    public Routines.WaitUntil WaitForCompletion() => new(() => !IsActive);

    internal void Step(float delta)
    {
        if (!IsActive)
        {
            return;
        }

        if (!_begun)
        {
            _begun = true;
            _from = _getter();
        }

        Elapsed = Math.Min(Duration, Elapsed + delta);
        var t = Duration <= 0f ? 1f : Elapsed / Duration;
        var eased = Easing.Evaluate(Ease, t);
        _setter(t >= 1f ? To : _from + ((To - _from) * eased));
        if (t >= 1f)
        {
            IsActive = false;
            IsComplete = true;
            Completed?.Invoke();
        }
    }
}
