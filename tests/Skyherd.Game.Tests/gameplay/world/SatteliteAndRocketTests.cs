/*
 * Tests the satellite's hunt and its rockets: seeing the saucer starts a timer, the timer's limit
 * launches a rocket, and the rocket's arrival raises Defeat. Tests start from OnlySatellite, which
 * leaves one satellite with the saucer out of its view; LockOn then turns it over the saucer where
 * a hunt is wanted. Events are recorded with their physics times, so delays can be compared in
 * seconds. Two tests set the timer or the rocket's progress by hand, to hit a limit exactly
 * instead of waiting for it.
 */
using System.Numerics;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;

namespace Skyherd.Game.Tests.Gameplay.World;

/// <summary>Bound into a satellite's designer event lists by the tests: records the physics time of each call.</summary>
public sealed class SatteliteListener : Component
{
    public List<float> Detected { get; } = [];

    public List<float> Launched { get; } = [];

    public void UfoDetected() => Detected.Add(Time.ElapsedTime);

    public void RocketLaunched() => Launched.Add(Time.ElapsedTime);
}

[Collection("Engine")]
public sealed class SatteliteAndRocketTests
{
    /// <summary>
    /// Physics step in seconds. ValueBefore and the tolerances rely on it matching the step the
    /// engine really runs.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void A_saucer_kept_in_view_for_7_s_gets_two_rockets_each_raising_Defeat_once_a_second_after_launch()
    {
        using var run = new LevelRun("Level4");

        // With the screens' flow switched off, no lose screen ends the saucer's play at the first hit.
        run.Game.Scenes.FindFirst<Skyherd.Engine.Flow.FlowGraph>()!.Enabled = false;
        var (satellite, listener) = OnlySatellite(run);
        var defeats = RecordDefeats(run);
        var ufoLines = UfoLines(run);
        // All launch times below are measured from this moment, when the satellite first has the
        // saucer in view.
        var detectedAt = LockOn(run, satellite);

        // A flight is a rocket seen flying that was not flying in the frame before (rockets come from a pool).
        var rockets = new List<(Rocket Rocket, float LaunchedAt)>();
        var flying = new HashSet<Rocket>();
        var flownAway = false;
        // 8.2 s covers launches at about 3 s and 6 s and the second arrival at about 7 s, but ends
        // before a third launch could come at 9 s.
        while (run.Time.PhysicsTime - detectedAt < 7f + 1.2f)
        {
            run.Step();
            var now = run.Rockets;
            foreach (var rocket in now)
            {
                // Add returns true only for a rocket not already in the set, which marks the start
                // of a new flight.
                if (flying.Add(rocket))
                {
                    rockets.Add((rocket, run.Time.PhysicsTime));
                }
            }

            // Forgets rockets that stopped flying, so a pooled one that is launched again counts
            // as a new flight.
            flying.IntersectWith(now);

            if (!flownAway && rockets.Count == 2 && run.Time.PhysicsTime - rockets[1].LaunchedAt >= 0.5f)
            {
                flownAway = true;
                // Half-way through the second rocket's flight (not at its very arrival, where the float sums of
                // the steps decide which comes first), fly far away: the rocket is steered after the saucer and
                // still arrives.
                run.PutSaucerOver(-run.Saucer.Transform.Position);
            }
        }

        Assert.Equal(2, rockets.Count);
        // The times must match exactly: the launch event and the rocket's first appearance fall in
        // the same physics time.
        Assert.Equal(rockets.Select(r => r.LaunchedAt), listener.Launched);
        Assert.Equal(3f, listener.Launched[0] - detectedAt, 1);
        Assert.Equal(6f, listener.Launched[1] - detectedAt, 1);
        Assert.Equal(2, defeats.Count);
        // A flight lasts one second. The upper bound allows two more physics steps, and the
        // arrived rocket must be inactive.
        for (var i = 0; i < 2; i++)
        {
            // Times are sums of float steps: a second can read a hair short of 1.
            Assert.InRange(defeats[i].Time - rockets[i].LaunchedAt, 1f - 1e-3f, 1f + (2f * Step) + 1e-3f);
            Assert.False(rockets[i].Rocket.SceneObject.ActiveSelf);
        }

        // The first rocket went back to the satellite's pool on arrival and flew again as the second.
        Assert.Same(rockets[0].Rocket, rockets[1].Rocket);
        Assert.False(rockets[0].Rocket.IsDestroyed);

        // The first rocket met the saucer where it hovered; the second was steered after it across the planet.
        Assert.True(defeats[0].VisualToSaucer < 0.6f, $"the first rocket ended {defeats[0].VisualToSaucer} from the saucer");
        Assert.True(defeats[1].VisualToSaucer < 0.6f, $"the second rocket ended {defeats[1].VisualToSaucer} from the saucer");
        // One log line and one detection for both launches: the satellite reports the sighting,
        // not each rocket.
        Assert.Equal(ufoLines + 1, UfoLines(run));
        Assert.Single(listener.Detected);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void Leaving_the_volume_at_2_9_s_and_coming_back_starts_the_count_from_0()
    {
        using var run = new LevelRun("Level4");
        var (satellite, listener) = OnlySatellite(run);
        var ufoLines = UfoLines(run);
        var detectedAt = LockOn(run, satellite);
        // Stops 0.1 s short of the 3 s launch delay, so a count that was kept rather than reset
        // would fire almost at once on return.
        RunPhysicsUntil(run, () => run.Time.PhysicsTime - detectedAt >= 2.9f, 3.5f);
        Assert.InRange(satellite.currentTimer, 2.88f, 2.92f);

        var over = run.Saucer.Transform.Position;
        run.PutSaucerOver(LevelRun.Beside(over, 90f));
        run.StepPhysics(3);
        Assert.False(satellite.findUfo);
        Assert.Equal(0f, satellite.currentTimer);

        // The saucer goes to wherever the satellite is now, as it may have turned in the meantime.
        run.PutSaucerOver(satellite.satteliteVisual!.Position);
        RunPhysicsUntil(run, () => satellite.findUfo);
        var backAt = run.Time.PhysicsTime;
        RunPhysicsUntil(run, () => listener.Launched.Count > 0, 5f);

        // A full 3 s passes again after the return, and below the second sighting counts as a new
        // detection.
        Assert.Equal(3f, listener.Launched[0] - backAt, 1);
        Assert.Equal(2, listener.Detected.Count);
        Assert.Equal(ufoLines + 2, UfoLines(run));
    }

    [Fact]
    public void Flying_out_at_full_stick_escapes_before_the_launch()
    {
        using var run = new LevelRun("Level4");
        var (satellite, listener) = OnlySatellite(run);
        LockOn(run, satellite);

        // Presses the stick and drags it 200 to the right, then holds it there for the rest of the
        // test.
        run.Game.Host.Input.PointerDown(270, 700);
        run.Game.Host.Input.PointerMove(270 + 200, 700);
        // The saucer must be out of view within 2.5 s, before the 3 s launch delay is over.
        RunPhysicsUntil(run, () => !satellite.findUfo, 2.5f);
        // Running on for longer than a whole launch delay would reveal a launch that was still
        // pending.
        run.Game.Host.StepSeconds(4f);

        Assert.Empty(listener.Launched);
        Assert.False(satellite.findUfo);
        Assert.Empty(run.Rockets);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_rocket_is_launched_in_the_step_where_the_timer_reaches_the_limit_equality_included(bool justBelow, bool launches)
    {
        using var run = new LevelRun("Level4");
        var (satellite, listener) = OnlySatellite(run);
        LockOn(run, satellite);
        var limit = satellite.timerToLounch;

        // One step must now bring the timer exactly to the limit, or to just under it, so the two
        // rows differ only by float rounding.
        satellite.currentTimer = ValueBefore(limit, justBelow);
        run.StepPhysics();

        Assert.Equal(launches ? 1 : 0, listener.Launched.Count);
        Assert.Equal(launches ? 1 : 0, run.Rockets.Count);
        if (launches)
        {
            Assert.Equal(0f, satellite.currentTimer);
        }
        else
        {
            // Without a launch the timer keeps its value, which must be below the limit by no more
            // than rounding.
            Assert.InRange(satellite.currentTimer, limit - 1e-5f, MathF.BitDecrement(limit));
        }
    }

    [Fact]
    public void A_rocket_ends_only_past_progress_1_and_raises_Defeat_once_even_with_several_steps_in_its_last_frame()
    {
        using var run = new LevelRun("Level4");
        var (satellite, _) = OnlySatellite(run);
        var defeats = RecordDefeats(run);
        var rocket = Launch(run, satellite);

        // The next step brings progress to exactly 1, which must not end the flight yet.
        rocket.progress = ValueBefore(1f, justBelow: false);
        run.StepPhysics();
        Assert.Equal(1f, rocket.progress);
        Assert.Empty(defeats);

        // A frame of 0.1 s holds several 0.02 s physics steps. The first takes progress past 1,
        // and the others must not raise Defeat again.
        run.Game.Host.FrameTime = 5f * Step;
        run.Step();
        Assert.Single(defeats);
        Assert.True(rocket.IsDestroyed);
        run.Step(3);
        Assert.Single(defeats);
    }

    [Fact]
    public void A_rocket_straight_above_the_saucer_flies_down_without_NaN_and_a_new_satellite_holds_still_until_its_first_aim()
    {
        using var run = new LevelRun("Level4");
        var (satellite, _) = OnlySatellite(run);
        var defeats = RecordDefeats(run);

        // The saucer sits over the north pole: a rocket over it looks straight along the world up.
        run.PutSaucerOver(Vector3.UnitY);
        // Created directly instead of launched by the satellite, so it is destroyed on arrival,
        // which is what ends the loop below.
        var rocket = EngineObject.Instantiate(satellite.rocket!, Vector3.UnitY * 14f, Quaternion.Identity).GetComponent<Rocket>()!;
        while (!rocket.IsDestroyed)
        {
            run.Step();
            Assert.True(Finite(rocket.Transform.Rotation) && Finite(rocket.rocketVisual!.Rotation) && Finite(rocket.rocketVisual.Position), "a rotation or position went NaN");
        }

        Assert.Single(defeats);
        Assert.True(defeats[0].VisualToSaucer < 0.6f);

        // The copy is made while its source still exists; the source is then destroyed so that one
        // satellite remains.
        var fresh = EngineObject.Instantiate(satellite.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<Sattelite>()!;
        EngineObject.DestroyImmediate(satellite.SceneObject);
        run.Step();
        // The side opposite the new satellite is out of its view, so what follows shows its
        // search, not a lock on the saucer.
        run.PutSaucerOver(-fresh.satteliteVisual!.Position);
        run.StepPhysics(2);
        Assert.False(fresh.findUfo);
        var first = fresh.Transform.Rotation;
        Assert.NotEqual(Quaternion.Identity, first);
        // A target still at its default means no aim has been chosen, so the rotation must hold
        // through the next 20 steps.
        Assert.Equal(default, fresh.targetRotation);
        run.StepPhysics(20);
        Assert.Equal(first, fresh.Transform.Rotation);

        RunPhysicsUntil(run, () => fresh.targetRotation != default, 5.5f);
        var before = fresh.Transform.Rotation;
        run.StepPhysics();
        // After the first aim, one step must turn the satellite by a visible amount but by no more
        // than its search speed allows.
        Assert.InRange(MathEx.Angle(before, fresh.Transform.Rotation), 1e-4f, (fresh.findSpeed * Step) + 1e-3f);
    }

    /// <summary>
    /// Removes the second satellite so that its launches and log lines cannot mix with those under
    /// test, and binds a listener to the first.
    /// </summary>
    private static (Sattelite Satellite, SatteliteListener Listener) OnlySatellite(LevelRun run)
    {
        var satellites = run.Satellites;
        Assert.Equal(2, satellites.Count);
        EngineObject.DestroyImmediate(satellites[1].SceneObject);
        var satellite = satellites[0];
        var listener = new SceneObject("Listener").AddComponent<SatteliteListener>();
        satellite.OnUfoDetected.Add(listener, nameof(SatteliteListener.UfoDetected));
        satellite.OnRocketLounch.Add(listener, nameof(SatteliteListener.RocketLaunched));

        // Out of view to begin with: the saucer goes to the side the satellite is not over.
        run.PutSaucerOver(-satellite.satteliteVisual!.Position);
        run.StepPhysics(2);
        Assert.False(satellite.findUfo);
        return (satellite, listener);
    }

    /// <summary>Turns the satellite over the saucer and runs until it has seen it; returns that physics time.</summary>
    private static float LockOn(LevelRun run, Sattelite satellite)
    {
        // Copying the saucer's rotation puts the satellite on the saucer's side of the planet; the
        // wait then lets it notice.
        satellite.Transform.Rotation = run.Saucer.Transform.Rotation;
        RunPhysicsUntil(run, () => satellite.findUfo);
        return run.Time.PhysicsTime;
    }

    private static Rocket Launch(LevelRun run, Sattelite satellite)
    {
        // A rocket made this way has no target until a frame has run, so the step must come before
        // the check.
        var rocket = EngineObject.Instantiate(satellite.rocket!, satellite.satteliteVisual!.Position, Quaternion.Identity).GetComponent<Rocket>()!;
        run.Step();
        Assert.Same(run.Saucer.Transform, rocket.target);
        return rocket;
    }

    private static List<(float Time, float VisualToSaucer)> RecordDefeats(LevelRun run)
    {
        var defeats = new List<(float, float)>();
        GlobalEventsSystem.Instance!.Subscribe(GlobalEventType.Defeat, () =>
        {
            // The handler relies on Defeat being raised while the arriving rocket is still listed
            // with progress above 1; otherwise there is nothing to measure.
            var ending = run.Rockets.Find(r => r.progress > 1f)!;
            defeats.Add((run.Time.PhysicsTime, Vector3.Distance(ending.rocketVisual!.Position, run.Saucer.Transform.Position)));
        });
        return defeats;
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds returns at once.
    /// Running out of time fails the test.
    /// </summary>
    private static void RunPhysicsUntil(LevelRun run, Func<bool> condition, float seconds = 1f)
    {
        var end = run.Time.PhysicsTime + seconds;
        while (!condition())
        {
            Assert.True(run.Time.PhysicsTime < end, $"not reached within {seconds} s of physics time");
            run.StepPhysics();
        }
    }

    /// <summary>The float from which one physics step's time reaches exactly <paramref name="limit"/>, or the largest one that falls short.</summary>
    private static float ValueBefore(float limit, bool justBelow)
    {
        // Rounding can make limit - Step + Step miss the limit, so the two loops move the value
        // one float at a time until the sum is exact. With justBelow, the last loop goes on down
        // until the sum is under the limit.
        var value = limit - Step;
        while (value + Step > limit)
        {
            value = MathF.BitDecrement(value);
        }

        while (value + Step < limit)
        {
            value = MathF.BitIncrement(value);
        }

        Assert.Equal(limit, value + Step);
        while (justBelow && value + Step >= limit)
        {
            value = MathF.BitDecrement(value);
        }

        return value;
    }

    private static int UfoLines(LevelRun run) => run.Game.Infos.Count(m => m == "Ufo detected");

    /// <summary>
    /// The length check also rejects a quaternion that is finite but near zero, which is no
    /// rotation; a valid one has squared length 1.
    /// </summary>
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 0.5f;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
