namespace Skyherd.Engine.Physics;

/// <summary>Base of the collision shapes attached to scene objects.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and takes no part in contacts.</summary>
    public bool isTrigger;
}
