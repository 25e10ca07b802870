using System.Numerics;
using Jitter2.Dynamics;

namespace Skyherd.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings a collider's shape up to date: the body it belongs to now, its scaled primitive and its place in
    /// that body's frame, its layer and trigger flag. A size or offset change is applied in place (contacts
    /// survive it, as the saucer grows); a new owner, kind, layer or trigger flag makes a new shape.
    /// </summary>
    private void SyncCollider(Collider collider, uint changedLayers)
    {
        var owner = OwnerOf(collider);
        var transform = collider.Transform;
        var spec = collider.Describe(transform.LossyScale);
        OffsetInBody(transform, owner.Transform, out var offset, out var offsetRotation);
        var translation = offset + Vector3.Transform(spec.Center, offsetRotation);
        var rotation = offsetRotation * spec.Axis;
        var layer = collider.SceneObject.Layer;
        var isTrigger = collider.isTrigger;

        var shape = collider.Shape;
        if (shape is not null
            && ReferenceEquals(shape.Owner, owner)
            && shape.Kind == spec.Kind
            && shape.IsTrigger == isTrigger
            && shape.Layer == layer
            && (changedLayers & (1u << layer)) == 0)
        {
            if (collider.BuiltSpec != spec || collider.BuiltOffset != translation || collider.BuiltRotation != rotation)
            {
                Reshape(collider, shape, spec, translation, rotation);
            }

            return;
        }

        if (shape is not null)
        {
            DetachShape(shape);
        }

        shape = new ColliderShape(spec.CreatePrimitive(), translation.ToJitter(), ShapeSpec.RotationMatrix(rotation), collider, owner)
        {
            Kind = spec.Kind,
            Layer = layer,
            IsTrigger = isTrigger,
        };
        owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        owner.Shapes.Add(shape);
        _shapesById.Add(shape.ShapeId, shape);
        owner.MassDirty = true;
        collider.Shape = shape;
        collider.BuiltSpec = spec;
        collider.BuiltOffset = translation;
        collider.BuiltRotation = rotation;
    }

    private void Reshape(Collider collider, ColliderShape shape, ShapeSpec spec, Vector3 translation, Quaternion rotation)
    {
        spec.Resize(shape.Primitive);
        shape.Translation = translation.ToJitter();
        shape.Transformation = ShapeSpec.RotationMatrix(rotation);
        var owner = shape.Owner;
        _world!.DynamicTree.Update(shape);
        owner.MassDirty = true;
        if (!owner.IsStatic && !owner.Body.IsActive)
        {
            owner.Body.SetActivationState(true);
        }

        collider.BuiltSpec = spec;
        collider.BuiltOffset = translation;
        collider.BuiltRotation = rotation;
    }

    /// <summary>The body of the nearest live rigid body on the collider's object or above it, else its object's static body.</summary>
    private BodyState OwnerOf(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var body = Rigidbody.LiveOn(t.SceneObject);
            if (body is { State: { Removed: false } state } && ReferenceEquals(body.World, this))
            {
                return state;
            }
        }

        return StaticBodyOf(collider.SceneObject);
    }

    /// <summary>
    /// Where <paramref name="transform"/>'s origin lies in the frame of <paramref name="body"/> (world units, body
    /// axes) and how it is turned, composed from local values only, so an unchanged hierarchy gives bit-identical
    /// results step after step.
    /// </summary>
    private static void OffsetInBody(Transform transform, Transform body, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (ReferenceEquals(transform, body))
        {
            return;
        }

        for (var t = transform; t is not null && !ReferenceEquals(t, body); t = t.Parent)
        {
            position = Vector3.Transform(position * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            rotation = t.LocalRotation * rotation;
        }

        position *= body.LossyScale;
    }
}
