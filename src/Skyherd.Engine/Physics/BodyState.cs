using System.Numerics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Skyherd.Engine.Physics;

/// <summary>
/// One Jitter body and what the world keeps about it: the object whose transform it follows or drives, the
/// component it stands for (none for a static body), its shapes and the pose last exchanged with the transform.
/// </summary>
internal sealed class BodyState
{
    public BodyState(int id, JitterBody body, Transform transform, Rigidbody? component)
    {
        Id = id;
        Body = body;
        Transform = transform;
        Component = component;
    }

    /// <summary>Numbered per world in creation order, so pair keys and event order repeat from run to run.</summary>
    public int Id { get; }

    public JitterBody Body { get; }

    public Transform Transform { get; }

    /// <summary>The rigid body component, or null for the static body of an object's colliders.</summary>
    public Rigidbody? Component { get; }

    public bool IsStatic => Component is null;

    public List<ColliderShape> Shapes { get; } = [];

    /// <summary>Set once <see cref="Body"/> has left the world; the body must not be touched again.</summary>
    public bool Removed { get; set; }

    public bool MassDirty { get; set; }

    /// <summary>The transform's world pose when the body and the transform last agreed.</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; }

    public bool AppliedKinematic { get; set; }

    public bool AppliedFreezeRotation { get; set; }

    public float AppliedMass { get; set; } = float.NaN;

    public float AppliedDrag { get; set; } = float.NaN;

    public float AppliedAngularDrag { get; set; } = float.NaN;

    public float AppliedFriction { get; set; } = float.NaN;

    /// <summary>A kinematic move of this step (from <see cref="Rigidbody.MovePosition"/>), landed exactly after the step.</summary>
    public bool HasMovePosition { get; set; }

    public Vector3 MovePosition { get; set; }

    public bool HasMoveRotation { get; set; }

    public Quaternion MoveRotation { get; set; }

    /// <summary>The gravity added to the velocity for the coming step.</summary>
    public Vector3 GravityChange { get; set; }
}
