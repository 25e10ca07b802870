using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and its children) under physics. A dynamic body moves by forces,
/// velocities and contacts and writes its pose to the transform after every step; a kinematic body follows its
/// transform, or <see cref="MovePosition"/> / <see cref="MoveRotation"/>, and pushes dynamic bodies without
/// being pushed. The body joins the simulation at the start of the first physics step after the component was
/// enabled, taking its first pose from the transform then; a transform moved by game code between steps teleports
/// the body. Designer fields are read every step: changes take effect at the next one.
/// </summary>
public sealed partial class Rigidbody : Component
{
    /// <summary>Mass in kilograms; values at or below zero count as a very small mass.</summary>
    public float mass = 1f;

    /// <summary>Linear damping, in fractions of velocity per second (0 = none).</summary>
    public float drag;

    /// <summary>Angular damping, in fractions of angular velocity per second (0 = none).</summary>
    public float angularDrag;

    /// <summary>
    /// Friction of the body's contacts, 0 (slides freely) and up; 0.2 unless set. A body that drives its own
    /// velocity over the ground (a walker) wants none, so the ground does not brake its steps.
    /// </summary>
    public float friction = 0.2f;

    /// <summary>Whether the world's gravity (<see cref="Physics.Gravity"/>) accelerates this body.</summary>
    public bool useGravity = true;

    /// <summary>A kinematic body is moved by game code only; forces do not act on it.</summary>
    public bool isKinematic;

    /// <summary>Locks rotation: the simulation never turns the body (game code still may, through the transform).</summary>
    public bool freezeRotation;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyState? State { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    private BodyState? LiveState => State is { Removed: false } state ? state : null;

    /// <summary>
    /// Linear velocity in world units per second. Reads and writes go to the simulation at once; on a body not
    /// in the simulation yet the value is kept and given to the body when it joins. A kinematic body's velocity
    /// is set by the engine every step.
    /// </summary>
    public Vector3 Velocity
    {
        get => LiveState is { } state ? state.Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (LiveState is { } state)
            {
                state.Body.Velocity = value.ToJitter();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes (same rules as <see cref="Velocity"/>).</summary>
    public Vector3 AngularVelocity
    {
        get => LiveState is { } state ? state.Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (LiveState is { } state)
            {
                state.Body.AngularVelocity = value.ToJitter();
            }
        }
    }

    /// <summary>True when the simulation has put the body to sleep (it rests until touched or given a velocity or force).</summary>
    public bool IsSleeping => LiveState is { } state && !state.Body.IsActive;

    /// <summary>Wakes a sleeping body at the start of the next step.</summary>
    public void WakeUp() => LiveState?.Body.SetActivationState(true);

    /// <summary>The live rigid body component on <paramref name="sceneObject"/>, or null.</summary>
    internal static Rigidbody? LiveOn(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Rigidbody { IsLive: true } body)
            {
                return body;
            }
        }

        return null;
    }

    /// <summary>Keeps the last simulated velocities when the body leaves the simulation.</summary>
    internal void CaptureVelocities()
    {
        if (LiveState is { } state)
        {
            _velocity = state.Body.Velocity.ToNumerics();
            _angularVelocity = state.Body.AngularVelocity.ToNumerics();
        }
    }

    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected internal override void OnEnable() => PhysicsWorld.Current?.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);
}
