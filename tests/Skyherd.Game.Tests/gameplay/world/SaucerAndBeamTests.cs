/*
 * Plays the saucer and its beam in a running world: an animal is lifted, taken and replaced, the
 * stick switches the beam off and on, and random steering must not change the orbit's radius.
 * Input goes through the host's pointer at (270, 700), where the stick is pressed. Heights are
 * distances from the origin, which is the planet's centre.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class SaucerAndBeamTests
{
    [Fact]
    public void The_beam_lifts_an_animal_which_grows_the_saucer_and_is_replaced()
    {
        using var world = new WorldRun();
        var saucer = world.Saucer;
        var startForce = world.Move.magnetForce;
        var startCount = world.Animals.Count;
        var cow = world.Animals.First(a => a.SceneObject.Name.StartsWith("Cow", StringComparison.Ordinal));
        // Read before the take, because the cow is destroyed by the time the growth is checked.
        var mass = cow.rigid!.mass;
        world.PlaceUnderSaucer(cow);
        var startHeight = cow.Transform.Position.Length();

        world.Step(20);
        Assert.True(cow.IsMagneting, "the cow under the saucer is in the beam");
        Assert.True(cow.Transform.Position.Length() > startHeight + 0.2f, "the cow rises");

        world.Game.RunUntil(() => cow.IsDestroyed, 300, "the cow reaches the saucer");
        world.Step(2);

        // Size and beam force both grow in proportion to the animal's mass, each with its own
        // multiplier.
        Assert.Equal(1f + (saucer.scaleMultiplier * mass), saucer.currentScale, 4);
        Assert.Equal(startForce + (saucer.forceMultiplier * mass), world.Move.magnetForce, 3);
        // The count is back at its starting value, so a new animal has taken the cow's place.
        Assert.Equal(startCount, world.Animals.Count);
        // currentScale jumps at the take while the visible scale is animated towards it, so the
        // animation needs time to finish.
        world.Step(90);
        Assert.Equal(saucer.currentScale, saucer.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Holding_the_stick_drops_the_beam_at_once_and_releasing_restores_it()
    {
        using var world = new WorldRun();
        var cow = world.Animals[0];
        world.PlaceUnderSaucer(cow);
        world.Step(10);
        Assert.True(cow.IsMagneting);
        var heard = new List<(bool On, float Force)>();
        world.Move.OnMagnite += on => heard.Add((on, world.Move.MagnetForce));

        world.Game.Host.Input.PointerDown(270, 700);
        world.Step();
        Assert.Equal(0f, world.Move.MagnetForce);
        Assert.False(cow.IsMagneting);

        world.Game.Host.Input.PointerUp(270, 700);
        world.Step();
        Assert.Equal(world.Move.magnetForce, world.Move.MagnetForce);
        // The handler reads the force during the event and still sees the old value: full when
        // switching off, 0 when switching on.
        Assert.Equal([(false, world.Move.magnetForce), (true, 0f)], heard);
    }

    [Fact]
    public void The_saucer_keeps_its_distance_from_the_centre_under_random_steering()
    {
        using var world = new WorldRun();
        var radius = world.Saucer.Transform.Position.Length();
        // The fixed seed repeats the same steering on every run.
        var random = new GameRandom(42);
        var input = world.Game.Host.Input;
        input.PointerDown(270, 700);
        var worst = 0f;
        var time = world.Game.Host.Engine.Time;
        // The end is counted in physics steps, since a frame need not run exactly one.
        var end = time.PhysicsStepCount + 10_000;

        for (var frame = 0; time.PhysicsStepCount < end; frame++)
        {
            if (frame % 30 == 0)
            {
                input.PointerMove(270 + random.NextRange(-200f, 200f), 700 + random.NextRange(-200f, 200f));
            }

            world.Step();
            worst = MathF.Max(worst, MathF.Abs(world.Saucer.Transform.Position.Length() - radius));
        }

        Assert.True(worst < 1e-4f, $"the orbit radius drifted by {worst}");
        // Guards against a pass in which the saucer never left its start over the pole.
        Assert.True(Vector3.Distance(Vector3.Normalize(world.Saucer.Transform.Position), Vector3.UnitY) > 0.1f, "the saucer moved");
    }
}
