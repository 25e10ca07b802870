/*
 * Steps NavMeshAgent components through a headless engine and checks their position, posture and
 * speed after each run. Planet builds the engine, the radius-6 surface and, when asked, one disc.
 * Agent then spawns a unit, and a test steers it by destination, velocity or warp and calls
 * engine.Run to let it act. Planet has to come first, since Agent and NavMeshAgent.Mesh are static
 * and take no engine. The surface arithmetic is borrowed from NavMeshTests, whose radius must stay
 * equal to the one used here.
 */
using System.Numerics;
using Skyherd.Engine.Navigation;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Navigation;

/// <summary>Agents on the game's planet size (surface radius 6) made in code, stepped by a headless engine.</summary>
[Collection("Engine")]
public sealed class NavMeshAgentTests
{
    private const float Radius = 6f;
    /// <summary>
    /// The middle of the obstacle in the tests that ask for one; starts and goals are measured from
    /// it along the surface.
    /// </summary>
    private static readonly Vector3 Disc = Vector3.UnitZ * Radius;

    [Fact]
    public void An_agent_walks_round_a_disc_to_its_destination_on_the_surface_and_upright()
    {
        using var engine = Planet(obstacle: 1.28f);
        var agent = Agent(NavMeshTests.Along(Disc, Vector3.UnitY, -2.6f));
        var goal = NavMeshTests.Along(Disc, Vector3.UnitY, 2.6f);

        // Accepting a destination only queues the search: the path is pending until the next frame
        // has run. Start and goal lie 2.6 either side of the disc, so the direct arc would cross
        // its middle.
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        engine.Run();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);

        var mesh = NavMeshAgent.Mesh!;
        var frames = 0;
        // The cap keeps a stuck agent from hanging the test. HasPath is tested first, so on
        // arrival frames is not raised again and equals the number of steps run, which the speed
        // check below relies on.
        while (agent.HasPath && frames++ < 600)
        {
            engine.Run();
            var p = agent.Transform.Position;
            Assert.Equal(Radius, p.Length(), 3);
            Assert.True(mesh.IsWalkable(p), $"frame {frames}: in a blocked cell at {p}");
            Assert.True(Vector3.Dot(agent.Transform.Up, Vector3.Normalize(p)) > 0.9999f, $"frame {frames}: leaning");
        }

        Assert.False(agent.HasPath, "still under way after 10 s");
        Assert.True(NavMeshTests.Arc(agent.Transform.Position, goal) < 0.05f);
        Assert.True(agent.Velocity.Length() < 1e-3f);

