using System.Numerics;

namespace Skyherd.Engine.Input;

/// <summary>
/// A rectangle in screen pixels (origin top-left, y down): <c>x</c>, <c>y</c> of its top-left corner, then its
/// size. Designer data: <c>{ "x": 0, "y": 480, "width": 540, "height": 480 }</c>. An empty rectangle (width or
/// height not positive) stands for the whole screen.
/// </summary>
[Serializable]
public struct ScreenRect : IEquatable<ScreenRect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public ScreenRect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>True when the rectangle has no area (and so stands for the whole screen).</summary>
    public readonly bool IsEmpty => !(width > 0) || !(height > 0);

    public static bool operator ==(ScreenRect left, ScreenRect right) => left.Equals(right);

    public static bool operator !=(ScreenRect left, ScreenRect right) => !left.Equals(right);

    /// <summary>True when <paramref name="point"/> lies inside; the left and top edges are inside, the right and bottom ones are not.</summary>
    public readonly bool Contains(Vector2 point)
        => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    public readonly bool Equals(ScreenRect other)
        => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is ScreenRect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
}
