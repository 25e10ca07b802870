using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;

namespace Skyherd.Bench;

/// <summary>
/// A planet with 1,000 walking animals, 100 of them in the beam, stepped 1,000 physics steps in the headless host,
/// side by side with a raw Jitter2 world holding the same bodies and doing the same velocity writes. Reports
/// simulated seconds per wall second, bytes allocated per step and the ratio to the raw world, on one thread and
/// with the physics engine's worker threads (deterministic solve mode in both).
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- planet
/// </summary>
public static class PlanetPhysicsRun
{
    private const int Animals = 1000;
    private const int InBeam = 100;
    private const int Steps = 1000;
    private const int Warmup = 100;
    private const float Dt = 0.02f;
    private const float PlanetRadius = 6f;
    private const float MagnetForce = 2000f;

    public static void Run()
    {
        Console.WriteLine("| world | threads | ms per step | simulated s per wall s | bytes per step | ratio to raw |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var multithreaded in new[] { false, true })
        {
            var raw = MeasureRaw(multithreaded);
            var engine = MeasureEngine(multithreaded);
            Print("raw Jitter2", multithreaded, raw, 1.0);
            Print("engine + game", multithreaded, engine, engine.MsPerStep / raw.MsPerStep);
        }
    }

    private static void Print(string name, bool multithreaded, Result result, double ratio)
        => Console.WriteLine($"| {name} | {(multithreaded ? "workers" : "1")} | {result.MsPerStep:F3} | {Dt * 1000.0 / result.MsPerStep:F1} | {result.BytesPerStep:F0} | {ratio:F2} |");

    private static Result MeasureEngine(bool multithreaded)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 7, FixedDeltaTime = Dt }, frameTime: Dt);
        Physics.Multithreaded = multithreaded;
        host.Engine.Scenes.CreateScene("Bench");

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 30, 0);
        camera.Transform.Rotation = MathEx.Euler(90, 0, 0);
        new SceneObject("Joystick").AddComponent<VirtualJoystick>();

        var planet = Inactive("Planet");
        planet.AddComponent<Planet>().radius = PlanetRadius * 2f;
        planet.AddComponent<SphereCollider>().radius = 0.5f;
        planet.SetActive(true);

        // The saucer is left untagged so that animals reaching it stay in the world: the load stays constant.
        var saucer = Inactive("Saucer");
        var saucerBody = saucer.AddComponent<Rigidbody>();
        saucerBody.isKinematic = true;
        saucerBody.useGravity = false;
        saucer.AddComponent<SphereCollider>().radius = 0.9f;
        saucer.AddComponent<PlayerMove>().magnetForce = MagnetForce;
        saucer.AddComponent<PlayerInstance>();
        var beam = new SceneObject("Beam") { Tag = "Magnet" };
        beam.Transform.SetParent(saucer.Transform, worldPositionStays: false);
        beam.Transform.LocalPosition = new Vector3(0, -2.9f, 0);
        var beamShape = beam.AddComponent<CapsuleCollider>();
        beamShape.isTrigger = true;
        beamShape.radius = 3f;
        beamShape.height = 6.2f;
        saucer.SetActive(true);
        host.Step(2);

        var random = new GameRandom(11);
        for (var i = 0; i < Animals; i++)
        {
            var animal = Inactive("Animal " + i);
            var body = animal.AddComponent<Rigidbody>();
            body.mass = 10f;
            body.useGravity = false;
            body.freezeRotation = true;
            var capsule = animal.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1f;
            capsule.center = new Vector3(0, 0.5f, 0);
            if (Environment.GetEnvironmentVariable("BENCH_NO_WALKERS") == "1")
            {
                animal.SetActive(true);
                animal.Transform.Position = random.NextOnUnitSphere() * PlanetRadius;
                continue;
            }

            var walker = animal.AddComponent<GroundMovedObject>();
            walker.canMagnet = true;
            walker.moveSpeed = 40;
            animal.SetActive(true);
            if (i < InBeam)
            {
                animal.Transform.Position = BeamSpot(random) * PlanetRadius;
                walker.RotateZ();
                walker.targetPosition = animal.Transform.Position;
            }
        }

        return Measure(() => host.Engine.Frame(Dt));
    }

    private static Result MeasureRaw(bool multithreaded)
    {
        var world = new World { SolveMode = SolveMode.Deterministic, Gravity = JVector.Zero };
        var planet = world.CreateRigidBody();
        planet.AddShape(new SphereShape(PlanetRadius));
        planet.MotionType = MotionType.Static;
        var saucer = world.CreateRigidBody();
        saucer.AddShape(new SphereShape(0.9f));
        saucer.Position = new JVector(0, 11, 0);
        saucer.MotionType = MotionType.Kinematic;

        var random = new GameRandom(11);
        var bodies = new RigidBody[Animals];
        var targets = new Vector3[Animals];
        for (var i = 0; i < Animals; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new TransformedShape(new CapsuleShape(0.3f, 0.4f), new JVector(0, 0.5f, 0)));
            body.SetMassInertia(10f);
            body.Damping = (0f, 0f);
            body.AllowedMotion = MotionAxes.Linear;
            var up = i < InBeam ? BeamSpot(random) : random.NextOnUnitSphere();
            body.Position = (up * PlanetRadius).ToJitterVector();
            bodies[i] = body;
            targets[i] = (up * PlanetRadius) + (MathEx.SafeNormalize(Vector3.Cross(up, Vector3.UnitX)) * 3f);
        }

        var saucerPosition = new Vector3(0, 11, 0);
        return Measure(() =>
        {
            for (var i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                var position = body.Position.ToVector();
                var up = MathEx.SafeNormalize(position);
                var velocity = body.Velocity.ToVector();
                var radial = Vector3.Dot(velocity, up);
                if (i < InBeam)
                {
                    var toSaucer = saucerPosition - position;
                    var pull = (up * radial) + (Vector3.UnitX * toSaucer.X) + (Vector3.UnitZ * toSaucer.Z);
                    var distance = toSaucer.Length();
                    var falloff = MathF.Max(0f, 1f - (distance / 10f));
                    pull += MathEx.SafeNormalize(toSaucer) * (MagnetForce * Dt * falloff / 10f * Dt);
                    body.Velocity = pull.ToJitterVector();
                }
                else
                {
                    var forward = MathEx.SafeNormalize(MathEx.ProjectOnPlane(targets[i] - position, up));
                    var next = (forward * (40 * Dt)) + (up * radial) + (up * (-9.81f * Dt * Dt));
                    body.Velocity = next.ToJitterVector();
                }
            }

            world.Step(Dt, multithreaded);
        });
    }

    private static Result Measure(Action step)
    {
        for (var i = 0; i < Warmup; i++)
        {
            step();
        }

        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++)
        {
            step();
        }

        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(clock.Elapsed.TotalMilliseconds / Steps, (double)bytes / Steps);
    }

    private static Vector3 BeamSpot(GameRandom random)
    {
        var disc = random.NextInsideUnitCircle() * 0.4f;
        return Vector3.Normalize(new Vector3(disc.X, 1f, disc.Y));
    }

    private static SceneObject Inactive(string name)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetActive(false);
        return sceneObject;
    }

    private static JVector ToJitterVector(this Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 ToVector(this JVector v) => new(v.X, v.Y, v.Z);

    private readonly record struct Result(double MsPerStep, double BytesPerStep);
}
