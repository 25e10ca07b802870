/*
 * Plays farmers and wolves on the shipped levels 3 and 4 and checks what their AI, agents,
 * animators and ropes do together. Each test owns its LevelRun, places the saucer and the units it
 * needs by hand, then steps the game until a state is reached or a limit runs out. The rope tests
 * follow the condition of AiStateRope, with a cow put under the saucer as the prey. The fight test
 * hangs an OffProbe on each radar, so that the order of a unit's shutdown can be read from one
 * shared log.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Game.Tests.Gameplay.Units.Ai;
using Skyherd.Game.Tests.Gameplay.World;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.Units;

/// <summary>Farmers and wolves on the shipped levels, in the headless host, as a player would see them.</summary>
[Collection("Engine")]
public sealed class UnitsOnTheLevelsTests
{
    /// <summary>
    /// Follows one farmer through the whole cycle of Look, Chase, Rope and back to Look. The
    /// state's condition and the animator are awaited separately, because the animation may show a
    /// few frames after the condition has changed.
    /// </summary>
    [Fact]
    public void A_farmer_runs_under_the_saucer_while_an_animal_is_pulled_ropes_it_and_looks_when_it_lets_go()
    {
        using var run = new LevelRun("Level3");
        var rope = run.Game.Scenes.FindAllOf<AiStateRope>()[0];
        var farmer = rope.SceneObject;
        var animator = farmer.GetComponentInChildren<Animator>()!;
        run.Step(10);
        Assert.Equal(AiStateRope.Condition.Look, rope.condition);

        // The saucer 55° off (well out of the farmer's reach), a cow under it and nothing else near.
        var under = LevelRun.Beside(farmer.Transform.Position, 55f);
        run.PutSaucerOver(under);
        run.ClearAround(under, 4f);
        // The cow is picked and placed after the clearing, so the clearing cannot affect it once
        // it is under the saucer.
        var cow = run.Animals.First(a => a.SceneObject.Name.StartsWith("Cow", StringComparison.Ordinal));
        run.PlaceOnSurface(cow, under);
        // Only the direction of the place counts here; scaling it by the surface radius gives the
        // ground point that distances are measured to.
        var ground = Vector3.Normalize(under) * run.SurfaceRadius;
        var before = Vector3.Distance(farmer.Transform.Position, ground);

        run.Game.RunUntil(() => rope.condition == AiStateRope.Condition.Chase, 60, "the farmer runs for the pulled cow");
        run.Game.RunUntil(() => animator.IsInState("Run"), 30, "the farmer's run shows");
        run.Game.RunUntil(() => rope.condition == AiStateRope.Condition.Rope, 300, "the farmer's rope holds the cow");
        Assert.True(Vector3.Distance(farmer.Transform.Position, ground) < before - 0.8f, "the farmer did not run towards the saucer's ground point");
        Assert.Same(rope.rope, cow.ropeConnected);
        run.Game.RunUntil(() => animator.IsInState("Rope"), 30, "the farmer's pull shows");
        // Measured only once the pull shows, so the run-up to the cow does not count as drift.
        var standing = farmer.Transform.Position;
        run.StepPhysics(10);
        Assert.True(Vector3.Distance(standing, farmer.Transform.Position) < 0.15f, "the roping farmer still runs");
        // The straight line to the ground point dips into the planet, so it is projected onto the
        // farmer's tangent plane before it is compared with his forward direction. The limit of
        // 0.95 allows about 18° of error.
        var towards = Vector3.Normalize(MathEx.ProjectOnPlane(ground - farmer.Transform.Position, Vector3.Normalize(farmer.Transform.Position)));
        Assert.True(Vector3.Dot(farmer.Transform.Forward, towards) > 0.95f, "the roping farmer does not face the saucer");

        run.Game.RunUntil(() => rope.condition == AiStateRope.Condition.Look, 600, "the farmer looks again once the rope lets go");
        Assert.False(rope.rope!.IsConnected);
        run.Game.RunUntil(() => animator.IsInState("Look"), 30, "the farmer's look shows");
        Assert.Empty(run.Game.Errors);
    }

    /// <summary>
    /// Moves the barn onto the arc between farmer and saucer, 27° along a way of 55°, and samples
    /// the farmer's position each frame to prove that he walks round it and still ropes the cow.
    /// </summary>
    [Fact]
    public void A_farmer_running_under_the_saucer_goes_round_a_barn_in_its_way()
    {
        using var run = new LevelRun("Level3");
        var rope = run.Game.Scenes.FindAllOf<AiStateRope>()[0];
        var farmer = rope.SceneObject;
        run.Step(10);

        // The saucer 55° off, the level's barn half-way there on the straight line, a cow in the beam.
        var from = Vector3.Normalize(farmer.Transform.Position);
        var under = LevelRun.Beside(from, 55f);
        var barn = run.Game.Scenes.FindAllOf<Skyherd.Engine.Navigation.NavMeshObstacle>().First(o => o.SceneObject.Name.StartsWith("Barn", StringComparison.Ordinal));
        var middle = LevelRun.Beside(from, 27f);
        // The rotation turns the barn's own up axis to the planet's up at the new place, so it
        // stands upright there.
        barn.Transform.SetPositionAndRotation(middle * run.SurfaceRadius, MathEx.FromToRotation(Vector3.UnitY, middle));
        // The barn has moved since the mesh was made, so the blocked cells have to be worked out
        // again from its new place.
        Skyherd.Engine.Navigation.NavMeshSurface.Active!.MarkDirty();
        run.ClearAround(middle, 3.5f);
        run.PutSaucerOver(under);
        run.ClearAround(under, 4f);
        var cow = run.Animals.First(a => a.SceneObject.Name.StartsWith("Cow", StringComparison.Ordinal));
        run.PlaceOnSurface(cow, under);

        // Its way bends off the straight line by more than the barn's half-width and never enters the barn.
        var side = Vector3.Normalize(Vector3.Cross(from, under));
        var widest = 0f;
        var nearest = float.MaxValue;
        var barnCentre = middle * run.SurfaceRadius;
        var frames = 0;
        // A plain loop instead of RunUntil, because both extremes must be sampled after every
        // frame. It gives up after 600 frames.
        for (; frames < 60 * 10 && rope.condition != AiStateRope.Condition.Rope; frames++)
        {
            run.Step();
            // The vector side is normal to the plane through the planet's centre, the start and
            // the goal, so this product is the distance off the straight way; it is 0 for a farmer
            // who never leaves it.
            widest = MathF.Max(widest, MathF.Abs(Vector3.Dot(farmer.Transform.Position, side)));
            nearest = MathF.Min(nearest, Vector3.Distance(farmer.Transform.Position, barnCentre));
        }

        Assert.True(rope.condition == AiStateRope.Condition.Rope, $"the farmer never reached its rope's reach (widest {widest}, nearest the barn {nearest})");
        Assert.Same(rope.rope, cow.ropeConnected);
        Assert.True(widest > 1.28f, $"the farmer's way bent only {widest} off the straight line");
        // A wide bend alone could lie before or after the barn; the smallest distance to its
        // centre shows that the farmer did not cut through it.
        Assert.True(nearest > 1.28f, $"the farmer came {nearest} from the barn's centre");
        Assert.Empty(run.Game.Errors);
    }

    /// <summary>
    /// Leaves one farmer and one wolf near each other and lets them fight without raising a trigger
    /// by hand. Either may win, so the checks are written for whichever unit falls.
    /// </summary>
    [Fact]
    public void On_level_4_a_wolf_and_a_farmer_fight_until_one_falls_and_the_other_goes_back_to_its_work()
    {
        using var run = new LevelRun("Level4");
        var farmer = run.Game.Scenes.FindAllOf<AiStateRope>()[0].SceneObject;
        var wolf = run.Game.Scenes.FindAllOf<AiStatePatrol>()[0].SceneObject;
        var place = Vector3.Normalize(farmer.Transform.Position);

        // The rest of the units far away, the saucer over the other side with nothing under it.
        foreach (var other in run.Game.Scenes.FindAllOf<NavAgent>())
        {
            if (other.SceneObject != farmer && other.SceneObject != wolf)
            {
                other.agent!.Warp(-place * run.SurfaceRadius);
            }
        }

        run.PutSaucerOver(-place);
        run.ClearAround(-place, 5f);
        run.ClearAround(place, 5f);
        // The wolf starts 25° from the farmer, and the two must find each other from there.
        wolf.GetComponent<NavAgent>()!.agent!.Warp(LevelRun.Beside(place, 25f) * run.SurfaceRadius);
        var log = new List<string>();
        // Both units get probes because the loser is not known yet. All probes write to one log,
        // so the exact comparison below also shows that the survivor's radars stayed on.
        foreach (var unit in new[] { farmer, wolf })
        {
            var radars = new List<TargetsRadar>();
            unit.GetComponentsInChildren(radars);
            foreach (var radar in radars)
            {
                var probe = radar.SceneObject.AddComponent<OffProbe>();
                probe.log = log;
                // Each pass of the loop has its own unit variable, so every probe describes the
                // unit its radar belongs to.
                probe.describe = () => Describe(unit);
            }
        }

        run.Game.RunUntil(() => Dead(farmer) || Dead(wolf), 60 * 30, "one of them falls");
        // The wait ended with at least one of them dead, so if the farmer lives the wolf must be
        // the fallen one.
        var (fallen, standing) = Dead(farmer) ? (farmer, wolf) : (wolf, farmer);
        // One more frame before the checks, which want the animator in its Die state and not just
        // the trigger set.
        run.Step();

        // The fallen: off the targetable layers first, then its radars off, then its agent, then its death.
        Assert.Equal([$"SignRadar off: layer 0, agent on, Die not set", $"AttackRadar off: layer 0, agent on, Die not set"], log);
        Assert.Equal(0, fallen.Layer);
        Assert.False(fallen.GetComponent<NavAgent>()!.agent!.Enabled);
        Assert.True(fallen.GetComponentInChildren<Animator>()!.IsInState("Die"));
        Assert.IsType<AiStateDie>(fallen.GetComponent<AiGraph>()!.CurrentState);

        var graph = standing.GetComponent<AiGraph>()!;
        run.Game.RunUntil(() => graph.CurrentState is AiStateRope or AiStatePatrol, 60 * 5, $"the {standing.Name} goes back to its work");
        // The survivor must return to its own kind of work: the rope state for the farmer, the
        // patrol for the wolf.
        Assert.True(graph.CurrentState is AiStateRope ? standing == farmer : standing == wolf);
        Assert.Empty(run.Game.Errors);
    }

    /// <summary>
    /// Kills a farmer first and only then offers him a cow in the beam, so a rope thrown at any
    /// checked frame would come from a dead unit.
    /// </summary>
    [Fact]
    public void A_fallen_farmer_throws_no_more_ropes()
    {
        using var run = new LevelRun("Level3");
        var farmer = run.Game.Scenes.FindAllOf<AiStateRope>()[0].SceneObject;
        var rope = farmer.GetComponentInChildren<Rope>(includeInactive: true)!;
        // Fetched while the farmer lives, since his death switches this object off and the search
        // here does not ask for inactive ones.
        var reach = farmer.GetComponentInChildren<FermerTrigger>()!;
        // One hit of 100 with no source must be enough to kill; the state check below fails first
        // if it is not.
        farmer.GetComponent<Hitpoints>()!.TakeDamage(100f, null);
        run.Step();
        Assert.IsType<AiStateDie>(farmer.GetComponent<AiGraph>()!.CurrentState);
        Assert.False(reach.SceneObject.ActiveInHierarchy);

        // The saucer in what was its reach, a cow in the beam: no rope, for as long as the cow is pulled.
        var under = LevelRun.Beside(farmer.Transform.Position, 20f);
        run.PutSaucerOver(under);
        run.ClearAround(under, 4f);
        var cow = run.Animals.First(a => a.SceneObject.Name.StartsWith("Cow", StringComparison.Ordinal));
        run.PlaceOnSurface(cow, under);
        // Stops early if the cow is destroyed, as there is nothing left to rope after that.
        for (var frame = 0; frame < 120 && !cow.IsDestroyed; frame++)
        {
            run.Step();
            Assert.False(rope.IsConnected, $"frame {frame}: the fallen farmer ropes");
            Assert.NotSame(rope, cow.ropeConnected);
        }
    }

    private static bool Dead(SceneObject unit) => unit.GetComponent<Hitpoints>()!.IsDead;

    /// <summary>
    /// Gives a unit's state as the exact text the fight test compares, such as "layer 0, agent on,
    /// Die not set". Die counts as set both while the trigger is pending and once the state is
    /// reached, so neither phase is missed.
    /// </summary>
    private static string Describe(SceneObject unit)
    {
        var agent = unit.GetComponent<NavAgent>()!.agent!;
        var animator = unit.GetComponentInChildren<Animator>()!;
        return $"layer {unit.Layer}, agent {(agent.Enabled ? "on" : "off")}, Die {(animator.IsTriggerSet("Die") || animator.IsInState("Die") ? "set" : "not set")}";
    }
}
