using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

/// <summary>Records every contact call of its object into <see cref="PhysicsHost.Events"/> as "Object.Call:Other", then runs <see cref="Hook"/>.</summary>
public sealed class ContactRecorder : Component
{
    /// <summary>Runs after each recorded call with the call's name and the other party's collider.</summary>
    public Action<ContactRecorder, string, Collider>? Hook;

    /// <summary>The other party's rigid body as told by the last collision call.</summary>
    public Rigidbody? LastCollisionBody;

    protected internal override void OnTriggerEnter(Collider other) => Record("TriggerEnter", other);

    protected internal override void OnTriggerExit(Collider other) => Record("TriggerExit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastCollisionBody = collision.Rigidbody;
        Record("CollisionEnter", collision.Collider);
    }

    protected internal override void OnCollisionExit(Collision collision)
    {
        LastCollisionBody = collision.Rigidbody;
        Record("CollisionExit", collision.Collider);
    }

    private void Record(string call, Collider other)
    {
        PhysicsHost.Current?.Events.Add(Name + "." + call + ":" + other.Name);
        Hook?.Invoke(this, call, other);
    }
}
