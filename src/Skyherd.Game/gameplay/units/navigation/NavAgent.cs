using System.Collections;
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Navigation;
using Skyherd.Engine.Routines;

/// <summary>
/// A unit's movement front end over its <see cref="NavMeshAgent"/>: steering towards a moving target, walking to a
/// point, moving in a direction with sliding along the walkable rim, and turning at the agent's angular speed or
/// smoothly over a computed time. After every frame it measures the relative velocity and angular velocity that
/// the unit's animation plays by.
/// </summary>
/// <remarks>
/// Units stand on a sphere round the planet's centre (the origin), so every destination is taken onto the sphere
/// the unit walks on (at its own distance from the centre), every direction into its tangent plane, and every look
/// rotation keeps the unit's planet up; distances are great-circle arcs. A direction with nothing left in the
/// tangent plane (straight along the planet up) moves and turns nothing.
/// </remarks>
[ExecutionOrder(-100)]
public sealed class NavAgent : Component
{
    private readonly NavMeshPath _path = new();

    /// <summary>The navigation-mesh agent of the same object.</summary>
    [NonSerialized]
    public NavMeshAgent? agent;

    /// <summary>The forward direction of the unit at the previous update.</summary>
    [NonSerialized]
    public Vector3 prevDirection;

    [NonSerialized]
    public bool isMoving;

    /// <summary>Latched by a velocity step during the frame; cleared after every frame.</summary>
    [NonSerialized]
    public bool isMovingOnLastFrame;

    /// <summary>True while the move routine or the turn routine runs.</summary>
    public bool IsBusy { get; set; }

    /// <summary>Signed speed as a share of the agent's greatest speed (backwards is negative), measured after every frame.</summary>
    public float RelativeVelocity { get; set; }

    /// <summary>Turning rate as a share of the agent's angular speed, measured after every frame.</summary>
    public float RelativeAngularVelocity { get; set; }

    public float Speed
    {
        get => Agent.speed;
        set => Agent.speed = value;
    }

    public float Acceleration
    {
        get => Agent.acceleration;
        set => Agent.acceleration = value;
    }

    public float AngularSpeed
    {
        get => Agent.angularSpeed;
        set => Agent.angularSpeed = value;
    }

    public bool IsMoving
    {
        get => isMoving;
        set => isMoving = isMovingOnLastFrame = value;
    }

    /// <summary>The agent's current velocity.</summary>
    public Vector3 Velocity => Agent.Velocity;

    private NavMeshAgent Agent => agent ?? throw new InvalidOperationException($"The unit '{Name}' has no NavMeshAgent beside its NavAgent.");

    private Vector3 PlanetUp => MathEx.SafeNormalize(Transform.Position);

    /// <summary>Switches the agent on or off; an agent that is on stops every movement first.</summary>
    public void Enable(bool state)
    {
        if (Agent.Enabled)
        {
            Stop();
        }
        else
        {
            prevDirection = Transform.Forward;
        }

        Agent.Enabled = state;
    }

    /// <summary>Ends every movement (routines, path, velocity) and clears the busy and moving flags; does nothing while the agent is off.</summary>
    public void Stop()
    {
        if (!Agent.Enabled)
        {
            return;
        }

        StopAllRoutines();
        if (Agent.IsOnNavMesh)
        {
            Agent.ResetPath();
            Agent.Velocity = Vector3.Zero;
        }

        IsBusy = false;
        isMoving = false;
        isMovingOnLastFrame = false;
    }

