using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The Jitter shape of one collider: its primitive placed in the body's frame, tagged with what the filters and
/// the event code need (read by the broad-phase filter on worker threads; written only between steps).
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, Collider collider, BodyState owner)
        : base(primitive, translation, rotation)
    {
        Primitive = primitive;
        Collider = collider;
        Owner = owner;
    }

    public RigidBodyShape Primitive { get; }

    public Collider Collider { get; }

    public BodyState Owner { get; }

    public int Layer { get; set; }

    public bool IsTrigger { get; set; }

    public ShapeKind Kind { get; set; }
}
