using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
/// side by side with raw Jitter2 worlds holding the same bodies and doing the same writes each step: the walkers'
/// heading (orientation) and velocity with the surface pull, the beam's pull towards the saucer with its tumble,
/// and an animal that reaches the saucer going back to the ground under it (the game takes it and the spawner
/// adds one, so the beam never empties). The 900 walkers cannot be taken, so the beam holds the same 100
/// throughout. One raw world uses Jitter's own narrow phase, the other the engine's closed-form contacts for round
/// shapes, which is the like-for-like measure of what the engine and game layers add. Reports simulated seconds per
/// wall second, bytes allocated per step and the ratios, on one thread and with Jitter's worker threads
/// (deterministic solve mode everywhere).
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- planet [engine] (engine: only the engine on one thread,
/// for a profiler).
/// </summary>
public static class PlanetPhysicsRun
{
    private const int Animals = 1000;
    private const int InBeam = 100;
    private const int Steps = 1000;
    private const int Warmup = 100;
    private const float Dt = 0.02f;
    private const float PlanetRadius = 6f;
    private const float SaucerHeight = 11f;
    private const float SaucerRadius = 0.9f;
    private const float MagnetForce = 2000f;
    private const float AnimalMass = 10f;
    private const float AnimalRadius = 0.3f;
    private const float AnimalHeight = 1f;
    private const int MoveSpeed = 40;
    private const int RotationSpeed = 10;

    public static void Run(bool engineOnly)
    {
        if (engineOnly)
        {
            var alone = MeasureEngine(multithreaded: false);
            Console.WriteLine($"engine + game, 1 thread: {alone.MsPerStep:F3} ms per step, {alone.BytesPerStep:F0} bytes per step");
            return;
        }

        Console.WriteLine("| world | threads | ms per step | simulated s per wall s | bytes per step | ratio to raw Jitter2 | ratio to raw + round contacts |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var multithreaded in new[] { false, true })
        {
            var raw = MeasureRaw(multithreaded, roundContacts: false);
            var rawRound = MeasureRaw(multithreaded, roundContacts: true);
            var engine = MeasureEngine(multithreaded);
            Print("raw Jitter2", multithreaded, raw, raw, rawRound);
            Print("raw Jitter2 + round contacts", multithreaded, rawRound, raw, rawRound);
            Print("engine + game", multithreaded, engine, raw, rawRound);
        }
    }

    private static void Print(string name, bool multithreaded, Result result, Result raw, Result rawRound)
        => Console.WriteLine(
            $"| {name} | {(multithreaded ? "workers" : "1")} | {result.MsPerStep:F3} | {Dt * 1000.0 / result.MsPerStep:F1} | " +
            $"{result.BytesPerStep:F0} | {result.MsPerStep / raw.MsPerStep:F2} | {result.MsPerStep / rawRound.MsPerStep:F2} |");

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

        // Untagged: animals touching it are not destroyed by their own rule; the recycler below stands in for
        // the game's take-and-respawn, which would allocate new objects.
        var saucer = Inactive("Saucer");
        var saucerBody = saucer.AddComponent<Rigidbody>();
        saucerBody.isKinematic = true;
        saucerBody.useGravity = false;
        saucer.AddComponent<SphereCollider>().radius = SaucerRadius;
        saucer.AddComponent<PlayerMove>().magnetForce = MagnetForce;
        // The saucer keeps its size and pull, as the raw worlds' saucer does.
        var player = saucer.AddComponent<PlayerInstance>();
        player.scaleMultiplier = 0f;
        player.forceMultiplier = 0f;
        player.maxForce = MagnetForce;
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
            body.mass = AnimalMass;
            body.useGravity = false;
            body.freezeRotation = true;
            var capsule = animal.AddComponent<CapsuleCollider>();
            capsule.radius = AnimalRadius;
            capsule.height = AnimalHeight;
            capsule.center = new Vector3(0, AnimalHeight / 2f, 0);
            var walker = animal.AddComponent<GroundMovedObject>();
            walker.moveSpeed = MoveSpeed;
            walker.rotationSpeed = RotationSpeed;
            walker.canMagnet = i < InBeam;
            if (i < InBeam)
            {
                var recycler = animal.AddComponent<BeamRecycler>();
                recycler.Random = random;
                recycler.Saucer = saucer;
            }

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

    private static Result MeasureRaw(bool multithreaded, bool roundContacts)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, Gravity = JVector.Zero };
        if (roundContacts)
        {
            world.BroadPhaseFilter = new RoundContactFilter(world, multithreaded);
        }

        var planet = world.CreateRigidBody();
        planet.AddShape(new SphereShape(PlanetRadius));
        planet.MotionType = MotionType.Static;
        var saucerPosition = new Vector3(0, SaucerHeight, 0);
        var saucer = world.CreateRigidBody();
        saucer.AddShape(new SphereShape(SaucerRadius));
        saucer.Position = saucerPosition.ToJitter();
        saucer.MotionType = MotionType.Kinematic;

        var random = new GameRandom(11);
        var animals = new RawAnimal[Animals];
        for (var i = 0; i < Animals; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new TransformedShape(new CapsuleShape(AnimalRadius, AnimalHeight - (2f * AnimalRadius)), new JVector(0, AnimalHeight / 2f, 0)));
            body.SetMassInertia(AnimalMass);
            body.Damping = (0f, 0f);
            body.DeactivationThreshold = (0.02f, 0.02f);
            body.AllowedMotion = MotionAxes.Linear;
            var up = i < InBeam ? BeamSpot(random) : random.NextOnUnitSphere();
            body.Position = (up * PlanetRadius).ToJitter();
            body.Orientation = Upright(Quaternion.Identity, up).ToJitter();
            body.Tag = i;
            animals[i] = new RawAnimal(body, i < InBeam, random);
        }

        var reached = new List<RigidBody>();
        return Measure(() =>
        {
            var dt = Dt;
            foreach (ref var animal in animals.AsSpan())
            {
                animal.Step(saucerPosition, dt);
            }

            world.Step(dt, multithreaded);

            // What touches the saucer goes back under it (the engine's recycler does the same on collision enter).
            reached.Clear();
            foreach (var arbiter in saucer.Contacts)
            {
                var other = ReferenceEquals(arbiter.Body1, saucer) ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is int index && index < InBeam)
                {
                    reached.Add(other);
                }
            }

            foreach (var body in reached)
            {
                var up = BeamSpot(random);
                body.Position = (up * PlanetRadius).ToJitter();
                body.Orientation = Upright(body.Orientation.ToNumerics(), up).ToJitter();
                body.Velocity = JVector.Zero;
            }
        });
    }

    /// <summary>One raw animal doing what the walking component does with its body each physics step.</summary>
    private struct RawAnimal(RigidBody body, bool inBeam, GameRandom random)
    {
        private readonly RigidBody _body = body;
        private readonly bool _inBeam = inBeam;
        private readonly GameRandom _random = random;
        private readonly Vector3 _tumble = random.NextOnUnitSphere() * RotationSpeed;
        private Vector3 _target = body.Position.ToNumerics();
        private float _nextChoice = random.NextRange(1f, 3f);

        public void Step(Vector3 saucerPosition, float dt)
        {
            ref var data = ref _body.Data;
            var position = data.Position.ToNumerics();
            var up = MathEx.SafeNormalize(position);
            var velocity = data.Velocity.ToNumerics();
            var radial = Vector3.Dot(velocity, up);
            var rotation = data.Orientation.ToNumerics();
            if (_inBeam)
            {
                data.Orientation = MathEx.Normalize(rotation * MathEx.Euler(_tumble)).ToJitter();
                var toSaucer = saucerPosition - position;
                var pull = (up * radial) + (Vector3.UnitX * toSaucer.X) + (Vector3.UnitZ * toSaucer.Z);
                var distance = toSaucer.Length();
                if (distance < 10f)
                {
                    pull += MathEx.SafeNormalize(toSaucer) * (MagnetForce * dt * (1f - (distance / 10f)) / AnimalMass * dt);
                }

                _body.Velocity = pull.ToJitter();
                return;
            }

            _nextChoice -= dt;
            if (_nextChoice <= 0f)
            {
                _nextChoice += _random.NextRange(1f, 3f);
                var c = _random.NextInsideUnitCircle();
                var r = _random.NextRange(2f, 5f);
                _target = position + Vector3.Transform(new Vector3(c.X * r, 0f, c.Y * r), rotation);
            }

            var tangential = Vector3.Zero;
            var toTarget = MathEx.ProjectOnPlane(_target - position, up);
            if (Vector3.Distance(position, _target) > 1f && toTarget != Vector3.Zero)
            {
                var forward = Vector3.Normalize(toTarget);
                data.Orientation = MathEx.LookRotation(forward, up).ToJitter();
                tangential = forward * (MoveSpeed * dt);
            }
            else
            {
                data.Orientation = Upright(rotation, up).ToJitter();
            }

            _body.Velocity = (tangential + (up * radial) + (up * (-9.81f * dt * dt))).ToJitter();
        }
    }

    /// <summary>Jitter's own narrow phase replaced by the engine's for round pairs, nothing else filtered.</summary>
    private sealed class RoundContactFilter(World world, bool multithreaded) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !RoundContacts.TryHandle(world, a, b, multithreaded);
    }

    /// <summary>Sends a beam animal that reached the saucer back to the ground under it.</summary>
    private sealed class BeamRecycler : Component
    {
        public GameRandom Random = null!;
        public SceneObject Saucer = null!;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (!ReferenceEquals(collision.SceneObject, Saucer))
            {
                return;
            }

            Transform.Position = BeamSpot(Random) * PlanetRadius;
            GetComponent<GroundMovedObject>()!.RotateZ();
            GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        }
    }

    private static Quaternion Upright(Quaternion rotation, Vector3 up)
        => MathEx.Normalize(MathEx.FromToRotation(Vector3.Transform(Vector3.UnitY, rotation), up) * rotation);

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

    private readonly record struct Result(double MsPerStep, double BytesPerStep);
}
