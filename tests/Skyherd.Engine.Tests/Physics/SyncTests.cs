/*
 * Checks how poses pass between scene transforms and the physics world: a transform moved by game
 * code goes into the simulation at the next step, and a dynamic body's result is written back to
 * its transform. Each test changes transforms or components between calls to Run, then compares
 * positions, velocities or the contact events that Drain returns. The order of change and step is
 * what matters, since a pose counts only once a step has seen it.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class SyncTests
{
    [Fact]
    public void ABodyTakesItsFirstPoseFromTheTransformAtItsFirstStep()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ball("Zone", Vector3.Zero, radius: 1f, body: false, trigger: true);

        // Made at the origin, inside the zone, and moved away in the same frame, as spawners do.
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().useGravity = false;
        ball.AddComponent<ContactRecorder>();
        // The move comes before any step has run, so the pose at the origin must not reach the
        // simulation. A body placed when its component was added would report entering the zone.
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Run(3);

        Assert.Empty(host.Drain());
        Assert.Equal(new Vector3(5f, 0f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void GameCodeMovingATransform_TeleportsItsBody_WhichKeepsItsVelocity()
    {
        using var host = new PhysicsHost();
        var ball = PhysicsHost.Ball("Ball", Vector3.Zero).GetComponent<Rigidbody>()!;
        ball.useGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        host.Run();

        // The first step took the ball to x = 0.02. The jump replaces that pose, and the next step
        // adds 1 × 0.02 to the new x of 0, so the distance jumped does not turn into speed.
        ball.Transform.Position = new Vector3(0f, 10f, 0f);
        host.Run();

        Assert.Equal(new Vector3(PhysicsHost.Step, 10f, 0f), ball.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), ball.Velocity);
    }

    [Fact]
    public void ADynamicBodyOnAChild_WritesItsPoseBackUnderItsParent()
    {
        using var host = new PhysicsHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = MathEx.Euler(0f, 90f, 0f);
        var child = PhysicsHost.Ball("Child", new Vector3(10f, 0f, 2f));
        // Parenting keeps the child's world pose of (10, 0, 2), and its velocity stays in world
        // axes although the parent is turned.
        child.Transform.SetParent(parent.Transform);
        var body = child.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);

        host.Run(5);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(10.1f, 0f, 2f), child.Transform.Position) < 1e-4f, $"at {child.Transform.Position}");
        // Five steps of 0.02 move the child 0.1 along world X, which puts it (0.1, 0, 2) from its
        // parent. Undoing the parent's 90° turn about Y gives (−2, 0, 0.1).
        Assert.True(Vector3.Distance(new Vector3(-2f, 0f, 0.1f), child.Transform.LocalPosition) < 1e-4f, $"local {child.Transform.LocalPosition}");
    }

    [Fact]
    public void AStaticColliderMovedByItsTransform_FindsWhatItReaches()
    {
        using var host = new PhysicsHost();
        var zone = PhysicsHost.Ball("Zone", new Vector3(-5f, 0f, 0f), body: false, trigger: true);
        PhysicsHost.Ball("Rock", Vector3.Zero, body: false);
        // This step registers the zone at its far pose, so the events below can come only from the
        // move.
        host.Run();

        zone.Transform.Position = new Vector3(0.5f, 0f, 0f);
        host.Run();

        Assert.Equal(["Zone.TriggerEnter:Rock", "Rock.TriggerEnter:Zone"], host.Drain());
    }

    [Fact]
    public void CollidersBelongToTheNearestLiveRigidbody_AndBecomeStaticWithoutOne()
    {
        using var host = new PhysicsHost();
        var rock = PhysicsHost.Ball("Rock", new Vector3(0f, 5f, 0f), body: false);
        host.Run(5);
        Assert.Equal(5f, rock.Transform.Position.Y);
        Assert.Null(rock.GetComponent<SphereCollider>()!.AttachedRigidbody);

        var body = rock.AddComponent<Rigidbody>();
        host.Run(5);
        Assert.Same(body, rock.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(rock.Transform.Position.Y < 5f);

        body.Enabled = false;
        var stopped = rock.Transform.Position;
        host.Run(5);
        Assert.Equal(stopped, rock.Transform.Position);
        // With its body disabled the rock stops falling, but its collider must still be found by a
        // query, now as a static one.
        Assert.Equal(1, PhysicsApi.OverlapSphere(stopped, 0.1f, []));
    }
}
