using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// A spring between an anchor point on its own object and <see cref="connectedBody"/>'s position. While the
/// distance lies inside [<see cref="minDistance"/>, <see cref="maxDistance"/>] the joint does nothing; outside it
/// the body is pulled back along the line to the anchor by <c>spring × excess + damper × relative speed along the
/// line</c>, the excess being the distance beyond the nearer bound. The pull is worked out in every physics step
/// after the components' physics-step calls (so it sees, and adds to, the velocities they wrote) and before the
/// simulation advances, and it changes the velocity in that same step; at rest under a constant force F the
/// body settles exactly F / <see cref="spring"/> beyond the band. A dynamic rigid body on the joint's own object
/// gets the opposite pull; otherwise the anchor is a fixed point that moves with the object. Kinematic or absent
/// bodies are not pulled. The step is explicit: it stays stable while spring × step² / mass is well below 4.
/// Allocates nothing per step.
/// </summary>
public sealed class SpringJoint : Component
{
    /// <summary>The body pulled towards the anchor, or null for none.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The anchor in the joint's own object space (its origin unless set).</summary>
    public Vector3 anchor;

    /// <summary>Stiffness: force per unit of distance outside the band.</summary>
    public float spring = 10f;

    /// <summary>Damping: force per unit of relative speed along the line, applied while outside the band.</summary>
    public float damper = 0.2f;

    /// <summary>The shortest distance the spring allows without pushing out.</summary>
    public float minDistance;

    /// <summary>The longest distance the spring allows without pulling in.</summary>
    public float maxDistance;

    internal PhysicsWorld? World { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>Distance from the anchor to the connected body's position, or 0 when no live body is connected.</summary>
    public float CurrentDistance
        => connectedBody is { IsDestroyed: false } body ? Vector3.Distance(WorldAnchor, body.Transform.Position) : 0f;

    /// <summary>Adds this step's pull to the connected body (and its reaction to the own body) as a force.</summary>
    internal void ApplyPull(float deltaTime)
    {
        var body = connectedBody;
        if (body is null || body.IsDestroyed || !body.IsLive || body.isKinematic || deltaTime <= 0f)
        {
            return;
        }

        var own = Rigidbody.LiveOn(SceneObject);
        if (own is not null && (own.isKinematic || ReferenceEquals(own, body)))
        {
            own = null;
        }

        var offset = body.Transform.Position - WorldAnchor;
        var distance = offset.Length();
        float excess;
        if (distance > maxDistance)
        {
            excess = distance - maxDistance;
        }
        else if (distance < minDistance)
        {
            excess = distance - minDistance;
        }
        else
        {
            return;
        }

        // At the anchor itself the line has no direction: nothing to pull along.
        if (!(distance > 1e-6f) || !float.IsFinite(distance))
        {
            return;
        }

        var direction = offset / distance;
        var relativeVelocity = body.Velocity - (own?.Velocity ?? Vector3.Zero);
        var speed = Vector3.Dot(relativeVelocity, direction);

        // A damper so strong that one step would reverse the motion along the line is held to stopping it.
        var mass = MathF.Max(body.mass, 1e-6f);
        if (own is not null)
        {
            var ownMass = MathF.Max(own.mass, 1e-6f);
            mass = mass * ownMass / (mass + ownMass);
        }

        var damping = MathF.Min(MathF.Max(damper, 0f), mass / deltaTime);
        var force = direction * (-((spring * excess) + (damping * speed)));
        body.AddForce(force, ForceMode.Force);
        own?.AddForce(-force, ForceMode.Force);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current?.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);
}
