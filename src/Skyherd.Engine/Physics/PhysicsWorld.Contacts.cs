using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Skyherd.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<ContactEvent> _events = [];
    private readonly PairTracker _triggerPairs = new();
    private readonly PairTracker _collisionPairs = new();
    private readonly List<ContactPair> _enters = [];
    private readonly List<ContactPair> _exits = [];

    /// <summary>
    /// Every trigger against everything its bounds touch, tested exactly. Jitter makes no contacts for triggers
    /// (the broad-phase filter rejects them), and a query sees pairs a filter would miss: kinematic or static
    /// against static, and bodies asleep inside the volume.
    /// </summary>
    private void FindTriggerPairs()
    {
        _triggerPairs.BeginStep();
        var tree = _world!.DynamicTree;
        foreach (var trigger in _triggers)
        {
            if (trigger.Owner.Removed || !ReferenceEquals(trigger.Collider.Shape, trigger))
            {
                continue;
            }

            _candidates.Clear();
            if (FewCandidates(trigger.Layer))
            {
                // A trigger that meets only thinly peopled layers (a radar that sees one kind of unit) looks
                // through those layers' shapes: cheaper than asking the tree for everything in a big volume.
                var box = trigger.WorldBoundingBox;
                for (var layer = 0; layer < _layerShapes.Length; layer++)
                {
                    if (!Settings.LayersCollide(trigger.Layer, layer))
                    {
                        continue;
                    }

                    foreach (var shape in _layerShapes[layer])
                    {
                        if (Touches(box, shape.WorldBoundingBox))
                        {
                            _candidates.Add(shape);
                        }
                    }
                }
            }
            else
            {
                tree.Query(_candidates, trigger.WorldBoundingBox);
            }

            foreach (var proxy in _candidates)
            {
                if (proxy is not ColliderShape other
                    || ReferenceEquals(other.Owner, trigger.Owner)
                    || (other.IsTrigger && other.Collider.Id < trigger.Collider.Id)
                    || !Settings.LayersCollide(trigger.Layer, other.Layer)
                    || !Overlap(trigger, other))
                {
                    continue;
                }

                _triggerPairs.Touch(new ContactPair(
                    ContactPair.MakeKey(trigger.Collider.Id, other.Collider.Id), trigger.Collider, other.Collider, trigger.Owner, other.Owner));
            }
        }

        _candidates.Clear();
    }

    /// <summary>Whether the layers that <paramref name="layer"/> meets hold few enough shapes to look through one by one.</summary>
    private bool FewCandidates(int layer)
    {
        const int Few = 96;
        var count = 0;
        for (var other = 0; other < _layerShapes.Length && count <= Few; other++)
        {
            if (Settings.LayersCollide(layer, other))
            {
                count += _layerShapes[other].Count;
            }
        }

        return count <= Few;
    }

    private static bool Touches(in Jitter2.LinearMath.JBoundingBox a, in Jitter2.LinearMath.JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
            && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
            && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// The body pairs in contact now, read from the world's contact data after the step (one entry per touching
    /// shape pair). Reading the contacts, rather than counting begin/end callbacks, keeps the set right when Jitter
    /// drops contacts silently (removed bodies and shapes, teleports).
    /// </summary>
    private void FindCollisionPairs()
    {
        _collisionPairs.BeginStep();
        var contacts = _world!.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var contact = ref contacts[i];

            // Contact data without points (a teleport discarded them, the shapes came apart) ends with its
            // broad-phase pair in a later step; it already counts as apart.
            if ((contact.UsageMask & ContactData.MaskContactAll) == 0
                || !_shapesById.TryGetValue(contact.Key.Key1, out var first)
                || !_shapesById.TryGetValue(contact.Key.Key2, out var second))
            {
                continue;
            }

            var bodyA = first.Owner;
            var bodyB = second.Owner;
            _collisionPairs.Touch(bodyA.Id < bodyB.Id
                ? new ContactPair(ContactPair.MakeKey(bodyA.Id, bodyB.Id), first.Collider, second.Collider, bodyA, bodyB)
                : new ContactPair(ContactPair.MakeKey(bodyB.Id, bodyA.Id), second.Collider, first.Collider, bodyB, bodyA));
        }
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        if (TryPlaceRound(a, out var roundA) && TryPlaceRound(b, out var roundB))
        {
            return RoundContacts.Overlap(roundA, roundB);
        }

        ref var bodyA = ref a.Owner.Body.Data;
        ref var bodyB = ref b.Owner.Body.Data;
        return NarrowPhase.Overlap(a, b, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }

    /// <summary>A sphere or capsule shape where its body stands now; false for other shapes.</summary>
    private static bool TryPlaceRound(ColliderShape shape, out Round round)
    {
        if (!RoundContacts.TryGetLocal(shape, out var local))
        {
            round = default;
            return false;
        }

        ref var body = ref shape.Owner.Body.Data;
        round = local.Place(body.Position.ToNumerics(), body.Orientation.ToNumerics());
        return true;
    }

    /// <summary>
    /// The step's changes, as a snapshot taken before any call runs: trigger exits, trigger enters, collision
    /// exits, collision enters, each in key order. Pairs with a party already destroyed or marked for destruction
    /// at the end of the frame are left out: nothing is said to or about such an object.
    /// </summary>
    private void CollectEvents()
    {
        _events.Clear();
        Collect(_triggerPairs, ContactEventKind.TriggerExit, ContactEventKind.TriggerEnter);
        Collect(_collisionPairs, ContactEventKind.CollisionExit, ContactEventKind.CollisionEnter);
    }

    private void Collect(PairTracker tracker, ContactEventKind exit, ContactEventKind enter)
    {
        _enters.Clear();
        _exits.Clear();
        tracker.EndStep(_enters, _exits);
        Add(_exits, exit);
        Add(_enters, enter);
        _enters.Clear();
        _exits.Clear();
    }

    private void Add(List<ContactPair> pairs, ContactEventKind kind)
    {
        foreach (var pair in pairs)
        {
            if (!IsGone(pair.A) && !IsGone(pair.B))
            {
                _events.Add(new ContactEvent(kind, pair));
            }
        }
    }

    /// <summary>Destroyed, or marked for destruction at the end of the frame, itself or through an object above it.</summary>
    private static bool IsGone(Collider collider)
    {
        if (collider.IsDestroyed || collider.IsPendingDestroy)
        {
            return true;
        }

        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var sceneObject = t.SceneObject;
            if (sceneObject.IsDestroyed || sceneObject.IsPendingDestroy)
            {
                return true;
            }
        }

        return false;
    }
}
