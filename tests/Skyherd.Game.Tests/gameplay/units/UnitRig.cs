using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Navigation;

namespace Skyherd.Game.Tests.Gameplay.Units;

/// <summary>
/// A headless engine (60 frames a second) with the shipped planet's walkable sphere (radius 6, split five times,
/// agents 0.3 wide), for units made in code at any place on it. Places are given as a planet up; each has a fixed
/// tangent frame: <see cref="Ahead"/> and <see cref="Side"/>.
/// </summary>
public sealed class UnitRig : IDisposable
{
    public const float Radius = 6f;

    public UnitRig(Vector3 place)
    {
        Host = new HeadlessHost();
        Up = Vector3.Normalize(place);
        Ahead = Vector3.Normalize(MathEx.ProjectOnPlane(MathF.Abs(Up.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, Up));
        Side = Vector3.Cross(Up, Ahead);
        var planet = new SceneObject("Planet");
        var surface = planet.AddComponent<NavMeshSurface>();
        surface.radius = Radius;
    }

    /// <summary>North pole, equator, south pole: the three places every movement case is checked at.</summary>
    public static readonly Vector3[] Places = [Vector3.UnitY, Vector3.UnitX, -Vector3.UnitY];

    public HeadlessHost Host { get; }

    public Vector3 Up { get; }

    public Vector3 Ahead { get; }

    public Vector3 Side { get; }

    public Vector3 Point => Up * Radius;

    public static string Name(Vector3 place) => place == Vector3.UnitY ? "north pole" : place == -Vector3.UnitY ? "south pole" : "equator";

    /// <summary>The surface point <paramref name="forward"/> along <see cref="Ahead"/> and <paramref name="right"/> along <see cref="Side"/> (arcs) from the place.</summary>
    public Vector3 At(float forward, float right = 0f)
    {
        var tangent = (Ahead * forward) + (Side * right);
        var length = tangent.Length();
        if (length == 0f)
        {
            return Point;
        }

        var angle = length / Radius;
        return ((Up * MathF.Cos(angle)) + (tangent / length * MathF.Sin(angle))) * Radius;
    }

    /// <summary>A unit standing upright at <paramref name="position"/> facing along <see cref="Ahead"/>, with an agent and its front end.</summary>
    public NavAgent Unit(Vector3 position, float speed = 3f, float acceleration = 8f, float angularSpeed = 120f, float stoppingDistance = 0.5f)
    {
        var unit = new SceneObject("Unit");
        var up = Vector3.Normalize(position);
        unit.Transform.Position = position;
        unit.Transform.Rotation = MathEx.LookRotation(MathEx.ProjectOnPlane(Ahead, up), up);
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = acceleration;
        agent.angularSpeed = angularSpeed;
        agent.stoppingDistance = stoppingDistance;
        return unit.AddComponent<NavAgent>();
    }

    /// <summary>An obstacle disc of <paramref name="radius"/> at <paramref name="position"/>.</summary>
    public void Rock(Vector3 position, float radius)
    {
        var rock = new SceneObject("Rock");
        rock.Transform.Position = position;
        rock.AddComponent<NavMeshObstacle>().radius = radius;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
