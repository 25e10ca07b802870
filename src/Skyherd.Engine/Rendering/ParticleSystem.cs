using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// Short-lived bursts of small shapes (sparks, debris, smoke) in world space. <see cref="Emit"/> throws particles
/// out from a point; each flies on under <see cref="acceleration"/>, a pull towards <see cref="attractor"/> and
/// <see cref="drag"/>, shrinks and fades over its life and is gone at its end. A renderer draws every live particle
/// as a <see cref="shape"/> of its size and colour. The particles keep moving in world space whatever their system's
/// object does afterwards. At most <see cref="capacity"/> live at once (the oldest give way); the buffers are made
/// once and nothing is allocated per emission or per frame. Particles move on scaled time, so a paused game holds
/// them still. Their directions come from a random source of their own, seeded once, so effects never change the
/// game's own random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Live = [];

    static ParticleSystem() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>The most particles alive at once.</summary>
    public int capacity = 96;

    /// <summary>The shape each particle is drawn as.</summary>
    public MeshShape shape = MeshShape.Box;

    /// <summary>Subdivision of round shapes.</summary>
    public int detail;

    /// <summary>Drawn blended after the opaque world, without writing depth (sparks that glow).</summary>
    public bool translucent = true;

    /// <summary>A constant acceleration of every particle, world units per second squared.</summary>
    public Vector3 acceleration;

    /// <summary>The point <see cref="attraction"/> pulls towards (a planet's centre).</summary>
    public Vector3 attractor;

    /// <summary>Acceleration towards <see cref="attractor"/>, world units per second squared (negative pushes away).</summary>
    public float attraction;

    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag = 1.5f;

    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private Vector4[] _color = [];
    private float[] _size = [];
    private float[] _age = [];
    private float[] _life = [];
    private int _count;
    private uint _random = 0x9E3779B9u;

    /// <summary>The systems that are live now, in the order they went live. The list is the engine's; do not change it.</summary>
    public static IReadOnlyList<ParticleSystem> All => Live;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The unit mesh the particles are drawn with.</summary>
    public MeshData Mesh => ProceduralMeshes.Get(shape, detail);

    /// <summary>
    /// Throws out <paramref name="count"/> particles from <paramref name="position"/>, each in a random direction
    /// at <paramref name="speed"/> (±40 %) plus <paramref name="baseVelocity"/>, coloured between
    /// <paramref name="colorA"/> and <paramref name="colorB"/>, <paramref name="size"/> units wide (±30 %), living
    /// <paramref name="life"/> seconds (±30 %).
    /// </summary>
    public void Emit(int count, Vector3 position, float speed, Vector4 colorA, Vector4 colorB, float size, float life, Vector3 baseVelocity = default)
    {
        EnsureBuffers();
        if (_position.Length == 0 || !(life > 0f))
        {
            return;
        }

        for (var n = 0; n < count; n++)
        {
            if (_count == _position.Length)
            {
                RemoveAt(Oldest());
            }

            var i = _count++;
            _position[i] = position;
            _velocity[i] = baseVelocity + (RandomDirection() * (speed * Vary(0.4f)));
            _color[i] = Vector4.Lerp(colorA, colorB, Next01());
            _size[i] = size * Vary(0.3f);
            _age[i] = 0f;
            _life[i] = life * Vary(0.3f);
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>
    /// Particle <paramref name="index"/> (0 .. <see cref="ParticleCount"/> − 1) as it is to be drawn now: its place,
    /// its width (shrinking over its life) and its colour (alpha fading over the last part of its life).
    /// </summary>
    public Vector3 GetParticle(int index, out float size, out Vector4 color)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        var t = _age[index] / _life[index];
        size = _size[index] * (1f - (t * t));
        color = _color[index];
        color.W *= t < 0.5f ? 1f : 2f * (1f - t);
        return _position[index];
    }

    protected internal override void OnCreate() => EnsureBuffers();

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (_count == 0 || dt <= 0f)
        {
            return;
        }

        var keep = MathF.Max(0f, 1f - (drag * dt));
        var i = 0;
        while (i < _count)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                RemoveAt(i);
                continue;
            }

            var pull = acceleration;
            if (attraction != 0f)
            {
                pull += MathEx.SafeNormalize(attractor - _position[i]) * attraction;
            }

            _velocity[i] = (_velocity[i] + (pull * dt)) * keep;
            _position[i] += _velocity[i] * dt;
            i++;
        }
    }

    private void EnsureBuffers()
    {
        var size = Math.Max(capacity, 0);
        if (_position.Length == size)
        {
            return;
        }

        _position = new Vector3[size];
        _velocity = new Vector3[size];
        _color = new Vector4[size];
        _size = new float[size];
        _age = new float[size];
        _life = new float[size];
        _count = 0;
    }

    private int Oldest()
    {
        var oldest = 0;
        for (var i = 1; i < _count; i++)
        {
            if (_age[i] / _life[i] > _age[oldest] / _life[oldest])
            {
                oldest = i;
            }
        }

        return oldest;
    }

    /// <summary>Drops particle <paramref name="index"/>: the last one takes its slot (drawing order does not matter).</summary>
    private void RemoveAt(int index)
    {
        var last = --_count;
        _position[index] = _position[last];
        _velocity[index] = _velocity[last];
        _color[index] = _color[last];
        _size[index] = _size[last];
        _age[index] = _age[last];
        _life[index] = _life[last];
    }

    private float Vary(float amount) => 1f + (((Next01() * 2f) - 1f) * amount);

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere: a uniform height and a uniform angle around it.
        var z = (Next01() * 2f) - 1f;
        var angle = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private float Next01()
    {
        // xorshift32: cheap, repeatable, and apart from the game's own random source.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
