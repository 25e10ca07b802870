/*
 * Checks that the layer matrix decides which colliders meet, whether a pair is ignored from the
 * start, ignored during contact or reached by changing an object's layer. Each test builds its
 * objects through PhysicsHost, steps the world and compares the recorded calls; Drain empties the
 * list, so each check sees only the calls since the one before.
 */
using System.Numerics;
using Skyherd.Engine.Physics;

namespace Skyherd.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class LayerTests
{
    private const int BallLayer = 8;
    private const int WorldLayer = 9;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredLayers_MakeNoContactsAndNoTriggerEvents(bool ignore)
    {
        using var host = new PhysicsHost();
        PhysicsApi.IgnoreLayerCollision(BallLayer, WorldLayer, ignore);
        PhysicsHost.Ground(layer: WorldLayer);
        // The zone surrounds the ball from the start, so the enter event needs no movement.
        PhysicsHost.Ball("Zone", new Vector3(0f, 2f, 0f), radius: 1f, body: false, trigger: true, layer: WorldLayer);
        var ball = PhysicsHost.Ball("Ball", new Vector3(0f, 2f, 0f), layer: BallLayer);

        host.Run(60);

        // Asked with the layers swapped: the rule holds in both directions.
        Assert.Equal(ignore, PhysicsApi.GetIgnoreLayerCollision(WorldLayer, BallLayer));
        var events = host.Drain();
        Assert.Equal(!ignore, events.Contains("Ball.TriggerEnter:Zone"));
        Assert.Equal(!ignore, events.Contains("Ball.CollisionEnter:Ground"));
        if (ignore)
        {
            Assert.Empty(events);
            Assert.True(ball.Transform.Position.Y < -1f, $"the ball should fall through, at {ball.Transform.Position}");
        }
        else
        {
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void IgnoringLayersAtRunTime_EndsTheContactsTheyAlreadyHave()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Ground(layer: WorldLayer);
        // The ball's lowest point starts 0.1 above the ground, so it falls into contact during the
        // first run.
        var ball = PhysicsHost.Ball("Ball", new Vector3(0f, 0.6f, 0f), layer: BallLayer);
        host.Run(30);
        Assert.Equal(["Ball.CollisionEnter:Ground", "Ground.CollisionEnter:Ball"], host.Drain());

        // No object moves or changes layer here; the new rule alone must end the existing contact,
        // with an exit for both sides.
        PhysicsApi.IgnoreLayerCollision(BallLayer, WorldLayer);
        host.Run(30);

        Assert.Equal(["Ball.CollisionExit:Ground", "Ground.CollisionExit:Ball"], host.Drain());
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void MovingAnObjectToAnIgnoredLayer_TakesEffectAtTheNextStep()
    {
        using var host = new PhysicsHost();
        PhysicsApi.IgnoreLayerCollision(BallLayer, WorldLayer);
        PhysicsHost.Ball("Zone", Vector3.Zero, radius: 1f, body: false, trigger: true, layer: WorldLayer);
        // The ball starts on layer 0, which the ignored pair does not cover, so it enters the zone
        // first.
        var ball = PhysicsHost.Ball("Ball", Vector3.Zero, body: false);
        host.Run();
        Assert.Equal(["Zone.TriggerEnter:Ball", "Ball.TriggerEnter:Zone"], host.Drain());

        ball.Layer = BallLayer;
        host.Run();

        Assert.Equal(["Zone.TriggerExit:Ball", "Ball.TriggerExit:Zone"], host.Drain());
    }
}
