using System.Numerics;

namespace Skyherd.Engine.Tweening;

/// <summary>
/// An eased vector of a transform (its local scale, position or local position), made by <see cref="Tweens.Scale(Transform, Vector3, float)"/>,
/// <see cref="Tweens.Move"/> and <see cref="Tweens.MoveLocal"/>. Its target is the transform. It holds the transform
/// and the property it writes instead of delegates, so making one allocates only the tween itself and restarting it
/// (<see cref="Tween.Restart"/>, or its sequence's) allocates nothing.
/// </summary>
public sealed class TransformTween : EasedTween
{
    private Vector3 _from;

    internal TransformTween(Transform transform, TransformProperty property, Vector3 to, float duration)
        : base(transform, duration)
    {
        Transform = transform;
        Property = property;
        End = to;
    }

    /// <summary>The transform written, which is also the <see cref="Tween.Target"/>.</summary>
    public Transform Transform { get; }

    /// <summary>Which vector of the transform is written.</summary>
    public TransformProperty Property { get; }

    /// <summary>The value of the last write.</summary>
    public Vector3 End { get; private set; }

    /// <summary>
    /// Changes the end value, for the next run or, on a running tween, from the next write on: the tween keeps its
    /// start and its clock and its last write is the new end.
    /// </summary>
    public TransformTween SetEnd(Vector3 to)
    {
        End = to;
        return this;
    }

    private protected override void Begin() => _from = Read();

    private protected override void Write(float eased) => Store(_from + ((End - _from) * eased));

    private protected override void WriteEnd() => Store(End);

    private Vector3 Read() => Property switch
    {
        TransformProperty.Position => Transform.Position,
        TransformProperty.LocalPosition => Transform.LocalPosition,
        _ => Transform.LocalScale,
    };

    private void Store(Vector3 value)
    {
        switch (Property)
        {
            case TransformProperty.Position:
                Transform.Position = value;
                break;
            case TransformProperty.LocalPosition:
                Transform.LocalPosition = value;
                break;
            default:
                Transform.LocalScale = value;
                break;
        }
    }
}
