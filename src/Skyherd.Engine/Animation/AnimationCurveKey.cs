namespace Skyherd.Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: the curve passes through (<see cref="time"/>, <see cref="value"/>)
/// with slope <see cref="inTangent"/> on arriving and <see cref="outTangent"/> on leaving (value per unit of time).
/// Data files write <c>{ "time": 0, "value": 0, "inTangent": 0, "outTangent": 6 }</c>, or the short forms
/// <c>[time, value]</c> (flat tangents) and <c>[time, value, inTangent, outTangent]</c>.
/// </summary>
[Serializable]
public struct AnimationCurveKey : IEquatable<AnimationCurveKey>
{
    /// <summary>Where the key sits on the curve's time axis.</summary>
    public float time;

    /// <summary>The curve's value at <see cref="time"/>.</summary>
    public float value;

    /// <summary>Slope of the segment arriving at this key.</summary>
    public float inTangent;

    /// <summary>Slope of the segment leaving this key.</summary>
    public float outTangent;

    public AnimationCurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(AnimationCurveKey other)
        => time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is AnimationCurveKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public static bool operator ==(AnimationCurveKey left, AnimationCurveKey right) => left.Equals(right);

    public static bool operator !=(AnimationCurveKey left, AnimationCurveKey right) => !left.Equals(right);

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}
