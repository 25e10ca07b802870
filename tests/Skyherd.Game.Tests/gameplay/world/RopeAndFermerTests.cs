/*
 * Tests how a farmer's rope competes with the saucer's beam for an animal: when it takes hold,
 * what its spring and line do meanwhile, and what makes it let go. The common set-up places the
 * saucer 28 degrees from the farmer, clears other animals from beneath it and puts the chosen one
 * there, so beam and rope meet on a known animal. Start and end events are collected as strings
 * and compared in order. Other tests call Activate directly to check who may hold an animal,
 * without waiting for the beam.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Physics;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class RopeAndFermerTests
{
    /// <summary>Degrees between a farmer and the saucer's ground point in the rescue set-ups: in reach, off the beam.</summary>
    private const float RescueAngle = 28f;

    [Fact]
    public void A_farmer_in_reach_ropes_the_pulled_animal_drags_it_back_and_lets_go_when_it_leaves_the_beam()
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var cow = Cow(run);
        // Listening starts before the cow enters the beam, so the first start event cannot be
        // missed.
        var heard = Listen(farmer);
        var under = SaucerInReach(run, farmer, cow);
        run.PlaceOnSurface(cow, under);

        run.Game.RunUntil(() => rope.IsConnected, 120, "the rope holds the cow");
        Assert.Equal(["start"], heard);
        Assert.Same(farmer.target, run.Saucer.GetComponent<Collider>());
        Assert.Same(cow.rigid, rope.spring!.connectedBody);
        Assert.Same(rope, cow.ropeConnected);
        Assert.True(rope.SceneObject.ActiveSelf);

        // The wait condition below updates this as a side effect, so it also covers the check in
        // which the cow has just left the beam.
        var farthest = 0f;
        run.Game.RunUntil(
            () =>
            {
                farthest = MathF.Max(farthest, Horizontal(cow.Transform.Position - run.Saucer.Transform.Position, under));
                return !cow.isTriggeredBeam;
            },
            600,
            "the cow is dragged out of the beam");

        // Rules out the other way a pull can end, with the saucer taking the cow.
        Assert.False(cow.IsDestroyed);
        Assert.True(farthest > 1.5f, $"the cow was dragged {farthest} from the beam's axis");
        Assert.Equal(["start", "end"], heard);
        Assert.False(rope.IsConnected);
        Assert.False(rope.SceneObject.ActiveSelf);
        // Letting go must clear both ends of the link: the cow's reference to the rope and the
        // spring's reference to the cow's body.
        Assert.Null(cow.ropeConnected);
        Assert.Null(rope.spring.connectedBody);
        Assert.Empty(run.Game.Errors);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(35f)]
    public void A_roped_animal_is_dragged_out_of_the_beam_or_taken_within_three_seconds(float degrees)
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var cow = Cow(run);
        // At these angles either outcome is accepted; only the time limit and the freed rope are
        // checked.
        var under = LevelRun.Beside(farmer.Transform.Position, degrees);
        run.PutSaucerOver(under);
        run.ClearAround(under, 3f, cow);
        run.PlaceOnSurface(cow, under);
        run.Game.RunUntil(() => rope.IsConnected, 120, $"the rope holds the cow {degrees} degrees off");
        // The three seconds count from the moment the rope holds, in physics time, not from the
        // start of the pull.
        var roped = run.Time.PhysicsTime;

        run.Game.RunUntil(() => cow.IsDestroyed || !cow.isTriggeredBeam, 200, $"the cow {degrees} degrees off is taken or leaves the beam");

        var outcome = cow.IsDestroyed ? "taken" : "released";
        var seconds = run.Time.PhysicsTime - roped;
        Assert.True(seconds <= 3f, $"{outcome} after {seconds:F2} s");
        Assert.False(rope.IsConnected);
    }

    [Fact]
    public void An_animal_taken_while_roped_releases_the_rope_after_that_frame_and_the_line_followed_it_till_then()
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var cow = Cow(run);
        var heard = Listen(farmer);
        var under = SaucerInReach(run, farmer, cow);
        run.PlaceOnSurface(cow, under);
        run.Game.RunUntil(() => rope.IsConnected, 120, "the rope holds the cow");

        // Into the saucer's body: the contact takes the cow in the next physics step. The shipped spring would
        // yank it straight back out of the saucer's reach, so it goes slack; the rope still holds the cow.
        rope.spring!.spring = 0f;
        rope.spring.damper = 0f;
        var saucer = run.Saucer.Transform;
        cow.Transform.Position = saucer.Position - (saucer.Up * 1f);
        run.Game.RunUntil(() => cow.IsDestroyed, 20, "the saucer takes the cow");

        // At this point the cow is gone but the rope has not reacted yet: no end event has come
        // and its object is still shown.
        Assert.Equal(["start"], heard);
        Assert.True(rope.SceneObject.ActiveSelf);
        // Point 0 of the line sits at the rope itself and point 1 at the animal, so point 1 must
        // now be near the saucer.
        Assert.Equal(rope.Transform.Position, rope.line!.GetPosition(0));
        Assert.True(Vector3.Distance(rope.line.GetPosition(1), saucer.Position) < 1.5f, "point 1 followed the cow to the saucer");

        // One more frame lets the rope notice that its animal is gone and release.
        run.Step();

        Assert.Equal(["start", "end"], heard);
        Assert.False(rope.SceneObject.ActiveSelf);
        Assert.False(rope.IsConnected);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void Two_animals_pulled_at_once_both_take_the_rope_and_the_spring_holds_the_later_in_scene_order()
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var animals = run.Animals;
        var (first, second) = (animals[0], animals[1]);
        var heard = Listen(farmer);
        var under = SaucerInReach(run, farmer, first, second);
        // The two animals stand 2 degrees to either side of the ground point, so both are lifted
        // together.
        run.PlaceOnSurface(first, LevelRun.Beside(under, -2f));
        run.PlaceOnSurface(second, LevelRun.Beside(under, 2f));

        run.Game.RunUntil(() => heard.Count > 0, 120, "the rope takes hold");

        // The wait stops as soon as anything is heard, so two starts here mean both animals were
        // roped before the condition was next checked.
        Assert.Equal(["start", "start"], heard);
        // The spring has a single connected body, so the later animal replaces the earlier one
        // there, while both still refer to the rope.
        Assert.Same(second.rigid, rope.spring!.connectedBody);
        Assert.Same(rope, first.ropeConnected);
        Assert.Same(rope, second.ropeConnected);
    }

    /// <summary>
    /// Each row is one starting state for Activate. With "other", for example, the call returns
    /// false, raises only the end event and leaves this rope hidden.
    /// </summary>
    public static TheoryData<string, bool, string[], bool> Throws => new()
    {
        // held by, result, events heard, rope shown after
        { "none", true, ["start"], true },
        { "this", false, [], true },
        { "other", false, ["end"], false },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void Activate_takes_a_free_animal_leaves_its_own_alone_and_gives_way_to_another_farmers_rope(string heldBy, bool expected, string[] events, bool shown)
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var (_, otherRope) = FarmerAndRope(run, 1);
        var cow = Cow(run);
        if (heldBy == "this")
        {
            Assert.True(rope.Activate(cow));
        }
        else if (heldBy == "other")
        {
            Assert.True(otherRope.Activate(cow));
        }

        // Remembers the body held before the call, so the "this" case can show that a repeated
        // Activate leaves it unchanged.
        var spring = rope.spring!.connectedBody;
        // Subscribing after the set-up keeps the start event of the first Activate out of the
        // list.
        var heard = Listen(farmer);

        Assert.Equal(expected, rope.Activate(cow));

        Assert.Equal(events, heard);
        Assert.Equal(shown, rope.SceneObject.ActiveSelf);
        Assert.Same(heldBy == "other" ? otherRope : rope, cow.ropeConnected);
        Assert.Same(heldBy == "other" ? null : cow.rigid, rope.spring.connectedBody);
        if (heldBy == "this")
        {
            Assert.Same(spring, rope.spring.connectedBody);
        }
    }

    [Fact]
    public void In_reach_an_animal_held_by_another_farmer_hides_this_rope_every_step_it_is_pulled()
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var (_, otherRope) = FarmerAndRope(run, 1);
        var cow = Cow(run);
        var under = SaucerInReach(run, farmer, cow);
        run.PlaceOnSurface(cow, under);
        // The other rope must take the cow before any step runs, or this farmer could rope it
        // first.
        Assert.True(otherRope.Activate(cow));

        // The other farmer may stand anywhere on the planet: its slack rope only marks the cow as taken.
        otherRope.spring!.spring = 0f;
        otherRope.spring.damper = 0f;
        var heard = Listen(farmer);
        // Both conditions are needed: the farmer acts only with the saucer as its target and an
        // animal being pulled.
        run.Game.RunUntil(() => cow.IsMagneting && farmer.target is not null, 60, "the cow is pulled with the saucer in reach");

        var start = run.Time.PhysicsStepCount;
        // Drops the end events already raised while waiting, so that only the counted steps
        // remain.
        heard.Clear();
        run.StepPhysics(5);

        Assert.True(cow.IsMagneting);
        // The expected number comes from the step counter: five physics steps must give five end
        // events.
        Assert.Equal(Enumerable.Repeat("end", (int)(run.Time.PhysicsStepCount - start)), heard);
        Assert.False(rope.SceneObject.ActiveSelf);
        Assert.Same(otherRope, cow.ropeConnected);
    }

    [Fact]
    public void Out_of_reach_or_with_nothing_pulled_the_rope_keeps_its_state_and_an_animal_roped_stays_roped()
    {
        using var run = new LevelRun("Level3");
        var (farmer, rope) = FarmerAndRope(run, 0);
        var cow = Cow(run);
        var heard = Listen(farmer);

        // In reach, nothing in the beam: nothing happens to the hidden rope.
        var under = LevelRun.Beside(farmer.Transform.Position, RescueAngle);
        run.PutSaucerOver(under);
        run.ClearAround(under, 4f);
        run.StepPhysics(10);
        Assert.NotNull(farmer.target);
        // Having a target is not enough: with no animal pulled, the direct call reports false and
        // raises nothing.
        Assert.False(farmer.TrySaveCows());
        Assert.Empty(heard);
        Assert.False(rope.SceneObject.ActiveSelf);

        // Roped, then the saucer flies out of reach with the cow in its beam: the rope holds on.
        run.PlaceOnSurface(cow, under);
        run.Game.RunUntil(() => rope.IsConnected, 120, "the rope holds the cow");
        // At 60 degrees the saucer is beyond the farmer's reach, unlike the 28 degrees used above.
        run.PutSaucerOver(LevelRun.Beside(farmer.Transform.Position, 60f));
        // The cow is moved along by hand, since leaving the beam would release the rope and hide
        // what is tested here.
        cow.Transform.Position = run.Saucer.Transform.Position - (run.Saucer.Transform.Up * 3.5f);
        run.StepPhysics(3);

        Assert.Null(farmer.target);
        Assert.True(cow.isTriggeredBeam);
        Assert.True(rope.IsConnected);
        Assert.Equal(["start"], heard);
    }

    /// <summary>
    /// Takes the farmer by its place in the level's list; the level must have that many farmers,
    /// each with a rope.
    /// </summary>
    private static (FermerTrigger Farmer, Rope Rope) FarmerAndRope(LevelRun run, int index)
    {
        var farmer = run.Farmers[index];
        return (farmer, farmer.rope!);
    }

    /// <summary>Puts the saucer over a ground point in the farmer's reach but off its beam, clearing every animal but <paramref name="keep"/> from around it.</summary>
    private static Vector3 SaucerInReach(LevelRun run, FermerTrigger farmer, params GroundMovedObject[] keep)
    {
        var under = LevelRun.Beside(farmer.Transform.Position, RescueAngle);
        run.PutSaucerOver(under);
        run.ClearAround(under, 3f, keep);
        return under;
    }

    /// <summary>
    /// Picks the first animal whose name begins with "Cow" and throws if the level has none.
    /// </summary>
    private static GroundMovedObject Cow(LevelRun run)
        => run.Animals.First(a => a.SceneObject.Name.StartsWith("Cow", StringComparison.Ordinal));

    /// <summary>
    /// The returned list stays live: the handlers go on adding to it, so tests can compare it at
    /// several moments or clear it between phases.
    /// </summary>
    private static List<string> Listen(FermerTrigger farmer)
    {
        // Subscribed long after the trigger's creation: the forwarding must still reach these.
        var heard = new List<string>();
        farmer.OnRopeStart += () => heard.Add("start");
        farmer.OnRopeEnd += () => heard.Add("end");
        return heard;
    }

    /// <summary>
    /// Length of the offset with its part along up removed. For offset (3, 4, 0) and up (0, 2, 0),
    /// u is (0, 1, 0), the dot product is 4, (3, 0, 0) remains and the result is 3. Up may have any
    /// length but zero.
    /// </summary>
    private static float Horizontal(Vector3 offset, Vector3 up)
    {
        var u = Vector3.Normalize(up);
        return (offset - (u * Vector3.Dot(offset, u))).Length();
    }
}
