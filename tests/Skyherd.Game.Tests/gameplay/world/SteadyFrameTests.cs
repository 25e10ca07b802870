/*
 * Measures managed allocations in a busy frame, with a satellite warning, threat marker, take
 * callout, particles and a moving saucer all active at once. The scene is first brought into that
 * state and checked, then single frames are measured, counting only those without a physics step.
 */
using System.Numerics;
using Kestrix.Interface;
using Skyherd.Engine;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_frame_with_a_warning_a_marker_a_callout_sparks_and_the_camera_following_allocates_nothing_outside_physics()
    {
        using var run = new LevelRun("Level5");
        var satellite = run.Satellites[0];
        var saucer = run.Saucer.Transform;
        // Tilted 22 degrees off the saucer, the satellite is not straight overhead but still sees
        // it.
        satellite.Transform.Rotation = MathEx.AngleAxis(22f, saucer.Forward) * saucer.Rotation;
        run.Game.RunUntil(() => satellite.findUfo, 60, "the satellite sees the saucer");
        var cow = run.Animals[0];
        cow.Transform.Position = saucer.Position - (saucer.Up * 1.2f);
        run.Game.RunUntil(() => cow.IsDestroyed, 30, "the saucer takes the animal");
        run.Game.Host.Input.KeyDown(Skyherd.Engine.Input.Key.Left);
        run.Step(10);

        // If these effects were not showing, a result of zero would prove nothing.
        Assert.True(run.Game.Scenes.FindFirst<ThreatMarkers>()!.ShownCount > 0);
        Assert.True(run.Game.Scenes.FindFirst<TakeCallouts>()!.ShowingCount > 0);
        Assert.True(run.Saucer.GetComponent<SaucerEffects>()!.particles!.ParticleCount > 0);

        // Frames in which no physics step runs show what the frame's own steps allocate.
        var most = 0L;
        var counted = 0;
        // Tries up to 24 frames and stops after four without physics.
        for (var i = 0; i < 24 && counted < 4; i++)
        {
            var steps = run.Time.PhysicsStepCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (run.Time.PhysicsStepCount == steps)
            {
                counted++;
                // The largest value is kept, so one allocating frame is enough to fail.
                most = Math.Max(most, allocated);
            }
        }

        Assert.True(counted > 0, "every frame ran a physics step");
        Assert.Equal(0, most);
        // The warning must still be on after the measured frames.
        Assert.True(satellite.GetComponentInChildren<SatelliteWarning>()!.IsWarning);
    }
}
