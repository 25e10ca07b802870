using System.Numerics;

namespace Skyherd.Engine.Physics;

public sealed partial class Rigidbody
{
    private Vector3 _force;
    private Vector3 _acceleration;
    private Vector3 _impulse;
    private Vector3 _velocityChange;
    private bool _hasMovePosition;
    private bool _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;

    /// <summary>
    /// Adds a force, acceleration, impulse or velocity change. Everything added before a physics step (in its
    /// physics-step calls or earlier) is turned into one change of velocity just before that step, with that step's
    /// time and the mass at that moment, so the velocity after the step is exactly the velocity before it plus
    /// the change (when no contact or damping acts). Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Acceleration:
                _acceleration += force;
                break;
            case ForceMode.Impulse:
                _impulse += force;
                break;
            case ForceMode.VelocityChange:
                _velocityChange += force;
                break;
            default:
                _force += force;
                break;
        }
    }

    /// <summary>
    /// Adds a push away from <paramref name="explosionPosition"/> (a pull for a negative force) along the line to
    /// the body's centre (its object's position), of strength <paramref name="explosionForce"/> × (1 − distance /
    /// <paramref name="explosionRadius"/>): full at the centre, zero at the radius and beyond. A body exactly at
    /// the centre or a non-positive radius gets nothing.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, ForceMode mode = ForceMode.Force)
        => AddExplosionForce(explosionForce, explosionPosition, explosionRadius, 0f, mode);

    /// <summary>
    /// As <see cref="AddExplosionForce(float, Vector3, float, ForceMode)"/>, with the direction taken from a point
    /// <paramref name="upwardsModifier"/> below the explosion along the world's y axis (the falloff still uses
    /// the distance to the explosion itself), which lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier, ForceMode mode = ForceMode.Force)
    {
        if (explosionRadius <= 0f)
        {
            return;
        }

        var centre = Transform.Position;
        var distance = Vector3.Distance(centre, explosionPosition);
        if (distance >= explosionRadius)
        {
            return;
        }

        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = MathEx.SafeNormalize(centre - origin);
        if (direction == Vector3.Zero)
        {
            return;
        }

        AddForce(direction * (explosionForce * (1f - (distance / explosionRadius))), mode);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next physics step, as a motion (its velocity
    /// for that step is the distance over the step time), so it pushes what it meets and ends the step exactly
    /// there; the transform follows after the step. On a dynamic body it teleports at the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _hasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step, as <see cref="MovePosition"/> does for position.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = MathEx.Normalize(rotation);
        _hasMoveRotation = true;
    }

    /// <summary>The change of velocity the forces added since the last step make over a step of <paramref name="deltaTime"/>; clears them.</summary>
    internal Vector3 TakeVelocityChange(float deltaTime, float effectiveMass)
    {
        var inverseMass = 1f / effectiveMass;
        var change = (((_force * inverseMass) + _acceleration) * deltaTime) + (_impulse * inverseMass) + _velocityChange;
        ClearForces();
        return change;
    }

    internal void ClearForces()
    {
        _force = Vector3.Zero;
        _acceleration = Vector3.Zero;
        _impulse = Vector3.Zero;
        _velocityChange = Vector3.Zero;
    }

    internal bool TakeMovePosition(out Vector3 position)
    {
        position = _movePosition;
        var had = _hasMovePosition;
        _hasMovePosition = false;
        return had;
    }

    internal bool TakeMoveRotation(out Quaternion rotation)
    {
        rotation = _moveRotation;
        var had = _hasMoveRotation;
        _hasMoveRotation = false;
        return had;
    }
}
