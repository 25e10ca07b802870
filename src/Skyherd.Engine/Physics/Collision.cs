namespace Skyherd.Engine.Physics;

/// <summary>
/// What a component is told about a contact with another body: the other party's collider and rigid body.
/// The engine reuses one instance for all the calls of a step, so it is valid during the call only: keep the
/// collider or the values needed, not the <see cref="Collision"/> itself.
/// </summary>
public sealed class Collision
{
    private Collider? _collider;

    internal Collision()
    {
    }

    /// <summary>The other party's collider (the one that touched).</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("A collision is valid only during its call.");

    /// <summary>The other party's rigid body, or null when the other party is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other party's collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other party's collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    internal void Set(Collider? collider, Rigidbody? rigidbody)
    {
        _collider = collider;
        Rigidbody = rigidbody;
    }
}
