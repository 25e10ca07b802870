using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// The colour behind the world and, at night, its stars. <see cref="Main"/> is the first live sky; without one a
/// renderer clears to its own dark blue. Stars sit at fixed directions (the same for every run and every count),
/// so they turn with the camera as the saucer flies, and twinkle on real time.
/// </summary>
public sealed class Sky : Component
{
    private static readonly List<Sky> Live = [];
    private static Vector3[] _directions = [];

    static Sky() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>The sky's colour, red, green, blue in 0..1.</summary>
    public Vector3 color = new(0.086f, 0.125f, 0.275f);

    /// <summary>How many stars to show (0 for a day sky).</summary>
    public int stars;

    /// <summary>Colour of the stars, red, green, blue in 0..1.</summary>
    public Vector3 starColor = new(1f, 0.97f, 0.86f);

    /// <summary>Size of a star in pixels on a 1080-pixel-wide screen (scaled with the screen).</summary>
    public float starSize = 4f;

    /// <summary>The sky that is drawn now, or null.</summary>
    public static Sky? Main => Live.Count > 0 ? Live[0] : null;

    /// <summary>
    /// The directions of the first <paramref name="count"/> stars, unit vectors spread evenly over the sphere with a
    /// fixed jitter. The list is built once for the largest count asked for and shared.
    /// </summary>
    public static ReadOnlySpan<Vector3> StarDirections(int count)
    {
        count = Math.Clamp(count, 0, 4096);
        if (_directions.Length < count)
        {
            _directions = BuildDirections(count);
        }

        return _directions.AsSpan(0, count);
    }

    /// <summary>Brightness 0.55..1 of star <paramref name="index"/> at <paramref name="seconds"/> of real time: each star twinkles at its own pace.</summary>
    public static float Twinkle(int index, float seconds)
    {
        var phase = Hash(index * 7 + 3) * MathF.Tau;
        var rate = 0.6f + (Hash(index * 13 + 5) * 1.8f);
        return 0.775f + (0.225f * MathF.Sin((seconds * rate) + phase));
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    private static Vector3[] BuildDirections(int count)
    {
        // A Fibonacci sphere with each point nudged by a fixed hash: even cover without a visible lattice. The
        // engine's random source is not drawn from, so a sky changes nothing in the world.
        var result = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var y = 1f - ((i + 0.5f) * 2f / count);
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            var angle = (i * golden) + (Hash(i) * 1.3f);
            var jitter = new Vector3(Hash(i * 3 + 1) - 0.5f, Hash(i * 5 + 2) - 0.5f, Hash(i * 11 + 4) - 0.5f) * (2.4f / MathF.Sqrt(count));
            result[i] = Vector3.Normalize(new Vector3(MathF.Cos(angle) * ring, y, MathF.Sin(angle) * ring) + jitter);
        }

        return result;
    }

    /// <summary>A fixed pseudo-random number in 0..1 for <paramref name="n"/>.</summary>
    private static float Hash(int n)
    {
        unchecked
        {
            var x = (uint)n * 0x9E3779B9u;
            x ^= x >> 16;
            x *= 0x85EBCA6Bu;
            x ^= x >> 13;
            x *= 0xC2B2AE35u;
            x ^= x >> 16;
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
