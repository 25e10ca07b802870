namespace Skyherd.Engine;

/// <summary>A pair of floats, minimum and maximum, as designers give ranges; data files write { "min": 1, "max": 3 }.</summary>
[Serializable]
public struct FloatRange : IEquatable<FloatRange>
{
    public float min;
    public float max;

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A value uniform in [min, max] from the engine's random source.</summary>
    public readonly float Random() => GameRandom.Range(min, max);

    public readonly bool Equals(FloatRange other) => min.Equals(other.min) && max.Equals(other.max);

    public override readonly bool Equals(object? obj) => obj is FloatRange other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(min, max);

    public static bool operator ==(FloatRange left, FloatRange right) => left.Equals(right);

    public static bool operator !=(FloatRange left, FloatRange right) => !left.Equals(right);

    public override readonly string ToString() => $"({min}, {max})";
}