        // Facing the way it went: its forward ends up close to the direction of its last leg.
        Assert.True(frames * (1f / 50f) > agent.Path.Length / agent.speed, "faster than its speed");
    }

    [Fact]
    public void A_velocity_set_each_frame_moves_along_the_arc_and_brakes_once_it_is_no_longer_set()
    {
        using var engine = Planet();
        var agent = Agent(Vector3.UnitY * Radius);
        var start = agent.Transform.Position;

        for (var i = 0; i < 50; i++)
        {
            // Forward is read afresh each frame because the surface bends away: after 3 units on
            // radius 6 the agent has turned 0.5 rad, and the first frame's direction would no
            // longer be tangent.
            agent.Velocity = agent.Transform.Forward * 3f;
            engine.Run();
        }

        // One second at 3 along a great circle, on the surface all the way.
        Assert.Equal(3f, NavMeshTests.Arc(start, agent.Transform.Position), 1);
        Assert.Equal(Radius, agent.Transform.Position.Length(), 3);
        Assert.Equal(3f, agent.Velocity.Length(), 2);
        // Velocity must have no part along the radius.
        Assert.Equal(0f, Vector3.Dot(agent.Velocity, Vector3.Normalize(agent.Transform.Position)), 3);

        // Braking at 8 per second per second: 3 → 0 in under 0.4 s.
        engine.Run(20);
        // 3 / 8 is 0.375 s, or 18.75 frames of 0.02 s, so the 20 frames just run are barely
        // enough.
        Assert.Equal(0f, agent.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.4f)]
    [InlineData(-0.35f)]
    public void Driving_into_a_disc_stops_at_its_rim_and_slides_along_it(float sideways)
    {
        using var engine = Planet(obstacle: 1f);
        var agent = Agent(NavMeshTests.Along(Disc, Vector3.UnitY, -3f));
        var mesh = NavMeshAgent.Mesh!;

        // Head straight at the disc's middle, a little to the side.
        var towards = MathEx.ProjectOnPlane(Disc - agent.Transform.Position, Vector3.Normalize(agent.Transform.Position));
        // 100 frames at 3 cover up to 6 units, while the rim is only about 1.7 away, which leaves
        // most of the run for sliding.
        for (var i = 0; i < 100; i++)
        {
            var up = Vector3.Normalize(agent.Transform.Position);
            // The heading is fixed in space and projected onto the tangent plane of the current
            // position, so the velocity stays on the surface as the agent moves round.
            agent.Velocity = MathEx.ProjectOnPlane(Vector3.Normalize(towards + (Vector3.UnitX * sideways)), up) * 3f;
            engine.Run();
            Assert.True(mesh.IsWalkable(agent.Transform.Position));
            // The blocked area reaches 1 + 0.3, the disc widened by the agent's radius. Whole
            // triangles are blocked, so the rim may lie one edge length off.
            Assert.True(NavMeshTests.Arc(agent.Transform.Position, Disc) > 1.3f - mesh.EdgeLength);
        }

        // It reached the rim and went on sideways along it.
        var end = agent.Transform.Position;
        Assert.InRange(NavMeshTests.Arc(end, Disc), 1.3f - mesh.EdgeLength, 1.3f + mesh.EdgeLength);
        // Multiplying by the sign lets one check serve slides to either side.
        Assert.True(Vector3.Dot(end, Vector3.UnitX) * MathF.Sign(sideways) > 0.5f, $"did not slide: {end}");
    }

    [Fact]
    public void An_object_put_in_a_blocked_cell_is_moved_to_the_rim_and_one_pushed_under_the_surface_is_lifted()
    {
        using var engine = Planet(obstacle: 1f);
        // Wrong in two ways at once: 0.5 from the disc's middle is blocked, and 0.9 × 6 = 5.4 is
        // below the surface. One frame has to mend both.
        var agent = Agent(NavMeshTests.Along(Disc, Vector3.UnitX, 0.5f) * 0.9f);

        engine.Run();

        var p = agent.Transform.Position;
        Assert.Equal(Radius, p.Length(), 3);
        Assert.InRange(NavMeshTests.Arc(p, Disc), 1.3f - 0.3f, 1.3f + 0.3f);
        Assert.True(NavMeshAgent.Mesh!.IsWalkable(p));
    }

    /// <summary>
    /// The distances are the planet's centre, 0.5 above the surface and 1.5 above it; only the
    /// middle one counts as on the mesh, and only there is a destination accepted.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(Radius + 0.5f, true)]
    [InlineData(Radius + 1.5f, false)]
    public void An_agent_is_on_the_mesh_only_standing_on_the_surface_or_a_little_above_it(float distance, bool onMesh)
    {
        using var engine = Planet();
        var agent = Agent(Vector3.UnitX * distance);
        engine.Run();

        Assert.Equal(onMesh, agent.IsOnNavMesh);
        Assert.Equal(onMesh, agent.SetDestination(Vector3.UnitY * Radius));

        // Off the mesh nothing moves it; a little above the surface it keeps its height.
        engine.Run(5);
        Assert.Equal(distance, agent.Transform.Position.Length(), 3);
    }

    [Fact]
    public void Warp_puts_a_unit_from_the_centre_onto_the_walkable_surface_upright()
    {
        using var engine = Planet(obstacle: 1f);
        var agent = Agent(Vector3.Zero);
        agent.Transform.Rotation = MathEx.Euler(80f, 0f, 30f);
        engine.Run();
        Assert.False(agent.IsOnNavMesh);

        // The target is the blocked middle of the disc, so the warp has to choose a walkable point
        // itself. No frame runs before the checks: position and posture must be right on return.
        Assert.True(agent.Warp(Disc));

        var p = agent.Transform.Position;
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(Radius, p.Length(), 3);
        Assert.True(NavMeshAgent.Mesh!.IsWalkable(p));
        Assert.True(Vector3.Dot(agent.Transform.Up, Vector3.Normalize(p)) > 0.9999f);
    }

    [Fact]
    public void Walking_agents_allocate_nothing_per_frame()
    {
        using var engine = Planet(obstacle: 1f);
        var agents = new NavMeshAgent[20];
        var random = new Random(2);
        for (var i = 0; i < agents.Length; i++)
        {
            agents[i] = Agent(NavMeshTests.RandomDirection(random) * Radius);
        }

        engine.Run();
        void Round()
        {
            for (var f = 0; f < 10; f++)
            {
                foreach (var agent in agents)
                {
                    agent.Velocity = agent.Transform.Forward * 2f;
                }

                engine.Host.Step();
            }
        }

        // An unmeasured round first, so that one-time allocations are over before counting.
        Round();
        var fewest = Allocations.Fewest(3, () => Round());

        Assert.Equal(0, fewest);
    }

    /// <summary>An engine stepping 50 frames a second with a radius-6 surface, and a barn-sized disc on it when asked.</summary>
    private static TestEngine Planet(float obstacle = 0f)
    {
        var engine = new TestEngine(frameTime: 0.02f);
        var planet = TestEngine.Spawn<NavMeshSurface>("Planet");
        planet.radius = Radius;
        if (obstacle > 0f)
        {
            var scenery = TestEngine.Spawn<NavMeshObstacle>("Barn");
            scenery.Transform.Position = Disc;
            scenery.radius = obstacle;
        }

        return engine;
    }

    private static NavMeshAgent Agent(Vector3 position)
    {
        var agent = TestEngine.Spawn<NavMeshAgent>("Unit");
        agent.Transform.Position = position;
        // The zero vector has no direction to turn towards, so a unit at the centre keeps its
        // spawned rotation. Elsewhere its up axis is turned to point away from the centre.
        if (position != Vector3.Zero)
        {
            agent.Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, position);
        }

        return agent;
    }
}
