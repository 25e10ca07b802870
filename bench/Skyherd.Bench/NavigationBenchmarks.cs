using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Navigation;

namespace Skyherd.Bench;

/// <summary>
/// One engine frame of 200 units chasing 200 moving targets on the shipped planet's mesh (radius 6, split five
/// times, 20 scenery discs from tree to barn size): with "paths" each unit takes a steering step through a path to
/// its target every frame, as the chase state and the attack controller do, the targets crossing scenery (a goal
/// inside a barn gives a partial path to its rim); "paths-walkable" is the same with targets that turn back at
/// scenery, as units do in the game; with "straight" the same units are given a velocity straight at their
/// targets, no path. The agents move, slide and stand up on the sphere in all three. A steady frame must
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Units = 200;
    private const int Discs = 20;
    private const float Radius = 6f;

    private HeadlessHost? _host;

    [Params("paths", "paths-walkable", "straight")]
    public string Steering { get; set; } = "paths";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Scenes.CreateScene("Bench");
        var planet = new SceneObject("Planet").AddComponent<NavMeshSurface>();
        planet.radius = Radius;
        var random = new Random(20);
        for (var i = 0; i < Discs; i++)
        {
            var rock = new SceneObject("Rock " + i);
            rock.Transform.Position = RandomDirection(random) * Radius;
            rock.AddComponent<NavMeshObstacle>().radius = 0.35f + ((float)random.NextDouble() * 0.93f);
        }

        var mesh = NavMeshSurface.ActiveMesh!;
        var driver = new SceneObject("Driver").AddComponent<ChaseDriver>();
        driver.Paths = Steering != "straight";
        driver.Walkable = Steering == "paths-walkable";
        driver.Units = new NavAgent[Units];
        driver.Targets = new Transform[Units];
        driver.Axes = new Vector3[Units];
        for (var i = 0; i < Units; i++)
        {
            Vector3 at;
            do
            {
                at = RandomDirection(random) * Radius;
            }
            while (!mesh.IsWalkable(at));

            var unit = new SceneObject("Unit " + i);
            unit.Transform.Position = at;
            unit.Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, at);
            var agent = unit.AddComponent<NavMeshAgent>();
            agent.speed = 3f;
            agent.acceleration = 10f;
            agent.angularSpeed = 360f;
            agent.stoppingDistance = 0.5f;
            driver.Units[i] = unit.AddComponent<NavAgent>();

            // Each target circles the planet on its own great circle, a few units ahead of its chaser at the start.
            var target = new SceneObject("Target " + i);
            driver.Axes[i] = Vector3.Normalize(Vector3.Cross(at, RandomDirection(random)));
            target.Transform.Position = Vector3.Transform(at, Quaternion.CreateFromAxisAngle(driver.Axes[i], 0.5f));
            driver.Targets[i] = target.Transform;
        }

        // Past the first frames (first-frame steps, the mesh's first build) and the warm-up of the paths' buffers.
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Engine.Frame(1f / 60f);

    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
            var lengthSquared = v.LengthSquared();
            if (lengthSquared is > 1e-4f and <= 1f)
            {
                return v / MathF.Sqrt(lengthSquared);
            }
        }
    }
}

/// <summary>Moves the targets (2 units a second along their circles) and steers every unit at its target each frame.</summary>
public sealed class ChaseDriver : Component
{
    public bool Paths { get; set; }

    /// <summary>Targets turn back where their next step would be on blocked ground.</summary>
    public bool Walkable { get; set; }

    public NavAgent[] Units { get; set; } = [];

    public Transform[] Targets { get; set; } = [];

    public Vector3[] Axes { get; set; } = [];

    protected internal override void OnFrame()
    {
        var turn = 2f / 6f * Time.DeltaTime;
        for (var i = 0; i < Units.Length; i++)
        {
            var target = Targets[i];
            var next = Vector3.Transform(target.Position, Quaternion.CreateFromAxisAngle(Axes[i], turn));
            if (Walkable && !NavMeshSurface.ActiveMesh!.IsWalkable(next))
            {
                Axes[i] = -Axes[i];
            }
            else
            {
                target.Position = next;
            }
            var unit = Units[i];
            if (Paths)
            {
                unit.MoveToTarget(target.SceneObject);
            }
            else
            {
                var up = Vector3.Normalize(unit.Transform.Position);
                unit.agent!.Velocity = MathEx.SafeNormalize(MathEx.ProjectOnPlane(target.Position - unit.Transform.Position, up)) * unit.Speed;
            }
        }
    }
}
