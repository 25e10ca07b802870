using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// Walks its object over the active <see cref="NavMeshSurface"/>. After every frame's updates it moves the object by
/// its velocity along a great circle of the sphere (never through blocked cells: it stops at their rim and slides
/// along it), keeps the object's up along the planet up, and carries its velocity round with it. The velocity
/// either follows a path of its own (<see cref="SetDestination"/>: steering at <see cref="speed"/> towards each
/// corner, braking before the end) or is set from outside each frame through <see cref="Velocity"/>; in a frame in
/// which neither happens it brakes to a stop at <see cref="acceleration"/>.
/// </summary>
/// <remarks>
/// The object stands on the surface: the agent lifts it back up when something pushed it below, and leaves its
/// height alone otherwise, so that a body can be thrown or lifted off the ground. More than
/// <see cref="maxSurfaceOffset"/> above the surface (or at the planet's centre, before a unit is placed) the agent
/// is off the mesh and moves nothing. An object that something else moved into a blocked cell is put on the
/// walkable point nearest to it. The after-frame step runs before the navigation front ends that read its
/// velocity. Nothing is allocated per frame.
/// </remarks>
[ExecutionOrder(-150)]
public sealed partial class NavMeshAgent : Component
{
    private readonly NavMeshPath _path = new();
    private Vector3 _velocity;
    private bool _velocitySet;
    private Vector3 _destination;
    private bool _hasPath;
    private bool _pathPending;
    private int _corner;

    /// <summary>The greatest speed, units per second along the surface.</summary>
    public float speed = 3.5f;

    /// <summary>How fast the speed changes, units per second per second (braking too).</summary>
    public float acceleration = 8f;

    /// <summary>The greatest turning rate in degrees per second, for turning towards the way along its own path.</summary>
    public float angularSpeed = 120f;

    /// <summary>A path of its own counts as done this far from its end.</summary>
    public float stoppingDistance;

    /// <summary>Slows down before the end of its own path so as to stop there.</summary>
    public bool autoBraking = true;

    /// <summary>Turns the object towards the way it goes while it follows a path of its own.</summary>
    public bool updateRotation = true;

    /// <summary>How high above the surface the object's origin stands.</summary>
    public float baseOffset;

    /// <summary>Above the surface by more than this, the object is off the mesh (thrown, lifted, flying).</summary>
    public float maxSurfaceOffset = 1f;

    /// <summary>The mesh agents walk on (the active surface's), or null.</summary>
    public static NavMesh? Mesh => NavMeshSurface.ActiveMesh;

    /// <summary>
    /// The velocity, tangent to the sphere. A value set moves the object in the next after-frame step (this frame's,
    /// when set during a frame), and holds only while it is set again before each step: a step without a set and
    /// without a path of its own brakes.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = Mesh is { } mesh && mesh.Direction(Transform.Position, out var up) ? MathEx.ProjectOnPlane(value, up) : value;
            _velocitySet = true;
        }
    }

    /// <summary>True while the agent follows a path of its own (from <see cref="SetDestination"/>), until it stops at its end or the path is reset.</summary>
    public bool HasPath => _hasPath;

    /// <summary>True from <see cref="SetDestination"/> until the path is found, in this frame's after-frame step.</summary>
    public bool PathPending => _pathPending;

    /// <summary>The status of the agent's own path (invalid before any).</summary>
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The agent's own path; its corners are on the surface.</summary>
    public NavMeshPath Path => _path;

    /// <summary>The destination last given to <see cref="SetDestination"/>.</summary>
    public Vector3 Destination => _destination;

    /// <summary>Along its own path from the object to the path's end; infinite while the path is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pathPending)
            {
                return float.PositiveInfinity;
            }

            if (!_hasPath || Mesh is not { } mesh)
            {
                return 0f;
            }

            var corners = _path.Corners;
            var remaining = mesh.Distance(Transform.Position, corners[_corner]);
            for (var i = _corner + 1; i < corners.Length; i++)
            {
                remaining += mesh.Distance(corners[i - 1], corners[i]);
            }

            return remaining;
        }
    }

    /// <summary>True when the agent is enabled, there is a mesh, and the object stands on the surface (not at the centre, not too high).</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && Mesh is { } mesh && Stands(mesh, Transform.Position, out _, out _);

    /// <summary>
    /// Asks for a path of its own to <paramref name="target"/>; it is found in this frame's after-frame step and
    /// followed from then on. False (nothing changes) when the agent is not on the mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh)
        {
            return false;
        }

        _destination = target;
        _pathPending = true;
        return true;
    }

    /// <summary>
    /// Finds a path from where the agent stands to <paramref name="target"/> into <paramref name="path"/> at once,
    /// without following it: true when there is one, complete or partial. False, with the path emptied, when the
    /// agent is not on the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh || Mesh is not { } mesh || !StandingPoint(mesh, out var start))
        {
            path.ClearCorners();
            return false;
        }

        return mesh.CalculatePath(start, target, path);
    }

    /// <summary>Drops the agent's own path (a pending one too); the velocity stays and brakes from the next frame on.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pathPending = false;
        _corner = 0;
        _path.ClearCorners();
    }

    /// <summary>
    /// Puts the object on the walkable point of the surface nearest to <paramref name="position"/>, upright, with no
    /// path and no velocity. False when there is no mesh or no walkable point.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (Mesh is not { } mesh || !mesh.SamplePosition(position, out var hit, float.PositiveInfinity))
        {
            return false;
        }

        ResetPath();
        _velocity = Vector3.Zero;
        mesh.Direction(hit.position, out var up);
        Transform.Position = mesh.Center + (up * (mesh.Radius + baseOffset));
        Transform.Rotation = Upright(Transform.Rotation, up);
        return true;
    }

    /// <summary>
    /// Traces over the surface from where the agent stands to <paramref name="target"/>: true when the way is
    /// blocked, with where and the direction out of the obstacle in <paramref name="hit"/>. False when clear, or
    /// when the agent is not on the mesh.
    /// </summary>
    public bool Raycast(Vector3 target, out NavMeshHit hit)
    {
        hit = default;
        return IsOnNavMesh && Mesh is { } mesh && StandingPoint(mesh, out var start) && mesh.Raycast(start, target, out hit);
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        _velocity = Vector3.Zero;
    }

    protected internal override void OnAfterFrame()
    {
        if (Mesh is { } mesh)
        {
            Advance(mesh, Time.DeltaTime);
        }
    }

    /// <summary>Where the agent stands for queries: the walkable surface point nearest to the object.</summary>
    private bool StandingPoint(NavMesh mesh, out Vector3 point)
    {
        point = default;
        if (!mesh.SamplePosition(Transform.Position, out var hit, float.PositiveInfinity))
        {
            return false;
        }

        point = hit.position;
        return true;
    }

    /// <summary>Whether a point is on the mesh: its planet up, and its height above the surface (at least 0).</summary>
    private bool Stands(NavMesh mesh, Vector3 position, out Vector3 up, out float height)
    {
        height = 0f;
        if (!mesh.Direction(position, out up))
        {
            return false;
        }

        height = MathF.Max(0f, Vector3.Distance(position, mesh.Center) - (mesh.Radius + baseOffset));
        return height <= maxSurfaceOffset;
    }

    /// <summary><paramref name="rotation"/> turned the shortest way so that its up is <paramref name="up"/>.</summary>
    private static Quaternion Upright(Quaternion rotation, Vector3 up)
        => MathEx.Normalize(MathEx.FromToRotation(MathEx.Up(rotation), up) * rotation);
}
