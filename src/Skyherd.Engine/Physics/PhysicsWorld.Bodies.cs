/*
 * Carries poses, settings and motion between scene objects and their Jitter bodies on both sides
 * of a simulation step. SyncBeforeStep removes what has left, creates missing bodies, syncs
 * colliders, then hands over mass, pose and motion in that order, since each stage reads what the
 * one before settled. SyncAfterStep writes the simulated poses back to the transforms. Each
 * BodyState holds the last applied settings and the last synced pose, so a step touches only what
 * differs, and a transform moved by game code shows up as a mismatch. The trigger and layer lists
 * and the shape index filled or pruned here are what contact detection reads.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skyherd.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Smallest mass a body gets; Jitter rejects zero.</summary>
    private const float MinMass = 1e-6f;

    /// <summary>
    /// One static body per scene object, shared by lookups through StaticBodyOf. Holds the same
    /// states as _statics, so an entry must be added to or removed from both together.
    /// </summary>
    private readonly Dictionary<SceneObject, BodyState> _staticByObject = [];
    private readonly List<BodyState> _statics = [];
    private readonly List<ColliderShape> _triggers = [];

    // Every shape in the simulation by its layer, gathered at the start of each step.
    private readonly List<ColliderShape>[] _layerShapes = CreateLayerLists();
    /// <summary>
    /// Maps the shape ids in Jitter's contact data back to shapes. A shape must leave it when its
    /// body or the shape itself is removed; contacts whose id is not found here are skipped.
    /// </summary>
    private readonly Dictionary<ulong, ColliderShape> _shapesById = [];
    private int _bodyCount;

    private void SyncBeforeStep(float deltaTime)
    {
        var world = _world!;
        world.AllowDeactivation = Settings.AllowSleeping;

        // Bodies go before shapes: removing a body takes its shapes along, and DetachShape then
        // returns early for a shape whose owner is already gone.
        foreach (var state in _leavingBodies)
        {
            RemoveBody(state);
        }

        _leavingBodies.Clear();
        foreach (var shape in _leavingShapes)
        {
            DetachShape(shape);
        }

        _leavingShapes.Clear();

        // Gives each rigidbody a state before the later loops, which rely on State being non-null.
        foreach (var body in _rigidbodies)
        {
            _busyWith = body.Transform;
            var state = body.State ??= CreateBody(body.Transform, body);
            ApplySettings(body, state, deltaTime);
        }

        // Taken and cleared once before the colliders are visited, so they all see the same mask,
        // and a layer change made after this point is kept for the next step.
        var changedLayers = Settings.ChangedLayers;
        Settings.ChangedLayers = 0;
        _triggers.Clear();
        foreach (var shapes in _layerShapes)
        {
            shapes.Clear();
        }

        foreach (var collider in _colliders)
        {
            _busyWith = collider.Transform;
            SyncCollider(collider, changedLayers);
            if (collider.Shape is { } shape)
            {
                _layerShapes[shape.Layer].Add(shape);
                if (shape.IsTrigger)
                {
                    _triggers.Add(shape);
                }
            }
        }

        // Waits until the collider pass is over, so that a static body which gained a shape in it
        // is kept and one left without shapes goes before the step.
        RemoveEmptyStatics();

        var gravityStep = Settings.Gravity * deltaTime;
        foreach (var body in _rigidbodies)
        {
            _busyWith = body.Transform;
            var state = body.State!;
            // Mass depends on the shapes, so it is settled after the collider pass, and before
            // ApplyMotion, which uses AppliedMass to turn forces into velocity.
            if (state.MassDirty)
            {
                UpdateMass(body, state);
            }

            // A transform moved by game code is taken over first, so that ApplyMotion measures a
            // kinematic move from the new pose, not the old one.
            SyncPose(state);
            ApplyMotion(body, state, deltaTime, gravityStep);
        }

        foreach (var state in _statics)
        {
            _busyWith = state.Transform;
            SyncPose(state);
        }
    }

    private void SyncAfterStep()
    {
        foreach (var body in _rigidbodies)
        {
            _busyWith = body.Transform;
            var state = body.State!;
            var jitterBody = state.Body;
            var transform = state.Transform;
            if (state.AppliedKinematic)
            {
                // A kinematic body without a target was given zero velocity, so there is no new
                // pose to write back.
                if (!state.HasMovePosition && !state.HasMoveRotation)
                {
                    continue;
                }

                // Land exactly on the target: the integrated pose is off by rounding (and, for turns, by the
                // first-order orientation update).
                ref var data = ref jitterBody.Data;
                if (state.HasMovePosition)
                {
                    data.Position = state.MovePosition.ToJitter();
                    transform.Position = state.MovePosition;
                }

                if (state.HasMoveRotation)
                {
                    data.Orientation = state.MoveRotation.ToJitter();
                    transform.Rotation = state.MoveRotation;
                }

                // The targets last for one step; left set, they would put the body back on an old
                // target after later steps.
                state.HasMovePosition = false;
                state.HasMoveRotation = false;
            }
            else
            {
                if (!jitterBody.IsActive)
                {
                    // Put to sleep at the start of this step, so it did not move: the gravity given for the step
                    // never acted, and must not wait in its velocity until it wakes.
                    if (state.GravityChange != Vector3.Zero)
                    {
                        jitterBody.Data.Velocity -= state.GravityChange.ToJitter();
                        state.GravityChange = Vector3.Zero;
                    }

                    continue;
                }

                transform.Position = jitterBody.Position.ToNumerics();
                // With rotation frozen, the transform's rotation belongs to game code and is not
                // overwritten from the body.
                if (!state.AppliedFreezeRotation)
                {
                    transform.Rotation = jitterBody.Orientation.ToNumerics();
                }
            }

            // What the transform reads back (normalised, converted to local and back) is the pose to compare with.
            state.SyncedPosition = transform.Position;
            state.SyncedRotation = transform.Rotation;
        }
    }

    /// <summary>
    /// A null component makes a static body; otherwise the body starts with the component's pending
    /// velocities, and its mass is left to UpdateMass, once its shapes are known.
    /// </summary>
    private BodyState CreateBody(Transform transform, Rigidbody? component)
    {
        var body = _world!.CreateRigidBody();
        var state = new BodyState(++_nextBodyId, body, transform, component);
        _bodyCount++;
        body.Tag = state;
        // Gravity is added by ApplyMotion instead, which can leave it out per body and while a
        // body sleeps.
        body.AffectedByGravity = false;
        body.Damping = (0f, 0f);
        var threshold = MathF.Max(0f, Settings.SleepThreshold);
        body.DeactivationThreshold = (threshold, threshold);
        var position = transform.Position;
        var rotation = transform.Rotation;
        body.Position = position.ToJitter();
        body.Orientation = rotation.ToJitter();
        state.SyncedPosition = position;
        state.SyncedRotation = rotation;
        if (component is null)
        {
            body.MotionType = MotionType.Static;
        }
        else
        {
            body.Velocity = component.PendingVelocity.ToJitter();
            body.AngularVelocity = component.PendingAngularVelocity.ToJitter();
            state.MassDirty = true;
        }

        return state;
    }

    /// <summary>
    /// May be called twice for the same state: the Removed flag keeps the body from being removed
    /// from the world, and from the count, a second time.
    /// </summary>
    private void RemoveBody(BodyState state)
    {
        if (state.Removed)
        {
            return;
        }

        _world!.Remove(state.Body);
        state.Removed = true;
        foreach (var shape in state.Shapes)
        {
            _shapesById.Remove(shape.ShapeId);
        }

        state.Shapes.Clear();
        _bodyCount--;
    }

    private void DetachShape(ColliderShape shape)
    {
        var owner = shape.Owner;
        if (owner.Removed)
        {
            return;
        }

        _shapesById.Remove(shape.ShapeId);
        // Mass is preserved here and only marked dirty, so several shape changes before a step
        // cost one recalculation in UpdateMass.
        owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        owner.Shapes.Remove(shape);
        owner.MassDirty = true;
    }

    private static void ApplySettings(Rigidbody component, BodyState state, float deltaTime)
    {
        var body = state.Body;
        if (component.isKinematic != state.AppliedKinematic)
        {
            body.MotionType = component.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            state.AppliedKinematic = component.isKinematic;
        }

        if (component.freezeRotation != state.AppliedFreezeRotation)
        {
            body.AllowedMotion = component.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
            state.AppliedFreezeRotation = component.freezeRotation;
        }

        // Clamped the same way as in UpdateMass. With a mass of 0, both sides are 1e-6 and the
        // body is not marked dirty again every step.
        if (MathF.Max(component.mass, MinMass) != state.AppliedMass)
        {
            state.MassDirty = true;
        }

        // At a step of 0.02 s, a drag of 2 becomes a loss of 0.04 per step; a drag of 60 would
        // give 1.2 and is limited to 1, a full stop.
        if (component.drag != state.AppliedDrag || component.angularDrag != state.AppliedAngularDrag)
        {
            // Jitter's damping is a fraction lost per step; the designer's is per second.
            body.Damping = (MathEx.Clamp01(component.drag * deltaTime), MathEx.Clamp01(component.angularDrag * deltaTime));
            state.AppliedDrag = component.drag;
            state.AppliedAngularDrag = component.angularDrag;
        }

        // Negative, infinite and NaN friction all become 0. A NaN let through would also never
        // equal the applied value, and so be set again every step.
        var friction = float.IsFinite(component.friction) ? MathF.Max(component.friction, 0f) : 0f;
        if (friction != state.AppliedFriction)
        {
            body.Friction = friction;
            state.AppliedFriction = friction;
        }
    }

    /// <summary>Mass from the component, inertia from the solid shapes (triggers weigh nothing), about the body's origin.</summary>
    private static void UpdateMass(Rigidbody component, BodyState state)
    {
        var mass = MathF.Max(component.mass, MinMass);
        var inertia = JSymmetricMatrix.Zero;
        var shapesMass = 0f;
        foreach (var shape in state.Shapes)
        {
            if (shape.IsTrigger)
            {
                continue;
            }

            shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapesMass += shapeMass;
        }

        // Scales the shapes' own inertia to the component's mass: solid shapes of 2 and 6 on a
        // body of mass 4 give a factor of 4 / 8 = 0.5. Without solid shapes the identity stands
        // in, since a zero inertia could not be inverted.
        inertia = shapesMass > 0f
            ? JSymmetricMatrix.Multiply(inertia, mass / shapesMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass);
        state.Body.SetMassInertia(inertia, mass);
        state.AppliedMass = mass;
        state.MassDirty = false;
    }

    private static List<ColliderShape>[] CreateLayerLists()
    {
        var lists = new List<ColliderShape>[32];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = [];
        }

        return lists;
    }

    /// <summary>Teleports the body to its transform when game code moved the transform since the last sync.</summary>
    private static void SyncPose(BodyState state)
    {
        var transform = state.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        // Exact comparison works because the synced values were read from these same transform
        // properties; a tolerance would swallow small moves by game code.
        var moved = position != state.SyncedPosition;
        var turned = rotation != state.SyncedRotation;
        if (!moved && !turned)
        {
            return;
        }

        var body = state.Body;
        if (!moved && state.AppliedFreezeRotation && !state.AppliedKinematic && body.IsActive)
        {
            // Game code turning a rotation-locked body (walking animals, every step): the orientation setter would
            // refit the broad phase and drop cached contacts for each; the step refits an awake body anyway.
            body.Data.Orientation = rotation.ToJitter();
        }
        else
        {
            // Only the part that differs goes through its setter, as each one disturbs the body's
            // cached contacts.
            if (moved)
            {
                body.Position = position.ToJitter();
            }

            if (turned)
            {
                body.Orientation = rotation.ToJitter();
            }
        }

        state.SyncedPosition = position;
        state.SyncedRotation = rotation;
    }

    /// <summary>
    /// Kinematic bodies get the velocity that reaches their target within this step; dynamic ones
    /// jump to a requested pose at once and then take forces and gravity as a change of velocity.
    /// </summary>
    private static void ApplyMotion(Rigidbody component, BodyState state, float deltaTime, Vector3 gravityStep)
    {
        var body = state.Body;
        if (state.AppliedKinematic)
        {
            // Forces do not act on a kinematic body, and must not pile up until it becomes
            // dynamic.
            component.ClearForces();
            var velocity = Vector3.Zero;
            var angularVelocity = Vector3.Zero;
            if (component.TakeMovePosition(out var target))
            {
                // A target 0.1 units away at a step of 0.02 s gives 5 units/s. Moving by velocity
                // rather than by teleport lets contacts feel the motion.
                velocity = (target - body.Position.ToNumerics()) / deltaTime;
                state.HasMovePosition = true;
                state.MovePosition = target;
            }

            if (component.TakeMoveRotation(out var targetRotation))
            {
                angularVelocity = TurnRate(body.Orientation.ToNumerics(), targetRotation, deltaTime);
                state.HasMoveRotation = true;
                state.MoveRotation = targetRotation;
            }

            body.Velocity = velocity.ToJitter();
            body.AngularVelocity = angularVelocity.ToJitter();
            return;
        }

        if (component.TakeMovePosition(out var position))
        {
            body.Position = position.ToJitter();
        }

        if (component.TakeMoveRotation(out var rotation))
        {
            body.Orientation = rotation.ToJitter();
        }

        var change = component.TakeVelocityChange(deltaTime, state.AppliedMass);
        var pushed = change != Vector3.Zero;

        // A sleeping body gets no gravity: it rests on something, and adding it would wake the body every step.
        state.GravityChange = component.useGravity && (pushed || body.IsActive) ? gravityStep : Vector3.Zero;
        if (pushed)
        {
            // Forces from game code wake the body and, through the setter, count as a disturbance: a body pushed
            // every step stays awake.
            body.Velocity = (body.Velocity.ToNumerics() + change + state.GravityChange).ToJitter();
            if (!body.IsActive)
            {
                body.SetActivationState(true);
            }
        }
        else if (state.GravityChange != Vector3.Zero)
        {
            // Through the data, not the setter, so that gravity alone lets a resting body fall asleep.
            body.Data.Velocity += state.GravityChange.ToJitter();
        }
    }

    /// <summary>The angular velocity (rad/s, world axes) that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vector3 TurnRate(Quaternion from, Quaternion to, float deltaTime)
    {
        var delta = MathEx.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; a non-negative W picks the shorter
        // way. A turn of 350° has W = cos 175° ≈ -0.996 and becomes 10° the other way.
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        // Almost no turn leaves no usable axis, and dividing by a length of zero would give NaN.
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        // A quarter turn has sinHalf and W both about 0.707, so Atan2 gives π/4 and the angle is
        // π/2; over 0.02 s that is about 78.5 rad/s. Atan2 also stays accurate for small angles,
        // where an arc cosine of W would not.
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / deltaTime);
    }

    /// <summary>
    /// Compacts the list in place, keeping its order: for A, empty, B, the state B moves to index 1
    /// and the last slot is cut off.
    /// </summary>
    private void RemoveEmptyStatics()
    {
        var kept = 0;
        for (var i = 0; i < _statics.Count; i++)
        {
            var state = _statics[i];
            if (state.Shapes.Count == 0)
            {
                _staticByObject.Remove(state.Transform.SceneObject);
                RemoveBody(state);
                continue;
            }

            _statics[kept++] = state;
        }

        if (kept < _statics.Count)
        {
            _statics.RemoveRange(kept, _statics.Count - kept);
        }
    }

    /// <summary>
    /// Creates the body on first request. It must have a shape by the time RemoveEmptyStatics runs,
    /// or it is removed again there.
    /// </summary>
    private BodyState StaticBodyOf(SceneObject sceneObject)
    {
        if (!_staticByObject.TryGetValue(sceneObject, out var state))
        {
            state = CreateBody(sceneObject.Transform, null);
            _staticByObject.Add(sceneObject, state);
            _statics.Add(state);
        }

        return state;
    }
}
