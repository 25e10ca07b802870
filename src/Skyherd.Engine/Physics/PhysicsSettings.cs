using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The settings of one physics world: gravity, the layer collision matrix, threading and sleeping. Changes take
/// effect at the next physics step. The solver always runs in Jitter's deterministic mode, so the same scene and
/// input give the same world, single- or multithreaded.
/// </summary>
public sealed class PhysicsSettings
{
    private readonly uint[] _collisionMasks = new uint[32];
    private readonly string[] _layerNames = new string[32];

    public PhysicsSettings()
    {
        Array.Fill(_collisionMasks, uint.MaxValue);
        Array.Fill(_layerNames, string.Empty);
        _layerNames[0] = DefaultLayerName;
    }

    /// <summary>The name of layer 0, which every object is on unless placed elsewhere.</summary>
    public const string DefaultLayerName = "Default";

    /// <summary>Names layer <paramref name="layer"/> (empty: unnamed); layer 0 keeps the name "Default" unless renamed.</summary>
    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer, nameof(layer));
        ArgumentNullException.ThrowIfNull(name);
        _layerNames[layer] = name;
    }

    /// <summary>The name of <paramref name="layer"/>, empty for an unnamed one.</summary>
    public string LayerToName(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return _layerNames[layer];
    }

    /// <summary>The layer named <paramref name="name"/> (ordinal), or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.FindIndex(_layerNames, n => string.Equals(n, name, StringComparison.Ordinal));
    }

    /// <summary>The acceleration of every body with <see cref="Rigidbody.useGravity"/>; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Steps the simulation on Jitter's worker threads (results are identical either way). Off by default: in worlds
    /// of this game's size the hand-offs between threads at each stage of a step cost more than the work they
    /// share (a level-sized world steps about twice as fast on one thread), and the workers spin while they wait.
    /// </summary>
    public bool Multithreaded { get; set; }

    /// <summary>Lets bodies that stay below <see cref="SleepThreshold"/> for a second sleep until something wakes them.</summary>
    public bool AllowSleeping { get; set; } = true;

    /// <summary>
    /// Speed (units/s, and rad/s for turning) under which a body counts as resting. Low by default (0.02) because
    /// the game's world is small and slow; read when a body joins the simulation.
    /// </summary>
    public float SleepThreshold { get; set; } = 0.02f;

    /// <summary>The layers whose collisions changed since the world last looked (bit per layer), so it can renew their pairs.</summary>
    internal uint ChangedLayers { get; set; }

    /// <summary>
    /// Makes colliders on <paramref name="layer1"/> and <paramref name="layer2"/> ignore each other (or collide
    /// again): no contacts, no collision events, no trigger events between them.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        var before = _collisionMasks[layer1];
        if (ignore)
        {
            _collisionMasks[layer1] &= ~(1u << layer2);
            _collisionMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collisionMasks[layer1] |= 1u << layer2;
            _collisionMasks[layer2] |= 1u << layer1;
        }

        if (before != _collisionMasks[layer1])
        {
            ChangedLayers |= (1u << layer1) | (1u << layer2);
        }
    }

    /// <summary>True when colliders on the two layers ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_collisionMasks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>True when the layers collide; safe on worker threads during a step.</summary>
    internal bool LayersCollide(int layer1, int layer2) => (_collisionMasks[layer1] & (1u << layer2)) != 0;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is 0..31.");
        }
    }
}
