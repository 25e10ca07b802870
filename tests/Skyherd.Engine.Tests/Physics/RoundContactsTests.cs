using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class RoundContactsTests
{
    public static TheoryData<string> Pairs => new() { "sphere-sphere", "sphere-capsule", "capsule-sphere", "capsule-capsule" };

    /// <summary>
    /// Random placements, shallow and deep: the closed form agrees with Jitter's general test (its EPA, which finds
    /// the smallest separating move; MPR alone only estimates it for shallow pairs) on whether the shapes touch, on the normal and its sign, on the depth and on where the points lie, and each point is on the
    /// surface of its own shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void AgreesWithJittersGeneralTest(string pair)
    {
        var random = new GameRandom(3);
        var kinds = pair.Split('-');
        var compared = 0;
        for (var i = 0; i < 400; i++)
        {
            var shapeA = Make(kinds[0], random, out var localA);
            var shapeB = Make(kinds[1], random, out var localB);
            var positionA = random.NextInsideUnitSphere();
            var positionB = positionA + (random.NextOnUnitSphere() * random.NextFloat() * 1.6f);
            var orientationA = RandomRotation(random);
            var orientationB = RandomRotation(random);
            var roundA = localA.Place(positionA, orientationA);
            var roundB = localB.Place(positionB, orientationB);

            var hit = RoundContacts.Collide(roundA, roundB, out var ours);
            Assert.Equal(hit, RoundContacts.Overlap(roundA, roundB));
            var jitterHit = NarrowPhase.MprEpa(
                shapeA, shapeB, orientationA.ToJitter(), orientationB.ToJitter(), positionA.ToJitter(), positionB.ToJitter(),
                out var pointA, out var pointB, out var normal, out var depth, epaThreshold: 0f);
            if (hit != jitterHit)
            {
                // Only grazing pairs may be judged differently.
                Assert.True(MathF.Abs(hit ? ours.Depth : depth) < 1e-3f, $"case {i}: ours {hit} ({ours.Depth}), Jitter {jitterHit} ({depth})");
                continue;
            }

            if (!hit)
            {
                continue;
            }

            compared++;
            AssertOnSurface(roundA, ours, ours.PointA0, ours.PointA1);
            AssertOnSurface(roundB, ours, ours.PointB0, ours.PointB1);

            // Ours is the smallest move that parts them: moved by it they just touch, and Jitter's (iterative, so
            // never better) answer is not shorter.
            Assert.Equal(roundA.Radius + roundB.Radius, CoreDistance(roundA, Moved(roundB, ours.Normal * ours.Depth)), 1e-3f);
            Assert.True(ours.Depth <= depth + 1e-3f, $"case {i}: depth {ours.Depth} vs Jitter's {depth}");
            if (ours.Depth < depth - 2e-3f || ours.Depth > 0.5f * (roundA.Radius + roundB.Radius))
            {
                // Jitter stopped short of the best move, or the cores nearly meet, where moves in quite different
                // directions are all about as short: no closer comparison.
                continue;
            }

            Assert.True(Vector3.Dot(ours.Normal, normal.ToNumerics()) > 0.995f, $"case {i}: normal {ours.Normal} vs {normal}");
            if (ours.Count == 1)
            {
                Assert.True(Vector3.Distance(ours.PointA0, pointA.ToNumerics()) < 0.02f, $"case {i}: point A {ours.PointA0} vs {pointA}");
                Assert.True(Vector3.Distance(ours.PointB0, pointB.ToNumerics()) < 0.02f, $"case {i}: point B {ours.PointB0} vs {pointB}");
            }
        }

        Assert.InRange(compared, 100, 400);
    }

    [Fact]
    public void CapsulesLyingAlongEachOther_TouchAtBothEndsOfTheirOverlap()
    {
        // Two lying capsules, the second shifted along the first by half its core and sunk 0.05 into it.
        var a = new Round(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), 0.5f);
        var b = new Round(new Vector3(0f, 0.95f, 0f), new Vector3(2f, 0.95f, 0f), 0.5f);

        Assert.True(RoundContacts.Collide(a, b, out var manifold));

        Assert.Equal(2, manifold.Count);
        Assert.Equal(Vector3.UnitY, manifold.Normal);
        Assert.Equal(0.05f, manifold.Depth, 1e-5f);
        var along = new[] { manifold.PointA0.X, manifold.PointA1.X }.Order().ToArray();
        Assert.Equal([0f, 1f], along);
        Assert.Equal(0.5f, manifold.PointA0.Y, 1e-5f);
        Assert.Equal(0.45f, manifold.PointB0.Y, 1e-5f);
    }

    /// <summary>
    /// In a running world: a free capsule dropped onto the end of a fixed one, its middle still over the other,
    /// comes to rest on it, level, at the sum of the radii. On one thread the contacts skip Jitter's locks, on
    /// workers they go through them: both must behave.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACapsuleDroppedAlongAnother_RestsLevelOnIt(bool multithreaded)
    {
        using var host = new PhysicsHost(multithreaded: multithreaded);
        static void Log(SceneObject o)
        {
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.direction = 0;
            capsule.radius = 0.5f;
            capsule.height = 3f;
        }

        PhysicsHost.Build("Fixed", Vector3.Zero, Log);
        var free = PhysicsHost.Build("Free", new Vector3(0.5f, 1.05f, 0f), o =>
        {
            Log(o);
            o.AddComponent<Rigidbody>();
        });

        host.Run(150);

        var axis = Vector3.Transform(Vector3.UnitX, free.Transform.Rotation);
        Assert.True(MathF.Abs(axis.Y) < 0.02f, $"tilted: axis {axis}");
        Assert.InRange(free.Transform.Position.Y, 0.97f, 1.001f);
        Assert.InRange(free.Transform.Position.X, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)] // the same sphere twice
    [InlineData(0f, 0.3f, 0f)] // a sphere centred on the other's core
    public void CoincidingCores_StillGiveAUnitNormal(float x, float y, float z)
    {
        var capsule = new Round(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.3f);
        var sphere = new Round(new Vector3(x, y, z), new Vector3(x, y, z), 0.2f);
        var first = x == 0f && y == 0f ? sphere : capsule;

        Assert.True(RoundContacts.Collide(first, sphere, out var manifold));

        Assert.Equal(1f, manifold.Normal.Length(), 1e-5f);
        Assert.False(float.IsNaN(manifold.PointA0.X) || float.IsNaN(manifold.PointB0.X));
        Assert.Equal(first.Radius + sphere.Radius, manifold.Depth, 1e-5f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void APoseThatIsNotFinite_MakesNoContact(float value)
    {
        var sphere = new Round(Vector3.Zero, Vector3.Zero, 0.5f);
        var broken = new Round(new Vector3(value, 0f, 0f), new Vector3(0.2f, value, 0f), 0.5f);

        Assert.False(RoundContacts.Collide(sphere, broken, out _));
        Assert.False(RoundContacts.Overlap(sphere, broken));
    }

    [Fact]
    public void OtherShapesAreLeftToJitter()
    {
        Assert.False(RoundContacts.TryGetLocal(new BoxShape(1f), out _));
        Assert.False(RoundContacts.TryGetLocal(new TransformedShape(new BoxShape(1f), JVector.UnitX), out _));

        Assert.True(RoundContacts.TryGetLocal(new TransformedShape(new CapsuleShape(0.3f, 0.4f), new JVector(0f, 0.5f, 0f)), out var capsule));
        Assert.Equal(new LocalRound(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.2f, 0f), 0.3f), capsule);
    }

    private static RigidBodyShape Make(string kind, GameRandom random, out LocalRound local)
    {
        var radius = 0.1f + (random.NextFloat() * 0.6f);
        var offset = random.NextInsideUnitSphere() * 0.3f;
        var axis = RandomRotation(random);
        RigidBodyShape primitive = kind == "sphere" ? new SphereShape(radius) : new CapsuleShape(radius, random.NextFloat() * 1.2f);
        var shape = new TransformedShape(primitive, offset.ToJitter(), JMatrix.CreateFromQuaternion(axis.ToJitter()));
        Assert.True(RoundContacts.TryGetLocal(shape, out local));
        return shape;
    }

    private static Quaternion RandomRotation(GameRandom random)
        => Quaternion.CreateFromAxisAngle(random.NextOnUnitSphere(), random.NextFloat() * MathF.Tau);

    private static Round Moved(Round round, Vector3 by) => new(round.Start + by, round.End + by, round.Radius);

    private static float CoreDistance(Round a, Round b)
    {
        RoundContacts.ClosestPoints(a.Start, a.End, b.Start, b.End, out var onA, out var onB);
        return Vector3.Distance(onA, onB);
    }

    /// <summary>A single point lies on its shape's surface; the two of a line contact lie on it or just inside.</summary>
    private static void AssertOnSurface(Round round, RoundManifold manifold, Vector3 first, Vector3 second)
    {
        for (var i = 0; i < manifold.Count; i++)
        {
            var point = i == 0 ? first : second;
            RoundContacts.ClosestPoints(round.Start, round.End, point, point, out var core, out _);
            var distance = Vector3.Distance(core, point);
            if (manifold.Count == 1)
            {
                Assert.Equal(round.Radius, distance, 1e-3f);
            }
            else
            {
                Assert.InRange(distance, round.Radius * 0.9f, round.Radius + 1e-3f);
            }
        }
    }
}
