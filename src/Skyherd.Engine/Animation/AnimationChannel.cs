namespace Skyherd.Engine.Animation;

/// <summary>
/// One moving value of a clip: <see cref="property"/> of the child transform at <see cref="bone"/> (a path below the
/// animator's object, "Body/ArmL"). Its value at a point of the clip (0 at the start, 1 at the end) is
/// <c>offset + amplitude × wave</c>, where the wave is <see cref="curve"/> at that point when it has keys, else
/// <c>sin(2π × (cycles × point + phase))</c>: a sine for cycles (bob, steps, swings), a curve for one-off moves
/// (a fall, a throw).
/// </summary>
[Serializable]
public sealed class AnimationChannel
{
    public string bone = string.Empty;

    public AnimationProperty property;

    public float amplitude = 1f;

    /// <summary>Whole sine waves per play of the clip.</summary>
    public float cycles = 1f;

    /// <summary>Where the sine starts, in waves (0.25 starts at its top).</summary>
    public float phase;

    public float offset;

    /// <summary>The wave over the clip, from 0 to 1; the sine is used when it has no keys.</summary>
    public AnimationCurve? curve;
}
