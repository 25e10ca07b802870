using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// A line through a list of points given in world space (a rope, a beam outline): a renderer draws the segments
/// between consecutive points, <see cref="width"/> wide, in <see cref="color"/>. The points do not follow the
/// object; the code that owns the line moves them. A line is drawn while it is live (enabled on an active object),
/// <see cref="visible"/> and has at least two points. Setting points allocates nothing once the list has grown to
/// its count.
/// </summary>
public sealed class LineRenderer : Component
{
    private static readonly List<LineRenderer> Live = [];

    static LineRenderer() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>The line's points in world space, in drawing order (designer data: a list of [x, y, z]).</summary>
    public List<Vector3> points = [];

    /// <summary>Width in world units.</summary>
    public float width = 0.05f;

    /// <summary>Colour as red, green, blue, alpha in 0..1.</summary>
    public Vector4 color = new(1f, 1f, 1f, 1f);

    /// <summary>When false the line stays live but is not drawn.</summary>
    public bool visible = true;

    /// <summary>The lines that are live now, in the order they went live. The list is the engine's; do not change it.</summary>
    public static IReadOnlyList<LineRenderer> All => Live;

    /// <summary>The number of points.</summary>
    public int PointCount => points.Count;

    /// <summary>Sets the number of points: new points repeat the last one (the origin on an empty line); extra ones are dropped.</summary>
    public void SetPointCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (points.Count > count)
        {
            points.RemoveRange(count, points.Count - count);
            return;
        }

        var fill = points.Count > 0 ? points[^1] : Vector3.Zero;
        while (points.Count < count)
        {
            points.Add(fill);
        }
    }

    /// <summary>Moves point <paramref name="index"/> (0 .. <see cref="PointCount"/> − 1) to <paramref name="position"/>, in world space.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, points.Count);
        points[index] = position;
    }

    /// <summary>Point <paramref name="index"/>, in world space.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, points.Count);
        return points[index];
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);
}