    /// <summary>
    /// Whether a complete path leads to <paramref name="position"/> (taken onto the unit's sphere) and, for a
    /// positive <paramref name="pathLenghtMaxRatio"/>, is at most that many times the great-circle arc between its ends.
    /// </summary>
    public bool CanMoveTo(Vector3 position, float pathLenghtMaxRatio)
    {
        if (!OnOwnSphere(position, out var destination) || !Agent.IsOnNavMesh || !Agent.CalculatePath(destination, _path)
            || _path.Status != NavMeshPathStatus.PathComplete)
        {
            return false;
        }

        if (pathLenghtMaxRatio <= 0f)
        {
            return true;
        }

        var corners = _path.Corners;
        var straight = NavMeshAgent.Mesh!.Distance(corners[0], corners[^1]);

        // A path of one point gives 0 / 0, which is no ratio at all.
        return _path.Length / straight <= pathLenghtMaxRatio;
    }

    /// <summary>Starts the move routine: a path of the agent's own to <paramref name="position"/> (on the unit's sphere), followed until it is done.</summary>
    public void MoveToPositionAsync(Vector3 position)
    {
        var destination = OnOwnSphere(position, out var onSphere) ? onSphere : Transform.Position;
        StartRoutine(MoveRoutine(destination));
    }

    /// <summary>One steering step towards <paramref name="target"/> (its position on the unit's sphere); call it once per frame.</summary>
    public void MoveToTarget(SceneObject? target)
    {
        if (!EngineObject.Exists(target) || !OnOwnSphere(target.Transform.Position, out var destination))
        {
            return;
        }

        if (NavMeshAgent.Mesh is not { } mesh || mesh.Distance(destination, Transform.Position) <= Agent.stoppingDistance)
        {
            return;
        }

        isMoving = true;
        isMovingOnLastFrame = true;
        if (!Agent.IsOnNavMesh || !Agent.CalculatePath(destination, _path) || _path.CornerCount < 2)
        {
            // Fewer than two corners: already where the path ends.
            return;
        }

        var direction = MathEx.ProjectOnPlane(_path.Corners[1] - Transform.Position, PlanetUp);
        var speed = Math.Clamp(Agent.Velocity.Length() + (Agent.acceleration * Time.FixedDeltaTime), 0f, Agent.speed);
        Agent.Velocity = MathEx.SafeNormalize(direction) * speed;
        TurnInDirection(direction);
    }

    /// <summary>
    /// The way from here to <paramref name="position"/> (taken onto the unit's sphere), a unit direction in the
    /// tangent plane: towards the next corner of a path round what stands in between (towards the nearest reachable
    /// point when the place itself is blocked), or straight there when the agent is off or no path leads there;
    /// zero when already there.
    /// </summary>
    public Vector3 WayTo(Vector3 position)
    {
        if (!OnOwnSphere(position, out var destination))
        {
            return Vector3.Zero;
        }

        var up = PlanetUp;
        var way = MathEx.ProjectOnPlane(destination - Transform.Position, up);
        if (Agent.Enabled && Agent.IsOnNavMesh && Agent.CalculatePath(destination, _path)
            && _path.Status != NavMeshPathStatus.PathInvalid && _path.CornerCount >= 2)
        {
            way = MathEx.ProjectOnPlane(_path.Corners[1] - Transform.Position, up);
        }

        return MathEx.SafeNormalize(way);
    }

    /// <summary>
    /// One step of direct movement, for a caller that repeats it every physics step: the direction's part in the
    /// tangent plane times the greatest speed, sliding once along an obstacle's rim; stopped at a corner.
    /// </summary>
    public void MoveInDirection(Vector3 direction)
    {
        var step = MathEx.ProjectOnPlane(direction, PlanetUp) * (Agent.speed * Time.FixedDeltaTime);
        if (MathEx.IsZero(step))
        {
            return;
        }

        if (Blocked(step, out var normal))
        {
            step -= MathEx.Project(step, normal);
            if (MathEx.IsZero(step) || Blocked(step, out _))
            {
                Agent.Velocity = Vector3.Zero;
                return;
            }
        }

        isMoving = true;
        isMovingOnLastFrame = true;
        Agent.Velocity = step / Time.FixedDeltaTime;
    }

    /// <summary>Starts the turn routine towards <paramref name="direction"/>.</summary>
    public void TurnToDirectionAsync(Vector3 direction) => StartRoutine(TurnRoutine(direction));

