/*
 * Asks a NavMesh for paths, traces and nearest points and compares the answers with geometry
 * worked out separately. Open builds a mesh centred on the origin and blocks the given discs, and
 * Scatter makes random layouts of them. Along and Arc turn surface lengths into points and back,
 * and AssertLegsWalkable samples a path against the cells. The mesh widens each disc by the
 * agent's radius and blocks whole triangles, so tolerances are often one EdgeLength. The random
 * generators have fixed seeds, so the layouts and points repeat from run to run.
 */
using System.Numerics;
using Skyherd.Engine.Navigation;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Navigation;

/// <summary>
/// The mesh at the game's planet (surface radius 6, split five times, agents 0.3 wide), checked against geometry:
/// lengths against great-circle arcs and against the shortest way round a disc, corners against the blocked area.
/// </summary>
public sealed class NavMeshTests
{
    private const float Radius = 6f;
    private const int Subdivision = 5;
    /// <summary>
    /// Added to a disc's radius to get its blocked area: a disc of 1 blocks up to about 1.3, the
    /// figure used in the checks below.
    /// </summary>
    private const float AgentRadius = 0.3f;

    private static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void The_shipped_subdivision_has_cells_smaller_than_an_agent()
    {
        var mesh = Open();

        // 20 faces, each split into four five times: 20 × 4^5 = 20480. A different Subdivision
        // changes this count.
        Assert.Equal(20480, mesh.TriangleCount);
        Assert.True(mesh.EdgeLength < AgentRadius, $"edge {mesh.EdgeLength}");
    }

    [Fact]
    public void Every_direction_lies_in_the_triangle_it_is_located_in()
    {
        var mesh = Open();
        var random = new Random(3);
        for (var i = 0; i < 5000; i++)
        {
            var p = RandomDirection(random);
            var t = mesh.Locate(p);
            // The small negative margin admits points on an edge, which rounding can put a hair
            // outside.
            Assert.True(mesh.Geometry.Inside(t, p) > -1e-6f, $"{p} is outside triangle {t}");
        }
    }

