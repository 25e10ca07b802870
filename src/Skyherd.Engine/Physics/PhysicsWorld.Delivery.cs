using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Component> _receivers = [];
    private readonly Collision _collision = new();

    /// <summary>
    /// Delivers the snapshot. Each event goes first to side A, then to side B (a trigger pair's A is the trigger,
    /// a collision pair's A the body made first); a side's receivers are the live components of its collider's
    /// object, then those of its rigid body's object when that is another (a parent), each told the other side's
    /// collider. A call is skipped once either collider or its object has been destroyed, so an object destroyed
    /// by an earlier call drops out of the rest; the snapshot itself already left out objects marked for
    /// destruction before the step.
    /// </summary>
    private void DeliverEvents()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var pair = e.Pair;
            DeliverSide(e.Kind, pair.A, pair.BodyA, pair.B, pair.BodyB);
            DeliverSide(e.Kind, pair.B, pair.BodyB, pair.A, pair.BodyA);
        }

        _events.Clear();
    }

    private void DeliverSide(ContactEventKind kind, Collider self, BodyState selfBody, Collider other, BodyState otherBody)
    {
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        _receivers.Clear();
        AddReceivers(self.SceneObject);
        var bodyObject = selfBody.Transform.SceneObject;
        if (!ReferenceEquals(bodyObject, self.SceneObject))
        {
            AddReceivers(bodyObject);
        }

        for (var i = 0; i < _receivers.Count; i++)
        {
            if (self.IsDestroyed || other.IsDestroyed)
            {
                break;
            }

            var receiver = _receivers[i];
            if (!receiver.IsLive)
            {
                continue;
            }

            try
            {
                Invoke(kind, receiver, other, otherBody);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"The {Describe(kind)} step of {receiver.GetType().FullName} on '{receiver.Name}' failed");
            }
            finally
            {
                _collision.Set(null, null);
            }
        }

        _receivers.Clear();
    }

    private void Invoke(ContactEventKind kind, Component receiver, Collider other, BodyState otherBody)
    {
        switch (kind)
        {
            case ContactEventKind.TriggerEnter:
                receiver.OnTriggerEnter(other);
                break;
            case ContactEventKind.TriggerExit:
                receiver.OnTriggerExit(other);
                break;
            case ContactEventKind.CollisionEnter:
                _collision.Set(other, otherBody.Component is { IsDestroyed: false } enterBody ? enterBody : null);
                receiver.OnCollisionEnter(_collision);
                break;
            default:
                _collision.Set(other, otherBody.Component is { IsDestroyed: false } exitBody ? exitBody : null);
                receiver.OnCollisionExit(_collision);
                break;
        }
    }

    private void AddReceivers(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive && !component.IsPendingDestroy)
            {
                _receivers.Add(component);
            }
        }
    }

    private static string Describe(ContactEventKind kind) => kind switch
    {
        ContactEventKind.TriggerEnter => "trigger enter",
        ContactEventKind.TriggerExit => "trigger exit",
        ContactEventKind.CollisionEnter => "collision enter",
        _ => "collision exit",
    };
}
