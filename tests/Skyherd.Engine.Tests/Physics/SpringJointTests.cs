/*
 * Checks the spring joint against results worked out by hand: where a body comes to rest, how much
 * speed one step takes off, and when no force acts. Each test opens a PhysicsHost, then builds a
 * ball with Body and either a fixed anchor with Joint or a joint on a second body. It runs a
 * number of steps and reads back position or velocity. The host comes first because the static
 * build calls take no host of their own.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class SpringJointTests
{
    /// <summary>
    /// The band includes both its ends, 1 and 2. The comparison is exact because inside it neither
    /// the spring nor the damper may add even a tiny impulse.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Inside_the_band_the_joint_does_nothing(float distance)
    {
        using var host = new PhysicsHost();
        var body = Body(new Vector3(distance, 0f, 0f));
        Joint(Vector3.Zero, body, spring: 500f, damper: 5f, min: 1f, max: 2f);

        host.Run(50);

        Assert.Equal(new Vector3(distance, 0f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Theory]
    [InlineData(1f, 200f, 2f, 2f)] // hanging: rest length max + m g / k
    [InlineData(3f, 150f, 0f, 1.5f)]
    [InlineData(0.5f, 400f, 1f, 4f)]
    public void Under_gravity_a_hanging_body_settles_exactly_the_force_over_the_stiffness_beyond_the_band(float mass, float spring, float min, float max)
    {
        using var host = new PhysicsHost();
        // Starts one unit below the longest distance, so the spring must lift the body before pull
        // and weight can balance.
        var body = Body(new Vector3(0f, -max - 1f, 0f), mass, useGravity: true);
        // A damper of 2√(k m) is critical damping, about 28.3 for k = 200 and m = 1, so the body
        // settles without swinging long before the 600 steps are over.
        Joint(Vector3.Zero, body, spring, damper: 2f * MathF.Sqrt(spring * mass), min, max);

        host.Run(600);

        // For the first case this is 2 + 9.81 / 200 = 2.04905.
        var expected = max + (mass * 9.81f / spring);
        Assert.Equal(-expected, body.Transform.Position.Y, 4);
        Assert.Equal(0f, body.Transform.Position.X, 5);
    }

    [Fact]
    public void Below_the_shortest_distance_the_body_is_pushed_out_and_rests_above_the_anchor()
    {
        using var host = new PhysicsHost();
        var body = Body(new Vector3(0f, 0.5f, 0f), mass: 2f, useGravity: true);
        Joint(Vector3.Zero, body, spring: 300f, damper: 40f, min: 2f, max: 5f);

        host.Run(600);

        // Here the spring is pressed together: the weight of 2 × 9.81 pushes the body 0.0654
        // inside the shortest distance, to 1.9346.
        Assert.Equal(2f - (2f * 9.81f / 300f), body.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_pull_comes_after_the_components_velocity_writes_of_the_same_step_and_adds_to_them()
    {
        using var host = new PhysicsHost();
        var body = Body(new Vector3(3f, 0f, 0f), mass: 2f);

        // The writer sets a speed away from the anchor, as an animal's own step would: the damper must see it.
        body.SceneObject.AddComponent<VelocityWriter>().Velocity = new Vector3(1f, 1f, 0f);
        Joint(Vector3.Zero, body, spring: 50f, damper: 10f, min: 0f, max: 2f);

        host.Run();

        // (k × excess + c × speed along the line) × dt / m, taken off the written velocity.
        var pull = ((50f * 1f) + (10f * 1f)) * PhysicsHost.Step / 2f;
        // The pull is (50 + 10) × 0.02 / 2 = 0.6, which leaves 0.4 along X. Y runs across the line
        // to the anchor, so it keeps its 1.
        Assert.Equal(1f - pull, body.Velocity.X, 5);
        Assert.Equal(1f, body.Velocity.Y, 5);
    }

    [Fact]
    public void The_damper_brings_an_oscillation_to_rest_where_an_undamped_one_keeps_its_swing()
    {
        using var host = new PhysicsHost();
        var free = Body(new Vector3(3f, 0f, 0f));
        var damped = Body(new Vector3(3f, 0f, 10f));
        // Equal shortest and longest distances leave no slack, so the spring works both ways
        // around a length of 2. Stiffness 100 on a mass of 1 swings at 10 rad/s, one period in
        // about 31 steps.
        Joint(Vector3.Zero, free, spring: 100f, damper: 0f, min: 2f, max: 2f);
        Joint(new Vector3(0f, 0f, 10f), damped, spring: 100f, damper: 6f, min: 2f, max: 2f);

        var freeSwing = 0f;
        var dampedSwing = 0f;
        host.Run(400);
        // These 100 steps cover about three swings, so the largest offset seen comes close to the
        // true amplitude, which is 1 for a free body released at 3.
        for (var i = 0; i < 100; i++)
        {
            host.Run();
            freeSwing = MathF.Max(freeSwing, MathF.Abs(free.Transform.Position.X - 2f));
            dampedSwing = MathF.Max(dampedSwing, MathF.Abs(damped.Transform.Position.X - 2f));
        }

        Assert.InRange(freeSwing, 0.9f, 1.1f);
        Assert.True(dampedSwing < 0.01f, $"the damped body still swings by {dampedSwing}");
    }

    [Fact]
    public void A_dynamic_body_on_the_joints_object_takes_the_opposite_pull()
    {
        using var host = new PhysicsHost();
        var body = Body(new Vector3(4f, 0f, 0f), mass: 1f);
        var own = Body(Vector3.Zero, mass: 3f);
        // The joint sits on an object that has a dynamic body too, so both ends can move, unlike
        // the fixed anchor that the Joint helper makes.
        var joint = own.SceneObject.AddComponent<SpringJoint>();
        joint.connectedBody = body;
        joint.spring = 30f;
        joint.maxDistance = 2f;

        host.Run(30);

        // Opposite pulls keep the sum of mass times velocity at its starting value, zero. Two
        // bodies at rest would pass that as well, hence the second check that the own body has
        // moved.
        var momentum = (body.Velocity * 1f) + (own.Velocity * 3f);
        Assert.True(momentum.Length() < 1e-4f, $"momentum {momentum}");
        Assert.True(own.Transform.Position.X > 0.01f, "the own body moves towards the other");
    }

    [Theory]
    [InlineData("none connected")]
    [InlineData("joint disabled")]
    [InlineData("body kinematic")]
    public void Without_a_live_dynamic_connected_body_or_an_enabled_joint_nothing_is_pulled(string situation)
    {
        using var host = new PhysicsHost();
        // A distance of 5 against a longest distance of 1 would pull hard if the joint were live,
        // so a body still at 5 shows that nothing acted.
        var body = Body(new Vector3(5f, 0f, 0f));
        var joint = Joint(Vector3.Zero, body, spring: 100f, damper: 0f, min: 0f, max: 1f);
        switch (situation)
        {
            case "none connected":
                joint.connectedBody = null;
                break;
            case "joint disabled":
                joint.Enabled = false;
                break;
            default:
                body.isKinematic = true;
                break;
        }

        host.Run(20);

        Assert.Equal(5f, body.Transform.Position.X, 5);
        // While a body is connected the joint still reports the distance of 5, even when disabled
        // or tied to a kinematic body. With none connected, this compares 0 with 0.
        Assert.Equal(0f, joint.connectedBody is null ? 0f : joint.CurrentDistance - 5f, 5);
    }

    /// <summary>
    /// The local is filled inside the callback, so the result is non-null only because Build runs
    /// the callback before it returns.
    /// </summary>
    private static Rigidbody Body(Vector3 position, float mass = 1f, bool useGravity = false)
    {
        Rigidbody? body = null;
        PhysicsHost.Build("Body", position, o =>
        {
            o.AddComponent<SphereCollider>().radius = 0.1f;
            body = o.AddComponent<Rigidbody>();
            body.mass = mass;
            body.useGravity = useGravity;
            body.freezeRotation = true;
        });
        return body!;
    }

    /// <summary>
    /// The anchor gets no rigid body, so it stays put and the connected body alone moves.
    /// </summary>
    private static SpringJoint Joint(Vector3 position, Rigidbody body, float spring, float damper, float min, float max)
    {
        SpringJoint? joint = null;
        PhysicsHost.Build("Anchor", position, o =>
        {
            joint = o.AddComponent<SpringJoint>();
            joint.connectedBody = body;
            joint.spring = spring;
            joint.damper = damper;
            joint.minDistance = min;
            joint.maxDistance = max;
        });
        return joint!;
    }

    private sealed class VelocityWriter : Component
    {
        public Vector3 Velocity { get; set; }

        /// <summary>
        /// Overwrites the velocity in every step, which discards what the joint added in the step
        /// before, so a test using it can judge just one step's pull.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.Velocity = Velocity;
    }
}
