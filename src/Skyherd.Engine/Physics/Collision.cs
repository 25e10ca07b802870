namespace Skyherd.Engine.Physics;

/// <summary>What a component is told about a contact: the other party's collider.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other party's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
