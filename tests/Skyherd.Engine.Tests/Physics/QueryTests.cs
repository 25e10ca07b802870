/*
 * Checks overlap and ray queries against shapes whose surfaces are easy to work out by hand. Every
 * test builds its objects and then runs a step before querying, because queries see the shapes as
 * of the last step; the final test relies on that rule directly. BuildQueryScene supplies the four
 * colliders shared by the overlap tests, and the other tests build their own.
 */
using System.Numerics;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class QueryTests
{
    /// <summary>
    /// The columns are radius, layer mask, whether triggers count, and the expected names. Only B
    /// is on layer 3, so masks built from 1 &lt;&lt; 3 pick or drop it; only C is a trigger. D's
    /// centre is about 2.26 away, less its radius of 1, while the corner of its bounds at (0.6,
    /// 0.6) is only 0.85 away.
    /// </summary>
    public static TheoryData<float, int, bool, string[]> OverlapCases => new()
    {
        // Only A's shape reaches radius 1: B's face is at 1.5, C's surface at 1.5, D's at 1.26 (its bounds do reach).
        { 1f, ~0, true, ["A"] },
        { 1.6f, ~0, true, ["A", "B", "C", "D"] },
        { 1.6f, ~(1 << 3), true, ["A", "C", "D"] },
        { 1.6f, ~0, false, ["A", "B", "D"] },
        { 1.6f, 1 << 3, true, ["B"] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_ReportsExactOverlapsOnTheMaskedLayers_InCreationOrder(float radius, int layerMask, bool includeTriggers, string[] expected)
    {
        using var host = new PhysicsHost();
        BuildQueryScene();
        host.Run();
        var results = new List<Collider>();

        var count = PhysicsApi.OverlapSphere(Vector3.Zero, radius, results, layerMask, includeTriggers);

        Assert.Equal(expected.Length, count);
        // Compares the order as well as the names, so results that came back in another order
        // would fail.
        Assert.Equal(expected, results.Select(c => c.Name));
    }

    [Fact]
    public void OverlapSphere_AllocatesNothingOnceWarm()
    {
        using var host = new PhysicsHost();
        BuildQueryScene();
        host.Run();
        var results = new List<Collider>();
        // The first round may grow the list and internal buffers; measuring starts after it.
        Query(results);

        // The fewest bytes over a few rounds: a steady allocation shows in every round, while the odd byte from the
        // runtime (tiering, another test's work touching shared state) does not fail the test.
        var fewest = Allocations.Fewest(5, () => Query(results));

        Assert.Equal(0, fewest);
        // Four and not hundreds: each query replaces the list's contents. It also shows that the
        // measured queries found something.
        Assert.Equal(4, results.Count);

        static void Query(List<Collider> results)
        {
            for (var i = 0; i < 100; i++)
            {
                PhysicsApi.OverlapSphere(new Vector3(0f, 0f, 0.001f * i), 1.6f, results);
            }
        }
    }

    /// <summary>
    /// The ball's top is at 2 + 0.5 = 2.5, so a ray from 5 meets it after 2.5. With a limit of 2
    /// the ray ends at y = 3, before reaching anything.
    /// </summary>
    [Theory]
    [InlineData(5f, ~0, float.PositiveInfinity, "Ball", 2.5f)]
    [InlineData(5f, ~(1 << 4), float.PositiveInfinity, "Ground", 5f)]
    [InlineData(5f, ~0, 2f, null, 0f)]
    [InlineData(2f, ~0, 10f, "Ground", 2f)] // starts inside the ball: sees past it
    [InlineData(-1f, ~0, float.PositiveInfinity, null, 0f)] // below the ground, looking down
    public void Raycast_ReportsTheNearestSurfaceOnTheMaskedLayers(float originY, int layerMask, float maxDistance, string? expected, float distance)
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ground();
        PhysicsHost.Ball("Ball", new Vector3(0f, 2f, 0f), body: false, layer: 4);
        host.Run();

        // The direction has length 3 on purpose: distances must come back in world units, not in
        // multiples of it.
        var found = PhysicsApi.Raycast(new Vector3(0f, originY, 0f), new Vector3(0f, -3f, 0f), out var hit, maxDistance, layerMask);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.Collider.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(originY - distance, hit.Point.Y, 3);
            Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        }
    }

    [Theory]
    [InlineData("sphere", 6f, 2.9f, 0f, true)] // radius 0.5 × 6
    [InlineData("sphere", 6f, 3.1f, 0f, false)]
    [InlineData("capsule", 1f, 1.9f, 0f, true)] // along x, 4 long
    [InlineData("capsule", 1f, 0f, 0.6f, false)]
    [InlineData("capsule", 2f, 3.9f, 0f, true)]
    [InlineData("box", 2f, 1.9f, 0.9f, true)] // 2 × 1 box doubled
    [InlineData("box", 2f, 1.9f, 1.1f, false)]
    public void ShapesFollowTheLossyScale(string kind, float parentScale, float x, float y, bool inside)
    {
        using var host = new PhysicsHost();
        var parent = new SceneObject("Parent");
        // Build parents the shape without keeping its world pose, so its own scale stays 1 and the
        // parent's scale is what reaches the collider.
        parent.Transform.LocalScale = new Vector3(parentScale);
        PhysicsHost.Build("Shape", Vector3.Zero, o =>
        {
            switch (kind)
            {
                case "sphere":
                    o.AddComponent<SphereCollider>();
                    break;
                case "capsule":
                    var capsule = o.AddComponent<CapsuleCollider>();
                    // The height includes the round ends, so the capsule spans −2 to 2 on x, and
                    // at scale 2 a probe at 3.9 is still inside.
                    capsule.height = 4f;
                    capsule.direction = 0;
                    break;
                default:
                    o.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 1f);
                    break;
            }
        }, parent.Transform);
        host.Run();

        // The tiny sphere acts as a point, and the shape is the only collider, so a count of 1
        // means the point is inside.
        Assert.Equal(inside, PhysicsApi.OverlapSphere(new Vector3(x, y, 0f), 0.001f, []) == 1);
    }

    [Fact]
    public void AScaleChangedAtRunTime_ResizesTheShapeAtTheNextStep()
    {
        using var host = new PhysicsHost();
        var planet = PhysicsHost.Ball("Planet", Vector3.Zero, body: false);
        planet.Transform.LocalScale = new Vector3(6f);
        host.Run();
        // Lies between the planet's radius before and after the change: 0.5 × 6 = 3 and 0.5 × 7 =
        // 3.5.
        var probe = new Vector3(0f, 3.2f, 0f);
        Assert.Equal(0, PhysicsApi.OverlapSphere(probe, 0.01f, []));

        planet.Transform.LocalScale = new Vector3(7f);
        // Still a miss, because no step has run since the scale changed.
        Assert.Equal(0, PhysicsApi.OverlapSphere(probe, 0.01f, []));
        host.Run();

        Assert.Equal(1, PhysicsApi.OverlapSphere(probe, 0.01f, []));
    }

    /// <summary>
    /// Needs a live host, and a step afterwards before any query. The order of creation is the
    /// order the expected results use, so a new object belongs at the end.
    /// </summary>
    private static void BuildQueryScene()
    {
        PhysicsHost.Ball("A", Vector3.Zero, body: false);
        PhysicsHost.Build("B", new Vector3(2f, 0f, 0f), o =>
        {
            o.Layer = 3;
            o.AddComponent<BoxCollider>();
        });
        PhysicsHost.Ball("C", new Vector3(0f, 2f, 0f), body: false, trigger: true);
        PhysicsHost.Ball("D", new Vector3(1.6f, 1.6f, 0f), radius: 1f, body: false);
    }
}
