/*
 * Steps the physics and checks which contact calls arrive, in what order, and on which objects. A
 * ContactRecorder on each party logs calls as receiver, call and other object. A test builds its
 * scene inside a PhysicsHost, runs it, and compares the log from Drain with an exact list, so an
 * extra call fails as surely as a missing one. Drain also empties the log, so a second call shows
 * only what came since.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because scenes are built
/// through static calls.
/// </summary>
[Collection("Engine")]
public sealed class CollisionEventTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ABodyLandingOnStaticGround_RaisesOneEnterOnEachSide_HoweverManyOfItsShapesTouch(int shapes)
    {
        using var host = new PhysicsHost();
        var ground = PhysicsHost.Ground();
        var ball = PhysicsHost.Build("Ball", new Vector3(0f, 2f, 0f), o =>
        {
            for (var i = 0; i < shapes; i++)
            {
                var sphere = o.AddComponent<SphereCollider>();
                // Two shapes sit at -0.6 and 0.6, so both touch the ground.
                sphere.center = new Vector3(shapes == 1 ? 0f : (i * 1.2f) - 0.6f, 0f, 0f);
            }

            o.AddComponent<Rigidbody>().freezeRotation = true;
            o.AddComponent<ContactRecorder>();
        });

        host.Run(100);

        Assert.Equal(["Ball.CollisionEnter:Ground", "Ground.CollisionEnter:Ball"], host.Drain());
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(ball.GetComponent<Rigidbody>(), ground.GetComponent<ContactRecorder>()!.LastCollisionBody);
        // Null because the ground has no Rigidbody to report.
        Assert.Null(ball.GetComponent<ContactRecorder>()!.LastCollisionBody);

        // Lifted off by game code: one exit each.
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        host.Run();
        Assert.Equal(["Ball.CollisionExit:Ground", "Ground.CollisionExit:Ball"], host.Drain());
    }

    [Fact]
    public void ACollisionReachesTheCollidersObject_AndTheParentThatCarriesItsRigidbody()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ground();
        var parent = PhysicsHost.Build("Parent", new Vector3(0f, 2f, 0f), o =>
        {
            o.AddComponent<Rigidbody>().freezeRotation = true;
            o.AddComponent<ContactRecorder>();
        });
        // Placed in world space, 0.5 below its parent, so the parent comes to rest at 0.25 + 0.5 =
        // 0.75.
        PhysicsHost.Build("Foot", new Vector3(0f, 1.5f, 0f), o =>
        {
            o.AddComponent<SphereCollider>().radius = 0.25f;
            o.AddComponent<ContactRecorder>();
        }, parent.Transform);

        host.Run(100);

        // The collider's own object hears first, then the parent with the body; the ground is told
        // of the foot, not the parent.
        Assert.Equal(["Foot.CollisionEnter:Ground", "Parent.CollisionEnter:Ground", "Ground.CollisionEnter:Foot"], host.Drain());
        // The child collider's offset holds: the foot rests on the ground, the parent half a unit above it.
        Assert.InRange(parent.Transform.Position.Y, 0.7f, 0.8f);
        Assert.Same(parent.Transform, parent.Transform.Find("Foot")!.Parent);
    }

    [Fact]
    public void DestroyingItselfInItsEnterCall_DoesNotHideTheContactFromTheOtherParty()
    {
        using var host = new PhysicsHost();
        var ground = PhysicsHost.Ground("Saucer");
        var animal = PhysicsHost.Ball("Animal", new Vector3(0f, 0.6f, 0f));
        animal.GetComponent<ContactRecorder>()!.Hook = (recorder, call, _) =>
        {
            if (call == "CollisionEnter")
            {
                EngineObject.Destroy(recorder.SceneObject);
            }
        };

        host.Run(30);

        // The list holds no exit: destroying the animal raises none on the saucer.
        Assert.Equal(["Animal.CollisionEnter:Saucer", "Saucer.CollisionEnter:Animal"], host.Drain());
        Assert.False(animal.IsPresent());
        Assert.True(ground.IsPresent());
    }
}
