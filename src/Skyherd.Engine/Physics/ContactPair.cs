namespace Skyherd.Engine.Physics;

/// <summary>
/// Two colliders in contact (for collisions, the reported shape pair of a body pair) and their bodies, keyed for
/// a stable order: a trigger pair by its two collider ids, a collision pair by its two body ids, lower first.
/// </summary>
internal readonly struct ContactPair(long key, Collider a, Collider b, BodyState bodyA, BodyState bodyB)
{
    /// <summary>Orders by key, then by collider ids, so the first pair of a body pair is always the same one.</summary>
    public static readonly Comparison<ContactPair> Order = static (x, y) =>
    {
        var byKey = x.Key.CompareTo(y.Key);
        if (byKey != 0)
        {
            return byKey;
        }

        var byA = x.A.Id.CompareTo(y.A.Id);
        return byA != 0 ? byA : x.B.Id.CompareTo(y.B.Id);
    };

    public long Key { get; } = key;

    public Collider A { get; } = a;

    public Collider B { get; } = b;

    public BodyState BodyA { get; } = bodyA;

    public BodyState BodyB { get; } = bodyB;

    public static long MakeKey(int low, int high) => ((long)low << 32) | (uint)high;
}
