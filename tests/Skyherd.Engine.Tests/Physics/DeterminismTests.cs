/*
 * Checks that a physics run repeats exactly and that stepping contacts does not allocate. The
 * repeat test calls RunPlanet with different seeds and thread settings and compares the hashes it
 * returns. RunPlanet opens its own PhysicsHost, scatters capsules around a ball, lets RadialPull
 * drive them and folds their final poses into one number. The allocation test sweeps a trigger
 * through a row of rocks, where ContactCounter proves that contact calls really happened while the
 * bytes were measured.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because PhysicsHost.Current, PhysicsApi and GameRandom are static.
/// </summary>
[Collection("Engine")]
public sealed class DeterminismTests
{
    [Fact]
    public void TheSameSeedAndScene_GiveTheSameWorld_SingleOrMultithreaded()
    {
        var first = RunPlanet(seed: 7, multithreaded: false);
        var again = RunPlanet(seed: 7, multithreaded: false);
        var threaded = RunPlanet(seed: 7, multithreaded: true);
        var otherSeed = RunPlanet(seed: 8, multithreaded: false);

        Assert.Equal(first, again);
        Assert.Equal(first, threaded);
        // A different seed must change the hash; otherwise the two equalities above would also
        // pass for a hash that ignored the world.
        Assert.NotEqual(first, otherSeed);
    }

    [Fact]
    public void AStepWithContactsTriggersAndEvents_AllocatesNothingInOurLayer()
    {
        // The byte counter read below covers the calling thread alone, so the simulation has to
        // stay on that thread.
        using var host = new PhysicsHost(multithreaded: false);
        PhysicsHost.Ground();
        for (var i = 0; i < 10; i++)
        {
            PhysicsHost.Build("Rock" + i, new Vector3((i * 1.5f) - 7f, 0.5f, 3f), o =>
            {
                o.AddComponent<SphereCollider>();
                o.AddComponent<Rigidbody>();
                o.AddComponent<ContactCounter>();
            });
        }

        var beam = PhysicsHost.Build("Beam", new Vector3(-8f, 0.5f, 3f), o =>
        {
            o.AddComponent<SphereCollider>().isTrigger = true;
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<ContactCounter>();
        }).GetComponent<Rigidbody>()!;
        var world = host.World;
        var results = new List<Collider>();
        var counter = beam.GetComponent<ContactCounter>()!;

        void Steps(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Sweeps x from -8 to about 8 near i = 31 and back near i = 63, across the rocks
                // at -7 to 6.5. The index restarts with each call, so the measured pass repeats
                // the path of the warm-up.
                var x = -8f + (16f * MathF.Abs(MathF.Sin(i * 0.05f)));
                beam.MovePosition(new Vector3(x, 0.5f, 3f));
                world.Step(PhysicsHost.Step);
                PhysicsApi.OverlapSphere(beam.Transform.Position, 2f, results);
            }
        }

        // The warm-up lets buffers grow and code get compiled before the first byte count is
        // taken.
        Steps(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var eventsBefore = counter.Count;
        Steps(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Zero bytes would mean nothing if the beam touched nothing, so the measured pass must
        // also have produced events.
        Assert.True(counter.Count - eventsBefore > 20, $"the beam should keep entering and leaving, {counter.Count - eventsBefore} events");
    }

    /// <summary>
    /// Capsules pulled towards a planet, pushed by random impulses from the engine's seeded source; returns a hash
    /// of every transform after 150 steps.
    /// </summary>
    private static ulong RunPlanet(int seed, bool multithreaded)
    {
        using var host = new PhysicsHost(seed, multithreaded);
        var planet = PhysicsHost.Ball("Planet", Vector3.Zero, body: false);
        planet.Transform.LocalScale = new Vector3(4f);
        var animals = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            // The scaled planet has radius 0.5 × 4 = 2, so a centre at 2.5 to 4 starts outside it
            // and is never zero when normalized below.
            var position = GameRandom.OnUnitSphere * GameRandom.Range(2.5f, 4f);
            animals.Add(PhysicsHost.Build("Animal" + i, position, o =>
            {
                o.Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(position));
                o.AddComponent<CapsuleCollider>().height = 1f;
                var body = o.AddComponent<Rigidbody>();
                body.useGravity = false;
                // Build runs this callback before it returns, so the captured i is still this
                // round's: even animals keep their rotation frozen, odd ones may tumble.
                body.freezeRotation = i % 2 == 0;
                o.AddComponent<RadialPull>();
            }));
        }

        host.Run(150);

        var hash = 14695981039346656037UL;
        foreach (var animal in animals)
        {
            var p = animal.Transform.Position;
            var q = animal.Transform.Rotation;
            foreach (var value in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                // Hashes the raw bits, so even a difference in the last bit of one float changes
                // the result; no tolerance hides drift.
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(value)) * 1099511628211UL;
            }
        }

        return hash;
    }

    /// <summary>Pulls its body towards the origin and, now and then, kicks it in a random direction.</summary>
    private sealed class RadialPull : Component
    {
        private int _steps;

        protected internal override void OnPhysicsStep()
        {
            var body = GetComponent<Rigidbody>()!;
            // Acceleration mode leaves mass out of the pull. The position must not be the origin,
            // where normalizing gives NaN.
            body.AddForce(-Vector3.Normalize(Transform.Position) * 9.81f, ForceMode.Acceleration);
            // Kicks on steps 10, 20 and so on. Each kick draws from the shared random source, so
            // the order in which the animals are stepped affects the hash.
            if (++_steps % 10 == 0)
            {
                body.AddForce(GameRandom.OnUnitSphere * GameRandom.Range(0.5f, 2f), ForceMode.Impulse);
            }
        }
    }

    /// <summary>Counts contact calls without allocating.</summary>
    private sealed class ContactCounter : Component
    {
        public int Count;

        protected internal override void OnTriggerEnter(Collider other) => Count++;

        protected internal override void OnTriggerExit(Collider other) => Count++;

        protected internal override void OnCollisionEnter(Collision collision) => Count++;

        protected internal override void OnCollisionExit(Collision collision) => Count++;
    }
}
