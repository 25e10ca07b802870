using System.Numerics;

namespace Skyherd.Engine;

/// <summary>
/// A seedable random source (xoshiro128**), so that tests and replays are exact. One instance per engine, reached
/// through the static members; the same seed gives the same sequence on every machine.
/// </summary>
public sealed class GameRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public GameRandom(int seed) => Reseed(seed);

    private static GameRandom Source => GameEngine.Require().Random;

    /// <summary>A float in [0, 1] from the engine's source.</summary>
    public static float Value => Source.NextFloat();

    /// <summary>A float in [min, max] from the engine's source.</summary>
    public static float Range(float min, float max) => Source.NextRange(min, max);

    /// <summary>An integer in [min, max) from the engine's source; max ≤ min gives min.</summary>
    public static int Range(int min, int max) => Source.NextRange(min, max);

    /// <summary>A random point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere => Source.NextOnUnitSphere();

    /// <summary>A random point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere => Source.NextInsideUnitSphere();

    /// <summary>A random point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle => Source.NextInsideUnitCircle();

    /// <summary>Restarts the sequence from <paramref name="seed"/> (splitmix32 spreads it over the state).</summary>
    public void Reseed(int seed)
    {
        var x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1].</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777215f);

    public float NextRange(float min, float max) => min + ((max - min) * NextFloat());

    public int NextRange(int min, int max)
        => max <= min ? min : min + (int)(((ulong)NextUInt() * (ulong)(uint)(max - min)) >> 32);

    public Vector3 NextOnUnitSphere()
    {
        var z = NextRange(-1f, 1f);
        var angle = NextRange(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    public Vector3 NextInsideUnitSphere() => NextOnUnitSphere() * MathF.Cbrt(NextFloat());

    public Vector2 NextInsideUnitCircle()
    {
        var angle = NextRange(0f, MathF.Tau);
        var r = MathF.Sqrt(NextFloat());
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    private static uint SplitMix(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
