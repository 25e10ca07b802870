using System.Numerics;

namespace Skyherd.Engine.Navigation;

public sealed partial class NavMeshAgent
{
    // How far short of a rim a move stops (world units), so the next trace does not start on the rim itself.
    private const float RimGap = 0.005f;

    /// <summary>One after-frame step on <paramref name="mesh"/> over <paramref name="deltaTime"/> seconds.</summary>
    internal void Advance(NavMesh mesh, float deltaTime)
    {
        var transform = Transform;
        var position = transform.Position;
        if (!Stands(mesh, position, out var up, out var height))
        {
            return;
        }

        // Something else (a body, a placement) may have put the object in a blocked cell.
        if (!mesh.IsWalkableDirection(up) && mesh.NearestWalkableDirection(up, MathF.PI, out var free))
        {
            up = free;
        }

        if (_pathPending || (_hasPath && _path.CorridorVersion != mesh.Version))
        {
            FindPath(mesh, up);
        }

        var steered = false;
        if (!_velocitySet)
        {
            if (_hasPath)
            {
                steered = Steer(mesh, up, deltaTime);
            }
            else
            {
                _velocity = MathEx.MoveTowards(_velocity, Vector3.Zero, acceleration * deltaTime);
            }
        }

        _velocitySet = false;
        var radius = mesh.Radius + baseOffset + height;
        var velocity = MathEx.ProjectOnPlane(_velocity, up);
        var next = up;
        var distance = velocity.Length() * deltaTime;
        if (distance > 0f)
        {
            next = Move(mesh, up, velocity / velocity.Length(), distance / radius);
        }

        // Carry the heading and the velocity round the sphere with the object, then stand it up.
        var carry = MathEx.FromToRotation(up, next);
        var rotation = transform.Rotation;
        var turned = MathEx.Normalize(carry * rotation);
        _velocity = MathEx.ProjectOnPlane(Vector3.Transform(_velocity, carry), next);
        if (MathEx.Angle(MathEx.Up(turned), next) > 0.01f)
        {
            turned = Upright(turned, next);
        }

        if (steered && updateRotation && _velocity.LengthSquared() > 1e-6f)
        {
            turned = MathEx.RotateTowards(turned, MathEx.LookRotation(_velocity, next), angularSpeed * deltaTime);
        }

        var placed = mesh.Center + (next * radius);
        if (placed != position)
        {
            transform.Position = placed;
        }

        if (turned != rotation && MathEx.Angle(turned, rotation) > 1e-4f)
        {
            transform.Rotation = turned;
        }
    }

    private void FindPath(NavMesh mesh, Vector3 up)
    {
        _pathPending = false;
        _hasPath = mesh.CalculatePath(mesh.Center + (up * mesh.Radius), _destination, _path);
        _corner = 1;
    }

    /// <summary>Sets the velocity along the agent's own path; true while it is still under way.</summary>
    private bool Steer(NavMesh mesh, Vector3 up, float deltaTime)
    {
        var corners = _path.Corners;
        var here = mesh.Center + (up * mesh.Radius);
        var reach = MathF.Max(0.01f, _velocity.Length() * deltaTime);
        while (_corner < corners.Length - 1 && mesh.Distance(here, corners[_corner]) <= reach)
        {
            _corner++;
        }

        var remaining = mesh.Distance(here, corners[_corner]);
        for (var i = _corner + 1; i < corners.Length; i++)
        {
            remaining += mesh.Distance(corners[i - 1], corners[i]);
        }

        var left = remaining - stoppingDistance;
        if (left <= 1e-3f)
        {
            // Arrived: stop, and the path is done once the agent stands still (at once without braking).
            _velocity = autoBraking ? MathEx.MoveTowards(_velocity, Vector3.Zero, acceleration * deltaTime) : Vector3.Zero;
            if (_velocity.LengthSquared() < 1e-8f)
            {
                _velocity = Vector3.Zero;
                _hasPath = false;
            }

            return false;
        }

        mesh.Direction(corners[_corner], out var towards);
        var direction = MathEx.SafeNormalize(MathEx.ProjectOnPlane(towards - up, up));
        var wanted = speed;
        if (autoBraking)
        {
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(0f, acceleration) * left));
        }

        if (deltaTime > 0f)
        {
            wanted = MathF.Min(wanted, left / deltaTime);
        }

        _velocity = MathEx.MoveTowards(_velocity, direction * wanted, acceleration * deltaTime);
        return true;
    }

    /// <summary>
    /// Moves unit <paramref name="up"/> by <paramref name="angle"/> radians in <paramref name="direction"/>: up to the
    /// rim of what blocks the way, then along it with what is left of the move. The first slide follows the
    /// obstacle's own round rim; a tooth of the cells' rim that stops it is slid along in turn, a few times at
    /// most, so that the object works its way along a rim made of cells. The velocity loses its part into the
    /// obstacle.
    /// </summary>
    private Vector3 Move(NavMesh mesh, Vector3 up, Vector3 direction, float angle)
    {
        var gap = RimGap / mesh.Radius;
        var at = up;
        for (var slide = 0; slide < 4; slide++)
        {
            var target = Along(at, direction, angle);
            if (!mesh.TraceDirections(at, target, out _, out var hitArc, out var normal, out var edge))
            {
                return target;
            }

            var stop = MathF.Max(0f, hitArc - gap);
            at = Along(at, direction, stop);
            angle -= stop;
            if (slide == 0 && normal != Vector3.Zero)
            {
                _velocity = MathEx.ProjectOnPlane(_velocity, normal);
            }

            var wall = slide == 0 && normal != Vector3.Zero ? normal : edge != Vector3.Zero ? edge : normal;
            if (wall == Vector3.Zero)
            {
                return at;
            }

            var along = MathEx.ProjectOnPlane(MathEx.ProjectOnPlane(direction, wall), at);
            angle *= along.Length();
            if (angle <= 0f || along.LengthSquared() < 1e-8f)
            {
                return at;
            }

            direction = Vector3.Normalize(along);
        }

        return at;
    }

    /// <summary>The unit direction <paramref name="angle"/> radians from unit <paramref name="from"/> along the tangent <paramref name="direction"/>.</summary>
    private static Vector3 Along(Vector3 from, Vector3 direction, float angle)
        => Vector3.Normalize((from * MathF.Cos(angle)) + (direction * MathF.Sin(angle)));
}
