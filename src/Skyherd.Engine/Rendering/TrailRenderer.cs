using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// A short trail behind a moving object (rockets): the world positions it passed through during the last
/// <see cref="time"/> seconds, sampled after every frame at most every <see cref="minVertexDistance"/> units.
/// A renderer draws it from the oldest point (transparent) to the object (<see cref="color"/>). Keeps at most
/// <see cref="Capacity"/> points and allocates nothing per frame.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>The most points a trail keeps.</summary>
    public const int Capacity = 48;

    private static readonly List<TrailRenderer> Live = [];

    static TrailRenderer() => GameEngine.RegisterStaticReset(Live.Clear);

    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _times = new float[Capacity];
    private int _start;
    private int _count;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float time = 0.4f;

    /// <summary>Width in world units at the object's end; the trail narrows to nothing at its oldest point.</summary>
    public float width = 0.2f;

    /// <summary>Colour at the object's end, red, green, blue, alpha in 0..1.</summary>
    public Vector4 color = new(1f, 0.8f, 0.4f, 1f);

    /// <summary>A new point is kept only this far from the last one.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>The trails that are live now.</summary>
    public static IReadOnlyList<TrailRenderer> All => Live;

    /// <summary>The number of points kept now.</summary>
    public int PointCount => _count;

    /// <summary>The <paramref name="index"/>-th point, oldest first, and its age as 0 (new) .. 1 (about to go).</summary>
    public Vector3 GetPoint(int index, out float age)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        var slot = (_start + index) % Capacity;
        age = time > 0f ? Math.Clamp((Time.ElapsedTime - _times[slot]) / time, 0f, 1f) : 1f;
        return _points[slot];
    }

    /// <summary>Forgets every point (after a teleport).</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnable()
    {
        Live.Add(this);
        Clear();
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnAfterFrame()
    {
        var now = Time.ElapsedTime;
        while (_count > 0 && now - _times[_start] > time)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }

        var position = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(_points[(_start + _count - 1) % Capacity], position) < minVertexDistance * minVertexDistance)
        {
            return;
        }

        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }

        var slot = (_start + _count) % Capacity;
        _points[slot] = position;
        _times[slot] = now;
        _count++;
    }
}
