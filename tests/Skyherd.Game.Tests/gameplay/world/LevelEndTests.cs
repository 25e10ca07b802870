/*
 * Ends a level by defeat or by win and checks that the saucer then takes no animals, earns no
 * coins and stays where it is. Coins, the stored coin count, the goal's progress and the saucer's
 * scale are recorded right after the end. Animals are then put under the saucer, the stick is
 * used, and everything is compared with the record. Both endings run through the same checks and
 * differ only in how they are reached and which screen shows.
 */
using System.Numerics;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Interface;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class LevelEndTests
{
    [Theory]
    [InlineData("defeat", "lose")]
    [InlineData("win", "win")]
    public void Once_the_level_is_lost_or_won_the_saucer_takes_and_pays_for_nothing_more(string end, string screen)
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");
        screens.Tap("Canvas/Joystick");
        var saucer = PlayerInstance.Instance!;
        var move = saucer.GetComponent<PlayerMove>()!;
        var beam = saucer.SceneObject.Find("Beam")!.GetComponent<MeshRenderer>()!;
        var goal = screens.Goal;
        if (end == "defeat")
        {
            var rocket = run.Host.Engine.Content!.LoadTemplate("Rocket")!;
            EngineObject.Instantiate(rocket, saucer.Transform.Position * 0.5f, Quaternion.Identity);
            run.RunUntil(() => screens.Raised(GlobalEventType.Defeat) > 0, 200, "the rocket reaches the saucer");
        }
        else
        {
            // Calling TakeBody as often as the goal asks wins the level without any animal being
            // caught.
            for (var i = 0; i < goal.goal; i++)
            {
                goal.TakeBody();
            }
        }

        Assert.Equal(screen, screens.ActiveNodeId);
        var coins = ResourcesSystem.Instance!.GetResourceCount<Coins>();
        // The stored value is recorded beside the live count, so a payment that reached only one
        // of them would still show.
        var stored = Prefs.GetInt("Resource_Coins");
        var taken = goal.Taken;
        var scale = saucer.currentScale;
        Assert.Equal(0f, move.MagnetForce);
        Assert.False(beam.visible);

        // Animals put right under the saucer, and a press and a release of the stick, which would switch the beam on.
        var animals = run.Scenes.FindAllOf<GroundMovedObject>().Where(a => a.canMagnet).Take(3).ToList();
        foreach (var animal in animals)
        {
            // The surface point directly below the saucer, where a working beam would reach the
            // animals.
            animal.Transform.Position = Vector3.Normalize(saucer.Transform.Position) * (Planet.Instance!.Radius * 0.5f);
            // The walking target moves along, or the animals could head back to their earlier
            // goals and leave the spot.
            animal.targetPosition = animal.Transform.Position;
        }

        run.Host.Input.KeyDown(Skyherd.Engine.Input.Key.Up);
        run.Host.Step(30);
        run.Host.Input.KeyUp(Skyherd.Engine.Input.Key.Up);
        // Read after the key is released, so the later comparison proves that the saucer stays
        // still through the next 180 frames.
        var position = saucer.Transform.Position;
        run.Host.Step(180);

        Assert.All(animals, a => Assert.False(a.IsDestroyed));
        Assert.Equal(0f, move.MagnetForce);
        Assert.False(beam.visible);
        Assert.Equal(position, saucer.Transform.Position);
        // Compared as one tuple, so a failure shows all four values side by side.
        Assert.Equal((coins, stored, taken, scale), (ResourcesSystem.Instance.GetResourceCount<Coins>(), Prefs.GetInt("Resource_Coins"), goal.Taken, saucer.currentScale));
        Assert.All(run.Scenes.FindAllOf<Sattelite>(), s => Assert.False(s.findUfo));
        Assert.Equal(screen, screens.ActiveNodeId);
        Assert.Empty(run.Errors);
    }
}
