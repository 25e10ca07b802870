/*
 * Checks which trigger events reach which objects, how often and in what order. Objects built
 * through PhysicsHost log their calls, Run advances the steps, and Drain hands over the log and
 * empties it, so a later check sees just the newer events. The expected lists are ordered: the
 * trigger's side is told first, then the other object. Later tests destroy or disable objects
 * during or between steps, to fix what still gets told.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class TriggerTests
{
    [Fact]
    public void ABodyPassingThroughATrigger_EntersOnceInTheStepItFirstOverlaps_ThenExitsOnce()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ball("Zone", Vector3.Zero, radius: 1f, body: false, trigger: true);
        var ball = PhysicsHost.Ball("Ball", new Vector3(-3f, 0f, 0f), radius: 0.25f).GetComponent<Rigidbody>()!;
        ball.useGravity = false;
        // At speed 5 a step of 0.02 moves the ball 0.1. The zone's radius of 1 and the ball's 0.25
        // make contact begin at a distance of 1.25 from the centre.
        ball.Velocity = new Vector3(5f, 0f, 0f);

        // Overlap starts past x = −1.25: after step 18 (x = −1.2), not after step 17 (x = −1.3).
        host.Run(17);
        Assert.Empty(host.Drain());
        host.Run();
        Assert.Equal(["Zone.TriggerEnter:Ball", "Ball.TriggerEnter:Zone"], host.Drain());
        Assert.False(ball.Transform.Position.X > 0f);
        // Forty more steps carry the ball from −1.2 to 2.8, past the far edge at 1.25.
        host.Run(40);
        Assert.Equal(["Zone.TriggerExit:Ball", "Ball.TriggerExit:Zone"], host.Drain());
    }

    /// <summary>
    /// Both ways of moving a kinematic body must give the same events. The beam covers 0.2 a step,
    /// from −3 to 5 in 40 steps, so it crosses the rock completely.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKinematicTriggerSweepingAStaticCollider_EntersAndExitsOnce(bool byMovePosition)
    {
        using var host = new PhysicsHost();
        PhysicsHost.Build("Rock", Vector3.Zero, o =>
        {
            o.AddComponent<BoxCollider>();
            o.AddComponent<ContactRecorder>();
        });
        PhysicsHost.Build("Beam", new Vector3(-3f, 0f, 0f), o =>
        {
            o.AddComponent<SphereCollider>().isTrigger = true;
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<ContactRecorder>();
            o.AddComponent<Mover>().Set(new Vector3(0.2f, 0f, 0f), byMovePosition);
        });

        host.Run(40);

        Assert.Equal(
            ["Beam.TriggerEnter:Rock", "Rock.TriggerEnter:Beam", "Beam.TriggerExit:Rock", "Rock.TriggerExit:Beam"],
            host.Drain());
    }

    [Fact]
    public void ATriggerOnTheChildOfAKinematicBody_MovesWithIt_AndAlsoTellsTheParent()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ball("Cow", Vector3.Zero, radius: 0.5f, body: false);
        var saucer = PhysicsHost.Build("Saucer", new Vector3(-4f, 3f, 0f), o =>
        {
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<ContactRecorder>();
            o.AddComponent<Mover>().Set(new Vector3(0.2f, 0f, 0f), byMovePosition: false);
        });
        // Centred at y = 1.5 with a height of 3, the capsule spans y from 0 to 3, so its lower end
        // reaches into the cow's ball at the origin. The saucer has no collider of its own and
        // gets events only as the owner of the body above the beam.
        PhysicsHost.Build("Beam", new Vector3(-4f, 1.5f, 0f), o =>
        {
            var beam = o.AddComponent<CapsuleCollider>();
            beam.isTrigger = true;
            beam.radius = 1f;
            beam.height = 3f;
            o.AddComponent<ContactRecorder>();
        }, saucer.Transform);

        host.Run(60);

        // The beam's object is told first, then the saucer that holds its body. The cow hears
        // once, about the beam and not about the saucer.
        Assert.Equal(
            [
                "Beam.TriggerEnter:Cow", "Saucer.TriggerEnter:Cow", "Cow.TriggerEnter:Beam",
                "Beam.TriggerExit:Cow", "Saucer.TriggerExit:Cow", "Cow.TriggerExit:Beam",
            ],
            host.Drain());
    }

    [Fact]
    public void TwoTriggersOverlapping_TellEachOtherOnce()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ball("Reach", Vector3.Zero, radius: 1f, body: false, trigger: true);
        var radar = PhysicsHost.Ball("Radar", new Vector3(5f, 0f, 0f), radius: 1f, body: false, trigger: true);
        host.Run();

        // The radii add up to 2, so a distance of 5 is apart and 1.5 overlaps. The two extra steps
        // would show a repeated enter.
        radar.Transform.Position = new Vector3(1.5f, 0f, 0f);
        host.Run(3);

        Assert.Equal(["Reach.TriggerEnter:Radar", "Radar.TriggerEnter:Reach"], host.Drain());
    }

    [Fact]
    public void ABodyFallingAsleepInsideATrigger_DoesNotExit()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ground();
        // The zone covers y from 0.1 to 3.1, so the ball is inside from the start and its enter
        // comes before the collision with the ground.
        PhysicsHost.Ball("Zone", new Vector3(0f, 1.6f, 0f), radius: 1.5f, body: false, trigger: true);
        var ball = PhysicsHost.Ball("Ball", new Vector3(0f, 1f, 0f)).GetComponent<Rigidbody>()!;

        host.Run(200);

        Assert.True(ball.IsSleeping);
        Assert.Equal(["Zone.TriggerEnter:Ball", "Ball.TriggerEnter:Zone", "Ball.CollisionEnter:Ground", "Ground.CollisionEnter:Ball"], host.Drain());
    }

    /// <summary>
    /// T overlaps A and B, and the hook destroys the victim during T's first call, about A. If A
    /// dies, its own call is dropped but the pair with B goes on. If B dies, A still gets its call
    /// and both calls of B's pair are dropped.
    /// </summary>
    [Theory]
    [InlineData("A", new[] { "T.TriggerEnter:A", "T.TriggerEnter:B", "B.TriggerEnter:T" })]
    [InlineData("B", new[] { "T.TriggerEnter:A", "A.TriggerEnter:T" })]
    public void AnObjectDestroyedByAnEarlierCall_DropsOutOfTheRestOfTheDelivery(string victim, string[] expected)
    {
        using var host = new PhysicsHost();
        var trigger = PhysicsHost.Ball("T", Vector3.Zero, radius: 2f, body: false, trigger: true);
        var a = PhysicsHost.Ball("A", new Vector3(-0.5f, 0f, 0f), body: false);
        var b = PhysicsHost.Ball("B", new Vector3(0.5f, 0f, 0f), body: false);
        var doomed = victim == "A" ? a : b;
        trigger.GetComponent<ContactRecorder>()!.Hook = (_, call, other) =>
        {
            if (call == "TriggerEnter" && other.Name == "A")
            {
                EngineObject.DestroyImmediate(doomed);
            }
        };

        host.Run(3);

        Assert.Equal(expected, host.Drain());
    }

    [Fact]
    public void AnObjectMarkedForDestructionBeforeTheStep_IsLeftOutOfItsEvents()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ball("Zone", Vector3.Zero, radius: 2f, body: false, trigger: true);
        var doomed = PhysicsHost.Ball("Doomed", new Vector3(-0.5f, 0f, 0f), body: false);
        // Destroy only marks the object, so it still exists when the simulation looks for overlaps
        // in that same step. Its events must be held back on both sides, leaving the pair with
        // Kept.
        doomed.AddComponent<DestroyOnPhysicsStep>();
        PhysicsHost.Ball("Kept", new Vector3(0.5f, 0f, 0f), body: false);

        host.Run(3);

        Assert.Equal(["Zone.TriggerEnter:Kept", "Kept.TriggerEnter:Zone"], host.Drain());
        Assert.False(doomed.IsPresent());
    }

    /// <summary>
    /// With the collider off, both sides get an exit. An inactive object hears nothing, but the
    /// zone does. A destroyed one ends the overlap silently. The body count includes the zone, so 1
    /// means the ball has left the world.
    /// </summary>
    [Theory]
    [InlineData("disable collider", 2, new[] { "Zone.TriggerExit:Ball", "Ball.TriggerExit:Zone" })]
    [InlineData("deactivate object", 1, new[] { "Zone.TriggerExit:Ball" })]
    [InlineData("destroy object", 1, new string[0])]
    [InlineData("disable rigidbody", 2, new string[0])]
    public void LeavingTheSimulation_EndsItsOverlapsWithAnExit_ExceptForWhatIsDestroyed(string how, int bodiesAfter, string[] expected)
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ball("Zone", Vector3.Zero, radius: 2f, body: false, trigger: true);
        var ball = PhysicsHost.Ball("Ball", Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        host.Run();
        // Draining here removes the enter events, so the later list holds just what the change
        // caused.
        Assert.Equal(["Zone.TriggerEnter:Ball", "Ball.TriggerEnter:Zone"], host.Drain());

        switch (how)
        {
            case "disable collider":
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "deactivate object":
                ball.SetActive(false);
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(ball);
                break;
            default:
                // The collider stays where it is, now as a static one: still inside, so no exit.
                ball.GetComponent<Rigidbody>()!.Enabled = false;
                break;
        }

        host.Run(3);

        Assert.Equal(expected, host.Drain());
        Assert.Equal(bodiesAfter, host.World.BodyCount);
    }

    /// <summary>Moves its object by a fixed step in every physics step, by its rigid body's MovePosition or by its transform.</summary>
    private sealed class Mover : Component
    {
        private Vector3 _step;
        private bool _byMovePosition;

        /// <summary>
        /// Call this while building the object, before the first step; until then the step is zero
        /// and the object stays where it is.
        /// </summary>
        public void Set(Vector3 step, bool byMovePosition)
        {
            _step = step;
            _byMovePosition = byMovePosition;
        }

        protected internal override void OnPhysicsStep()
        {
            if (_byMovePosition)
            {
                // The target is the current transform plus the step, so the object must carry a
                // Rigidbody and advance by one step each time.
                GetComponent<Rigidbody>()!.MovePosition(Transform.Position + _step);
            }
            else
            {
                Transform.Position += _step;
            }
        }
    }

    /// <summary>Asks for its object's destruction at the end of the frame in its first physics step.</summary>
    private sealed class DestroyOnPhysicsStep : Component
    {
        protected internal override void OnPhysicsStep() => Destroy(SceneObject);
    }
}