    [Fact]
    public void On_an_open_sphere_paths_are_single_great_circle_arcs()
    {
        var mesh = Open();
        var path = new NavMeshPath();
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var a = RandomDirection(random) * Radius;
            var b = RandomDirection(random) * Radius;
            // Skips pairs more than about 134° apart (the arc cosine of -0.7). Near-opposite
            // points have a poorly defined great circle and are covered by the antipodes test.
            if (Vector3.Dot(a, b) < -0.7f * Radius * Radius)
            {
                continue;
            }

            Assert.True(mesh.CalculatePath(a, b, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            // Just the start and the end: with nothing in the way, a further corner would mean the
            // path was not straightened.
            Assert.Equal(2, path.CornerCount);
            Assert.Equal(Arc(a, b), path.Length, 3);
        }
    }

    [Fact]
    public void Antipodes_are_joined_by_a_half_circle_on_the_surface()
    {
        var mesh = Open();
        var path = new NavMeshPath();
        foreach (var direction in new[] { Up, Vector3.UnitX, Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f)) })
        {
            // Opposite points are joined by countless half circles of equal length, so the test
            // fixes no route, only that the length is within 1% above π × 6 and that the corners
            // lie on the surface.
            Assert.True(mesh.CalculatePath(direction * Radius, -direction * Radius, path));

            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            Assert.InRange(path.Length, MathF.PI * Radius, MathF.PI * Radius * 1.01f);
            foreach (var corner in path.Corners)
            {
                Assert.Equal(Radius, corner.Length(), 3);
            }
        }
    }

    [Fact]
    public void A_path_round_a_disc_stays_clear_of_it_and_is_nearly_the_shortest_way_round()
    {
        // A barn-sized disc on the equator, the ends 2.6 from its middle on either side.
        var disc = Vector3.UnitZ * Radius;
        var mesh = Open(new NavDisc(disc, 1.28f));
        var grown = 1.28f + AgentRadius;
        var start = Along(disc, Up, -2.6f);
        var end = Along(disc, Up, 2.6f);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(start, end, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount is > 2 and < 10, $"{path.CornerCount} corners");
        AssertLegsWalkable(mesh, path);

        // The shortest way round a circle of the grown radius (flat measure; the sphere's curvature is small here),
        // which the cells' rim can only lengthen a little.
        var d = 2.6f;
        // Two straight tangents from the ends to the circle plus the arc between the touching
        // points. With d = 2.6 and grown = 1.58 that is 2 × 2.065 + 1.58 × 1.306, about 6.19,
        // against 5.2 straight through the disc.
        var shortest = (2f * MathF.Sqrt((d * d) - (grown * grown))) + (grown * (MathF.PI - (2f * MathF.Acos(grown / d))));
        Assert.InRange(path.Length, shortest * 0.97f, shortest * 1.05f);
        foreach (var corner in path.Corners)
        {
            Assert.True(mesh.IsWalkable(corner), $"corner {corner} is blocked");
            Assert.True(Arc(corner, disc) > grown - mesh.EdgeLength, $"corner {corner} is inside the disc");
        }
    }

    [Fact]
    public void A_blocked_goal_gives_a_partial_path_to_the_rim_nearest_to_it()
    {
        var disc = Vector3.UnitZ * Radius;
        var mesh = Open(new NavDisc(disc, 1f));
        var path = new NavMeshPath();
        // Inside the blocked area, on the far side from the start. The rim on the goal's side is
        // 1.3 - 0.4 = 0.9 away and the rim facing the start is 1.7 away, so a path that merely
        // stops where it first meets the disc fails the last distance check.
        var goal = Along(disc, Up, 0.4f);

        // A partial path still counts as success; only Status tells it from a complete one.
        Assert.True(mesh.CalculatePath(Along(disc, Up, -3f), goal, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var last = path.Corners[^1];
        Assert.True(mesh.IsWalkable(last));
        Assert.InRange(Arc(last, disc), 1.3f - mesh.EdgeLength, 1.3f + mesh.EdgeLength);

        // The rim point nearest the goal lies on the goal's side of the disc.
        Assert.True(Arc(last, goal) < 1.3f - 0.4f + mesh.EdgeLength, $"end {Arc(last, goal)} from the goal");
        AssertLegsWalkable(mesh, path);
    }

    [Fact]
    public void A_goal_on_a_walled_off_island_gives_a_partial_path()
    {
        // A ring of discs around the north pole walls it off from the rest of the planet.
        var discs = new List<NavDisc>();
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.Tau / 24f;
            // The ring sits about 32° from the pole, or 3.35 along the surface. Neighbouring
            // centres are about 0.83 apart and each disc blocks 0.9 around itself, so they overlap
            // with no gap to slip through.
            var direction = Vector3.Normalize(new Vector3(MathF.Cos(angle), 1.6f, MathF.Sin(angle)));
            discs.Add(new NavDisc(direction * Radius, 0.6f));
        }

        var mesh = Open([.. discs]);
        var path = new NavMeshPath();

        Assert.True(mesh.IslandCount >= 2, $"{mesh.IslandCount} islands");
        Assert.True(mesh.CalculatePath(Vector3.UnitX * Radius, Up * Radius, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The closest reachable ground is outside the ring, roughly 3.35 + 0.9 = 4.25 from the
        // pole, so an end within 2 would mean the path had crossed the wall.
        Assert.True(Arc(path.Corners[^1], Up * Radius) > 2f);
    }

    [Fact]
    public void A_blocked_start_gives_an_invalid_path()
    {
        var disc = Vector3.UnitZ * Radius;
        var mesh = Open(new NavDisc(disc, 1f));
        var path = new NavMeshPath();

        // Unlike a blocked goal, a blocked start yields no path at all: the call returns false and
        // the path has no corners.
        Assert.False(mesh.CalculatePath(disc, Up * Radius, path));

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(-40f)]
    public void A_trace_into_a_disc_stops_at_its_rim_with_the_normal_pointing_out_of_it(float slant)
    {
        var disc = Vector3.UnitZ * Radius;
        var mesh = Open(new NavDisc(disc, 1f));
        var start = Along(disc, Up, -3f);
        // Turns the offset direction about the disc's own axis, so the end lies 0.2 from the
        // middle at a slant and the trace meets the rim at a different angle in each case.
        var sideways = Vector3.Transform(Up, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slant * MathEx.Deg2Rad));
        var end = Along(disc, sideways, 0.2f);

        Assert.True(mesh.Raycast(start, end, out var hit));

        Assert.True(hit.hit);
        Assert.InRange(Arc(hit.position, disc), 1.3f - mesh.EdgeLength, 1.3f + mesh.EdgeLength);
        // The hit distance is measured along the surface, not as a straight chord.
        Assert.Equal(Arc(start, hit.position), hit.distance, 2);
        var up = Vector3.Normalize(hit.position);
        Assert.Equal(0f, Vector3.Dot(hit.normal, up), 3);
        Assert.Equal(1f, hit.normal.Length(), 3);
        var outward = MathEx.SafeNormalize(MathEx.ProjectOnPlane(hit.position - disc, up));
        // 0.999 allows about 2.6° of error, so the normal has to follow the round disc; the jagged
        // edges of the blocked triangles would generally miss that.
        Assert.True(Vector3.Dot(hit.normal, outward) > 0.999f, $"normal {hit.normal}, out of the disc {outward}");
    }

    [Fact]
    public void Traces_agree_with_the_cells_they_cross()
    {
        // Arcs of up to about 35° among scattered discs, checked against the cells under 400 points along each.
        var mesh = Open(Scatter(20, new Random(17)));
        var random = new Random(19);
        var checkedArcs = 0;
        for (var i = 0; i < 400; i++)
        {
            var a = RandomDirection(random);
            // The offset is 0.6 long against a unit vector, so the sum is at least 0.4 long and
            // can be normalised.
            var b = Vector3.Normalize(a + (RandomDirection(random) * 0.6f));
            if (!mesh.IsWalkable(a * Radius))
            {
                continue;
            }

            checkedArcs++;
            var blocked = mesh.Raycast(a * Radius, b * Radius, out var hit);
            // -1 means no blocked sample has been found, and the loop stops at the first one. In
            // the comparison below, >= binds before !=, so it asks whether the trace and the
            // samples disagree on there being a hit.
            var firstBlocked = -1f;
            for (var k = 0; k <= 400 && firstBlocked < 0f; k++)
            {
                // A point on the chord, pushed out to the sphere, lies on the same great circle as
                // the trace. Samples are at most about 0.01 apart on the surface.
                var p = Vector3.Normalize(Vector3.Lerp(a, b, k / 400f));
                if (!mesh.IsWalkable(p * Radius))
                {
                    firstBlocked = Arc(a * Radius, p * Radius);
                }
            }

            // Grazing a blocked corner by less than a sample's width may go either way.
            if (blocked != firstBlocked >= 0f)
            {
                // The one disagreement accepted is a trace that reports a hit within 0.05 of the
                // arc's end.
                Assert.True(blocked && hit.distance > Arc(a * Radius, b * Radius) - 0.05f, $"arc {i}: traced {blocked}, first blocked sample at {firstBlocked}");
                continue;
            }

            if (blocked)
            {
                // The first blocked sample can only come after the true crossing, so the trace may
                // stop up to 0.05 before it but only 0.01, about one sample, beyond it.
                Assert.InRange(hit.distance, firstBlocked - 0.05f, firstBlocked + 0.01f);
            }
        }

        // Blocked starts are skipped above; this guards against a layout that leaves too few arcs
        // for the test to mean anything.
        Assert.True(checkedArcs > 250);
    }

    [Fact]
    public void A_trace_that_misses_every_disc_is_clear_to_its_end()
    {
        var mesh = Open(new NavDisc(Vector3.UnitZ * Radius, 1f));
        var start = Along(Vector3.UnitZ * Radius, Vector3.UnitX, 3f);
        var end = Along(Vector3.UnitZ * Radius, Up, 3f);

        // The arc between these ends passes the disc's middle at about 2.2, well outside the
        // blocked 1.3. A clear trace reports the full length as its distance.
        Assert.False(mesh.Raycast(start, end, out var hit));
        Assert.False(hit.hit);
        Assert.Equal(Arc(start, end), hit.distance, 3);
    }

    [Fact]
    public void The_nearest_walkable_point_to_a_blocked_one_is_on_the_rim()
    {
        var disc = Vector3.UnitZ * Radius;
        var mesh = Open(new NavDisc(disc, 1f));
        var inside = Along(disc, Vector3.UnitX, 0.5f);

        Assert.True(mesh.SamplePosition(inside, out var hit, 5f));
        Assert.True(mesh.IsWalkable(hit.position));
        Assert.InRange(Arc(hit.position, disc), 1.3f - mesh.EdgeLength, 1.3f + mesh.EdgeLength);
        Assert.Equal(Radius, hit.position.Length(), 3);
        // The rim is about 1.3 - 0.5 = 0.8 away, beyond a reach of 0.2 but within the 5 used
        // above.
        Assert.False(mesh.SamplePosition(inside, out _, 0.2f));

        // Height does not count towards the reach: a point 3 above walkable ground is found even
        // with a reach of 0, and is put down on the surface.
        Assert.True(mesh.SamplePosition(Up * 9f, out var above, 0f));
        Assert.Equal(Up * Radius, above.position);
    }

    [Fact]
    public void A_path_object_reused_through_a_chase_round_a_disc_stays_walkable_and_close_to_a_fresh_search()
    {
        var disc = Vector3.UnitZ * Radius;
        var mesh = Open(new NavDisc(disc, 1.28f));
        var chase = new NavMeshPath();
        var fresh = new NavMeshPath();
        var chaser = Along(disc, Vector3.UnitY, -2.4f);
        for (var frame = 0; frame < 150; frame++)
        {
            // The target circles the far side of the barn; the chaser takes a step along its own path each frame.
            var angle = frame * 0.02f;
            // Circles the disc's middle at a steady 2.4, starting opposite the chaser and turning
            // nearly 3 rad in 150 frames, so the best way round keeps changing.
            var target = Along(disc, (Vector3.UnitY * MathF.Cos(angle)) + (Vector3.UnitX * MathF.Sin(angle)), 2.4f);
            // The same path object serves each frame, while the next search starts with an empty
            // one. Anything carried over in the reused object may cost at most 10% in length.
            Assert.True(mesh.CalculatePath(chaser, target, chase));
            Assert.True(mesh.CalculatePath(chaser, target, fresh = new NavMeshPath()));
            AssertLegsWalkable(mesh, chase);
            Assert.True(chase.Length <= fresh.Length * 1.1f, $"frame {frame}: {chase.Length} against {fresh.Length} searched afresh");

            var step = Vector3.Normalize(chase.Corners[1] - chase.Corners[0]);
            // The step is flattened onto the tangent plane, then the point is put back on the
            // surface, or the chaser would drift off the radius frame by frame.
            chaser = mesh.OnSurface(chaser + (MathEx.ProjectOnPlane(step, Vector3.Normalize(chaser)) * 0.02f));
        }
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var mesh = Open(Scatter(20, new Random(5)));
        var path = new NavMeshPath();
        var random = new Random(9);
        var points = new Vector3[64];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = RandomDirection(random) * Radius;
        }

        void Round()
        {
            for (var i = 0; i < points.Length; i++)
            {
                var a = points[i];
                // The remainder pairs the last point with the first.
                var b = points[(i + 1) % points.Length];
                mesh.CalculatePath(a, b, path);
                mesh.Raycast(a, b, out _);
                mesh.SamplePosition(a, out _, 3f);
            }
        }

        // Runs the same queries unmeasured, so buffers that grow on first use have their size
        // before counting starts.
        Round();
        var fewest = Allocations.Fewest(3, () => Round());

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Paths_between_scattered_discs_are_walkable_and_never_shorter_than_the_arc()
    {
        var mesh = Open(Scatter(20, new Random(11)));
        var path = new NavMeshPath();
        var random = new Random(13);
        var found = 0;
        for (var i = 0; i < 200; i++)
        {
            var a = RandomDirection(random) * Radius;
            var b = RandomDirection(random) * Radius;
            if (!mesh.IsWalkable(a))
            {
                Assert.False(mesh.CalculatePath(a, b, path));
                continue;
            }

            Assert.True(mesh.CalculatePath(a, b, path));
            found++;
            Assert.True(Vector3.Distance(a, path.Corners[0]) < 1e-4f);
            // A partial path ends somewhere other than b, so only a complete one can be held to b
            // and to the arc, the shortest line between two points on a sphere.
            if (path.Status == NavMeshPathStatus.PathComplete)
            {
                Assert.True(Vector3.Distance(b, path.Corners[^1]) < 1e-4f);
                Assert.True(path.Length >= Arc(a, b) - 1e-3f);
            }

            AssertLegsWalkable(mesh, path);
        }

        Assert.True(found > 100);
    }

    internal static NavMesh Open(params NavDisc[] discs)
    {
        var mesh = new NavMesh(Vector3.Zero, Radius, Subdivision, AgentRadius);
        mesh.SetObstacles(discs);
        return mesh;
    }

    internal static NavDisc[] Scatter(int count, Random random)
    {
        var discs = new NavDisc[count];
        for (var i = 0; i < count; i++)
        {
            // Radii from 0.35 to 1.25, before the mesh adds the agent's radius.
            discs[i] = new NavDisc(RandomDirection(random) * Radius, 0.35f + ((float)random.NextDouble() * 0.9f));
        }

        return discs;
    }

    internal static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
            var lengthSquared = v.LengthSquared();
            // Points outside the unit ball are thrown away, since keeping the cube's corners would
            // favour diagonal directions. Very short vectors go too, as dividing by a length near
            // zero is inexact. About half the tries pass.
            if (lengthSquared is > 1e-4f and <= 1f)
            {
                return v / MathF.Sqrt(lengthSquared);
            }
        }
    }

    /// <summary>The surface point <paramref name="arc"/> along the surface from <paramref name="from"/> towards <paramref name="towards"/>.</summary>
    internal static Vector3 Along(Vector3 from, Vector3 towards, float arc)
    {
        var up = Vector3.Normalize(from);
        // towards must not be parallel to from: the projection would be zero and normalising it
        // gives NaN. A negative arc walks the opposite way.
        var tangent = Vector3.Normalize(MathEx.ProjectOnPlane(towards, up));
        var angle = arc / Radius;
        return ((up * MathF.Cos(angle)) + (tangent * MathF.Sin(angle))) * Radius;
    }

    /// <summary>
    /// The arc tangent of sine over cosine stays accurate near 0° and 180°, where an arc cosine
    /// loses digits. The vectors' lengths cancel, so points off the surface work too.
    /// </summary>
    internal static float Arc(Vector3 a, Vector3 b) => MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b)) * Radius;

    /// <summary>Every corner of the path, and every leg, sampled finely along its arc, lies over walkable triangles.</summary>
    private static void AssertLegsWalkable(NavMesh mesh, NavMeshPath path)
    {
        foreach (var corner in path.Corners)
        {
            Assert.True(mesh.IsWalkable(corner), $"corner {corner} is blocked");
        }

        for (var i = 1; i < path.CornerCount; i++)
        {
            var a = Vector3.Normalize(path.Corners[i - 1]);
            var b = Vector3.Normalize(path.Corners[i]);
            // One sample about every 0.02, far finer than a cell, and at least one step so the
            // division holds. The inner loop skips both ends, as the corners were checked above.
            var steps = (int)(Arc(a * Radius, b * Radius) / 0.02f) + 1;
            for (var k = 1; k < steps; k++)
            {
                var p = Vector3.Normalize(Vector3.Lerp(a, b, k / (float)steps)) * Radius;
                Assert.True(mesh.IsWalkable(p), $"leg {i} of {path.CornerCount - 1} crosses a blocked cell at {p}");
            }
        }
    }
}