    /// <summary>Starts the turn routine towards <paramref name="target"/>.</summary>
    public void TurnToObjectAsync(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        StartRoutine(TurnRoutine(target.Transform.Position - Transform.Position));
    }

    /// <summary>One turning step towards <paramref name="direction"/> (its part in the tangent plane) at the agent's angular speed; a zero part keeps the rotation.</summary>
    public void TurnInDirection(Vector3 direction)
    {
        var up = PlanetUp;
        var flat = MathEx.ProjectOnPlane(direction, up);
        if (MathEx.IsZero(flat))
        {
            return;
        }

        Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, MathEx.LookRotation(flat, up), Agent.angularSpeed * Time.DeltaTime);
    }

    protected override void OnCreate() => agent = GetComponent<NavMeshAgent>();

    protected override void OnAfterFrame()
    {
        if (agent is not { Enabled: true })
        {
            return;
        }

        var velocity = agent.Velocity;
        var forward = Transform.Forward;
        var up = Transform.Up;
        RelativeVelocity = agent.speed > 0f
            ? (Vector3.Dot(velocity, forward) < 0f ? -1f : 1f) * velocity.Length() / agent.speed
            : 0f;

        // The turn about the unit's own up: both facings are taken into its plane, so that being carried round
        // the sphere does not count as turning.
        var turn = MathEx.SignedAngle(MathEx.ProjectOnPlane(prevDirection, up), MathEx.ProjectOnPlane(forward, up), up);
        var most = agent.angularSpeed * Time.DeltaTime;
        RelativeAngularVelocity = most > 0f ? turn / most : 0f;
        prevDirection = forward;
        isMoving = isMovingOnLastFrame || agent.HasPath;
        isMovingOnLastFrame = false;
    }

    /// <summary><paramref name="position"/> on the sphere the unit walks on; false for the centre, which has no direction.</summary>
    private bool OnOwnSphere(Vector3 position, out Vector3 onSphere)
    {
        var direction = MathEx.SafeNormalize(position);
        onSphere = direction * Transform.Position.Length();
        return direction != Vector3.Zero;
    }

    /// <summary>Whether the trace from the agent to a step ahead (plus the stopping distance) is blocked, with the blocking normal.</summary>
    private bool Blocked(Vector3 step, out Vector3 normal)
    {
        var probe = Transform.Position + step + (MathEx.SafeNormalize(step) * Agent.stoppingDistance);
        var blocked = Agent.Raycast(probe, out var hit);
        normal = hit.normal;
        return blocked;
    }

    private IEnumerator MoveRoutine(Vector3 destination)
    {
        IsBusy = true;
        Agent.SetDestination(destination);
        while (Agent.PathPending)
        {
            yield return null;
        }

        while (Agent.PathStatus == NavMeshPathStatus.PathComplete && Agent.RemainingDistance > Agent.stoppingDistance)
        {
            yield return null;
        }

        Stop();
    }

    private IEnumerator TurnRoutine(Vector3 direction)
    {
        IsBusy = true;
        var origin = Transform.Rotation;
        var up = PlanetUp;
        var flat = MathEx.ProjectOnPlane(direction, up);
        if (MathEx.IsZero(flat))
        {
            // Nowhere to turn to in the tangent plane (straight up or down): the rotation stays.
            Stop();
            yield break;
        }

        var look = MathEx.LookRotation(flat, up);
        var duration = MathEx.Angle(flat, Transform.Forward) / Agent.angularSpeed;
        var counter = 0f;
        while (counter < duration)
        {
            counter += Time.DeltaTime;
            Transform.Rotation = MathEx.Normalize(Quaternion.Lerp(origin, look, MathEx.SmoothStep(0f, 1f, counter / duration)));
            yield return WaitEndOfFrame.Instance;
        }

        Transform.Rotation = look;
        Stop();
    }
}
