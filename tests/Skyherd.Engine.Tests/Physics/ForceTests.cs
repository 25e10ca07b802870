/*
 * Checks how forces, gravity, friction, frozen rotation and kinematic moves change a body, by
 * comparing its velocity and pose with values worked out by hand after a known number of 0.02 s
 * steps. Most tests take a lone box from FreeBody, with gravity off unless asked for, so that only
 * the tested effect acts on it. Pusher adds a force from inside a step, while the other tests add
 * theirs between steps through the body itself. AssertClose absorbs float rounding; exact equality
 * is used where a pose must be kept or reached without error.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class ForceTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)] // 10 N × 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)] // 10 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 5f)] // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void EachForceMode_ChangesTheVelocityExactlyInTheStepItWasAddedIn(ForceMode mode, float expectedSpeed)
    {
        using var host = new PhysicsHost();
        var body = FreeBody(mass: 2f);
        body.SceneObject.AddComponent<Pusher>().Set(new Vector3(10f, 0f, 0f), mode);

        host.Run();

        AssertClose(new Vector3(expectedSpeed, 0f, 0f), body.Velocity);
        // The position already moves with the new velocity in the same step: an impulse gives 5 ×
        // 0.02 = 0.1, not half of that.
        AssertClose(new Vector3(expectedSpeed * PhysicsHost.Step, 0f, 0f), body.Transform.Position);

        host.Run();

        // Once, not again: nothing else acts on the free body.
        AssertClose(new Vector3(expectedSpeed, 0f, 0f), body.Velocity);
        AssertClose(new Vector3(2f * expectedSpeed * PhysicsHost.Step, 0f, 0f), body.Transform.Position);
    }

    [Fact]
    public void ForcesAddedBetweenSteps_AddUpAndUseTheMassAtTheStep()
    {
        using var host = new PhysicsHost();
        var body = FreeBody(mass: 1f);
        // Passes one step first, so that the forces below fall between two steps and not before
        // the first.
        host.Run();

        body.AddForce(new Vector3(0f, 0f, 1f), ForceMode.Impulse);
        body.AddForce(new Vector3(0f, 0f, 1f), ForceMode.Impulse);
        body.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        // Changed after the impulses were added, yet it counts for them: z gains (1 + 1) / 4 =
        // 0.5, where dividing at the call would give 2. The velocity change of 3 ignores mass.
        body.mass = 4f;
        host.Run();

        AssertClose(new Vector3(0f, 3f, 0.5f), body.Velocity);
    }

    [Theory]
    [InlineData(0.001f, 99.99f)] // at the centre, nearly the full strength
    [InlineData(5f, 50f)] // half the radius, half the strength
    [InlineData(9f, 10f)]
    [InlineData(10f, 0f)] // at the radius and beyond, nothing
    [InlineData(12f, 0f)]
    public void ExplosionForce_FallsOffLinearlyToZeroAtTheRadius(float distance, float expectedSpeed)
    {
        using var host = new PhysicsHost();
        var explosion = new Vector3(1f, 2f, 3f);
        var direction = Vector3.Normalize(new Vector3(1f, -2f, 2f));
        // Placed along a unit vector from the centre, so the push must point along that same
        // vector. At distance 5 the speed is 100 × (1 − 5/10) = 50, and the mass of 3 plays no
        // part in VelocityChange mode.
        var body = FreeBody(mass: 3f, position: explosion + (direction * distance));
        host.Run();
        var start = body.Velocity;

        body.AddExplosionForce(100f, explosion, 10f, ForceMode.VelocityChange);
        host.Run();

        AssertClose(direction * expectedSpeed, body.Velocity - start);
    }

    [Fact]
    public void NegativeExplosionForce_PullsTowardsTheCentre_ScaledByMassInForceMode()
    {
        using var host = new PhysicsHost();
        var body = FreeBody(mass: 2f, position: new Vector3(0f, 6f, 0f));
        host.Run();

        // The beam's pull: −(force × dt) in continuous-force mode, at 6 of 10 units.
        body.AddExplosionForce(-50f, new Vector3(0f, 10f, 0f), 10f);
        host.Run();

        // The body is 4 from the centre, which leaves 1 − 4/10 = 0.6 of the strength: 50 × 0.6 ×
        // 0.02 / 2 = 0.3, upwards because the force is negative.
        AssertClose(new Vector3(0f, 50f * 0.6f * PhysicsHost.Step / 2f, 0f), body.Velocity);
    }

    [Theory]
    [InlineData(true, -9.81f, -9.81f)]
    [InlineData(false, -9.81f, 0f)]
    [InlineData(true, -2f, -2f)]
    public void Gravity_AcceleratesOnlyBodiesThatUseIt_FromTheFirstStep(bool useGravity, float gravityY, float expectedAcceleration)
    {
        using var host = new PhysicsHost();
        PhysicsApi.Gravity = new Vector3(0f, gravityY, 0f);
        var body = FreeBody(useGravity: useGravity);

        host.Run();
        AssertClose(new Vector3(0f, expectedAcceleration * PhysicsHost.Step, 0f), body.Velocity);
        // Nine more steps make ten in all, so −9.81 must have built up to −1.962 with no step
        // missed or counted twice.
        host.Run(9);
        AssertClose(new Vector3(0f, expectedAcceleration * 10f * PhysicsHost.Step, 0f), body.Velocity);
    }

    /// <summary>
    /// The middle row shows that one side without friction is not enough to let the ball slide
    /// freely, so the two values cannot simply be multiplied.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0f, 0.2f, true)]
    [InlineData(0f, 0f, false)]
    public void Friction_BrakesASlidingBody_UnlessBothSidesHaveNone(float slider, float ground, bool braked)
    {
        using var host = new PhysicsHost();
        // Strong gravity presses the ball down hard, so that braking shows within ten steps.
        PhysicsApi.Gravity = new Vector3(0f, -50f, 0f);
        var floor = PhysicsHost.Ground();
        var floorBody = floor.AddComponent<Rigidbody>();
        // Friction is set on a rigid body, so the floor needs one; being kinematic keeps it from
        // falling.
        floorBody.isKinematic = true;
        floorBody.friction = ground;
        var ball = PhysicsHost.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        var body = ball.GetComponent<Rigidbody>()!;
        body.friction = slider;
        // Without this the ball could start rolling, and the test would no longer measure sliding.
        body.freezeRotation = true;
        host.Run(10);

        // Only the sideways speed is replaced; the vertical one stays as the contact left it after
        // settling.
        body.Velocity = new Vector3(2f, body.Velocity.Y, 0f);
        host.Run(10);

        Assert.Equal(braked, body.Velocity.X < 1.9f);
        // Friction may slow the ball but must not stop or reverse it within these ten steps.
        Assert.True(body.Velocity.X > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreezeRotation_KeepsTheSimulationFromTurningTheBody_ButGameCodeStillTurnsIt(bool freeze)
    {
        using var host = new PhysicsHost();
        var body = FreeBody(freezeRotation: freeze);
        // A length of 4 along x makes the direction of the shape visible to the overlap probes at
        // the end.
        body.GetComponent<BoxCollider>()!.size = new Vector3(4f, 1f, 1f);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);

        host.Run(5);

        Assert.Equal(freeze, body.Transform.Rotation == Quaternion.Identity);
        // Stops the spin first, or the unfrozen body would turn on from the rotation set next.
        body.AngularVelocity = Vector3.Zero;
        var turned = MathEx.Euler(0f, 90f, 0f);
        body.Transform.Rotation = turned;
        host.Run(3);

        Assert.True(MathEx.Angle(turned, body.Transform.Rotation) < 0.01f, $"rotation {body.Transform.EulerAngles}");
        // The long box now lies along z: its shape turned with the transform.
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0f, 0f, 1.8f), 0.01f, []));
        // Across its length the box reaches only 0.5, so a probe at 1.8 on x, inside it before the
        // turn, now misses.
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(1.8f, 0f, 0f), 0.01f, []));
    }

    [Fact]
    public void KinematicMoves_LandExactlyOnTheTarget_AndPushDynamicBodies()
    {
        using var host = new PhysicsHost();
        var mover = PhysicsHost.Build("Mover", Vector3.Zero, o =>
        {
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().isKinematic = true;
        }).GetComponent<Rigidbody>()!;
        // Centre 1 minus radius 0.5 puts the ball's surface right at the box's face at 0.5, so the
        // first move already pushes it.
        var ball = PhysicsHost.Ball("Ball", new Vector3(1f, 0f, 0f), radius: 0.5f).GetComponent<Rigidbody>()!;
        ball.useGravity = false;
        host.Run();

        for (var i = 1; i <= 10; i++)
        {
            var target = new Vector3(0.1f * i, 0f, 0f);
            mover.MovePosition(target);
            host.Run();
            // Compared without tolerance: the mover must take the target itself, not a position
            // integrated from a velocity.
            Assert.Equal(target, mover.Transform.Position);
        }

        // The box's face is at 1.5 now: the ball was pushed along, not passed through.
        Assert.True(ball.Transform.Position.X > 1.9f, $"the ball should be ahead of the box, at {ball.Transform.Position}");
        var turn = MathEx.Euler(0f, 30f, 0f);
        mover.MoveRotation(turn);
        host.Run();
        Assert.Equal(turn, mover.Transform.Rotation);
        Assert.Equal(new Vector3(1f, 0f, 0f), mover.Transform.Position);
        // A step without a new target must leave the mover at rest, not carrying on with the speed
        // of its last move.
        host.Run();
        Assert.Equal(Vector3.Zero, mover.Velocity);
        Assert.Equal(Vector3.Zero, mover.AngularVelocity);
    }

    /// <summary>
    /// The fields are set while the object is still inactive, so the body starts with them. Build
    /// runs the callback before returning, so the result is not null.
    /// </summary>
    private static Rigidbody FreeBody(float mass = 1f, Vector3 position = default, bool useGravity = false, bool freezeRotation = false)
    {
        Rigidbody? body = null;
        PhysicsHost.Build("Body", position, o =>
        {
            o.AddComponent<BoxCollider>();
            body = o.AddComponent<Rigidbody>();
            body.mass = mass;
            body.useGravity = useGravity;
            body.freezeRotation = freezeRotation;
        });
        return body!;
    }

    /// <summary>
    /// The tolerance is absolute up to length 1 and relative above it: an expected speed of 99.99
    /// allows about 0.001. A NaN fails, since its comparison is false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) <= Tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>Adds one force in its first physics step.</summary>
    private sealed class Pusher : Component
    {
        private Vector3 _force;
        private ForceMode _mode;
        private bool _done;

        /// <summary>
        /// Must be called before the next step; otherwise the component spends its single push on a
        /// zero vector.
        /// </summary>
        public void Set(Vector3 force, ForceMode mode)
        {
            _force = force;
            _mode = mode;
        }

        protected internal override void OnPhysicsStep()
        {
            if (!_done)
            {
                _done = true;
                GetComponent<Rigidbody>()!.AddForce(_force, _mode);
            }
        }
    }
}
