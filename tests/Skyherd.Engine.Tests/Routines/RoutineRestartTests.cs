/*
 * Checks that a routine handle can be given a new body with Restart, whether its old run is
 * waiting, finished or executing at that moment. A restart runs the new body at once up to its
 * first wait, and whatever the old run was waiting for must not touch the new one. TestEngine
 * records the named steps, and the Steps filter removes the owner's and the simulation's own
 * events, leaving the routine's.
 */
using System.Collections;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Routines;

[Collection("Engine")]
public sealed class RoutineRestartTests
{
    /// <summary>
    /// The word "frame" has no case of its own in the switch and becomes a null wait, which resumes
    /// in the next frame.
    /// </summary>
    public static TheoryData<string> Waits => ["frame", "end of frame", "physics step"];

    [Theory]
    [MemberData(nameof(Waits))]
    public void Restart_RunsTheSameHandleAgain_AndThePreviousRunsWaitIsDropped(string kind)
    {
        using var engine = new TestEngine();
        engine.Engine.Physics = new RecordingSimulation(engine);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        object? wait = kind switch
        {
            "end of frame" => WaitEndOfFrame.Instance,
            "physics step" => WaitPhysicsStep.Instance,
            _ => null,
        };
        // Two waits make three recorded steps: number 0 before the first wait and one after each
        // wait.
        var routine = owner.StartRoutine(engine.Steps("Old", wait, wait));
        engine.Drain();

        // Both runs wait in the same list: the old entry must not advance the new run a second time.
        routine.Restart(engine.Steps("New", wait, wait));
        Assert.Equal(["New.0"], Steps(engine.Drain()));
        Assert.True(routine.IsRunning);
        // If the old entry still counted, New.1 and New.2 would both turn up in this one frame.
        Assert.Equal(["New.1"], Steps(engine.Run()));
        Assert.Equal(["New.2"], Steps(engine.Run()));
        Assert.False(routine.IsRunning);

        // A finished routine runs again too, and ends normally.
        routine.Restart(engine.Steps("Again", wait));
        Assert.Equal(["Again.0", "Again.1"], Steps(engine.Run(3)));
        Assert.False(routine.IsRunning);
        owner.StopAllRoutines();
        // A restart after StopAllRoutines must tie the routine to its owner again, or the second
        // StopAllRoutines would miss it and "Last.1" would appear.
        routine.Restart(engine.Steps("Last", [null]));
        owner.StopAllRoutines();
        Assert.False(routine.IsRunning);
        Assert.Equal(["Last.0"], Steps(engine.Run(2)));
    }

    [Fact]
    public void ARoutineRestartedByItsOwnBody_RunsOnlyTheNewBody()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        Routine? routine = null;
        routine = owner.StartRoutine(SelfRestarting());
        engine.Drain();

        // New.0 is recorded while the old body is still executing. New.1 must not follow in this
        // same frame.
        Assert.Equal(["Old.1", "New.0"], Steps(engine.Run()));
        Assert.Equal(["New.1"], Steps(engine.Run(3)));
        Assert.False(routine.IsRunning);

        IEnumerator SelfRestarting()
        {
            yield return null;
            engine.Record("Old.1");
            // The handle is assigned by now: StartRoutine returned at the first yield, and this
            // line runs a frame later.
            routine!.Restart(engine.Steps("New", [null]));
            // The old body still runs on to this yield, but its wait must be ignored, so "Old.2"
            // is never recorded.
            yield return WaitEndOfFrame.Instance;
            engine.Record("Old.2");
        }
    }

    [Fact]
    public void Restart_OnAnInactiveOwner_RunsNothing_AndWarns()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var routine = owner.StartRoutine(engine.Steps("Old", null, null));
        owner.SceneObject.SetActive(false);
        engine.Drain();

        routine.Restart(engine.Steps("New", [null]));
        // Reactivating the owner must not bring the refused run to life, nor the old one that
        // ended with the deactivation.
        owner.SceneObject.SetActive(true);

        Assert.False(routine.IsRunning);
        Assert.Empty(Steps(engine.Run(2)));
        Assert.Contains(engine.Warnings, w => w.Contains("Owner", StringComparison.Ordinal));
    }

    private static List<string> Steps(List<string> events)
        => events.Where(e => !e.StartsWith("Owner.", StringComparison.Ordinal) && !e.StartsWith("Simulation.", StringComparison.Ordinal)).ToList();
}
