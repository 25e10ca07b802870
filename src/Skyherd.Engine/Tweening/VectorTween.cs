/*
 * Interpolates from a vector captured once the delay ends to a fixed end, handing each result to a
 * delegate.
 */
using System.Numerics;

namespace Skyherd.Engine.Tweening;

/// <summary>An eased <see cref="Vector3"/> written through a setter, starting from what the getter reads.</summary>
internal sealed class VectorTween : EasedTween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _to;
    private Vector3 _from;

    public VectorTween(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    /// <summary>
    /// Runs again after a restart, so the new run starts from the value current then.
    /// </summary>
    private protected override void Begin() => _from = _getter();

    private protected override void Write(float eased) => _setter(_from + ((_to - _from) * eased));

    /// <summary>
    /// Passes the end itself, which the interpolation could miss by float rounding.
    /// </summary>
    private protected override void WriteEnd() => _setter(_to);
}
