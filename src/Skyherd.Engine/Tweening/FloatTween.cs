/*
 * Turns the eased fraction from EasedTween into a float between start and end and hands it to the
 * setter.
 */
namespace Skyherd.Engine.Tweening;

/// <summary>An eased float written through a setter; the start comes from a getter or is fixed.</summary>
internal sealed class FloatTween : EasedTween
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;
    private readonly float _to;
    private float _from;

    public FloatTween(object? target, Func<float> getter, Action<float> setter, float to, float duration)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    public FloatTween(object? target, float from, Action<float> setter, float to, float duration)
        : base(target, duration)
    {
        _from = from;
        _setter = setter;
        _to = to;
    }

    private protected override void Begin()
    {
        // Null means the constructor fixed _from; otherwise sampling here picks up changes made
        // since construction.
        if (_getter is not null)
        {
            _from = _getter();
        }
    }

    /// <summary>
    /// Overshooting curves pass the end: from 10 to 20, eased 1.1 writes 21.
    /// </summary>
    private protected override void Write(float eased) => _setter(_from + ((_to - _from) * eased));

    /// <summary>
    /// Skips the interpolation, whose float rounding could miss _to slightly.
    /// </summary>
    private protected override void WriteEnd() => _setter(_to);
}
