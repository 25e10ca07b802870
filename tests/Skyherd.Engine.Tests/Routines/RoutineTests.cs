/*
 * Checks when routines start, resume and end, measured against the other work of a frame.
 * TestEngine logs each call as text: Run plays frames and returns what was logged, and Drain
 * empties the log beforehand, so that steps recorded at the start do not mix with later ones. A
 * frame goes through the physics step, the frame step, waiting routines, the after-frame step and
 * last the end-of-frame waits. Endless routines built with Forever serve where something other
 * than their own body must end them.
 */
using System.Collections;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Routines;

[Collection("Engine")]
public sealed class RoutineTests
{
    [Fact]
    public void StartRoutine_RunsSynchronouslyUpToTheFirstWait_ThenResumesInTheNextFramesRoutinePass()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();

        var routine = owner.StartRoutine(engine.Steps("R", null, null));
        engine.Record("returned");

        // R.0 stands before "returned", which shows that the body starts inside the StartRoutine
        // call and not in the next routine pass.
        Assert.Equal(["R.0", "returned"], engine.Drain());
        Assert.True(routine.IsRunning);
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "R.1", "Owner.AfterFrame"], engine.Run());
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "R.2", "Owner.AfterFrame"], engine.Run());
        // The handle stops running in the frame where the body passes its last wait, with no extra
        // frame needed.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void ARoutineStartedInsideAFrameStep_WaitsForTheNextFrame()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        // The frame step comes before the routine pass of the same frame, so a wait made here must
        // be held back from that pass. Otherwise R.1 would follow R.0 at once.
        engine.Once("Owner.Frame", o => o.StartRoutine(engine.Steps("R", [null])));

        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "R.0", "Owner.AfterFrame"], engine.Run());
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "R.1", "Owner.AfterFrame"], engine.Run());
    }

    [Fact]
    public void WaitEndOfFrame_ResumesAfterTheAfterFrameSteps_OfTheSameFrame()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        engine.Once("Owner.Frame", o => o.StartRoutine(engine.Steps("R", WaitEndOfFrame.Instance, WaitEndOfFrame.Instance)));

        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "R.0", "Owner.AfterFrame", "R.1"], engine.Run());
        // The second wait was made during the first frame's end-of-frame pass and must not be
        // served by that same pass.
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "Owner.AfterFrame", "R.2"], engine.Run());
    }

    [Fact]
    public void WaitPhysicsStep_ResumesAfterTheSimulation_AndWaitsWhileNoStepRuns()
    {
        using var engine = new TestEngine();
        engine.Engine.Physics = new RecordingSimulation(engine);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        owner.StartRoutine(engine.Steps("R", WaitPhysicsStep.Instance, WaitPhysicsStep.Instance));
        engine.Drain();

        Assert.Equal(
            ["Owner.PhysicsStep", "Simulation.Step", "R.1", "Owner.Frame", "Owner.AfterFrame"],
            engine.Run());
        // A time scale of 0 means no physics step runs, so five frames pass without R.2. With the
        // scale back at 1, it resumes right after the next simulation step and before the frame
        // step.
        engine.Engine.Time.TimeScale = 0f;
        Assert.DoesNotContain("R.2", engine.Run(5));
        engine.Engine.Time.TimeScale = 1f;
        Assert.Equal(["Owner.PhysicsStep", "Simulation.Step", "R.2"], engine.Run().Take(3));
    }

    [Fact]
    public void WaitUntilAndWaitWhile_CheckTheirConditionOncePerFrame_FromTheNextFrameOn()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        // The condition of the first routine already holds when it starts, yet it still waits for
        // a frame. The second is held by the same value until it turns false.
        var open = true;
        var until = owner.StartRoutine(engine.Steps("Until", new WaitUntil(() => open)));
        var whileOpen = owner.StartRoutine(engine.Steps("While", new WaitWhile(() => open)));
        engine.Drain();

        Assert.Contains("Until.1", engine.Run());
        Assert.DoesNotContain("While.1", engine.Run(3));
        open = false;
        Assert.Contains("While.1", engine.Run());
        Assert.False(until.IsRunning);
        Assert.False(whileOpen.IsRunning);
    }

    [Fact]
    public void YieldingAnotherRoutine_WaitsUntilItEnds()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        // The inner routine is already running on its own when the outer one yields its handle, so
        // the outer only waits for it and does not start or advance it.
        var inner = owner.StartRoutine(engine.Steps("Inner", null, null, null));

        owner.StartRoutine(engine.Steps("Outer", inner));
        Assert.Equal(["Inner.0", "Outer.0"], engine.Drain());

        var resumed = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            resumed.AddRange(engine.Run().Where(e => e.StartsWith("Inner.", StringComparison.Ordinal) || e.StartsWith("Outer.", StringComparison.Ordinal)));
        }

        // Inner needs three frames for its three waits, and Outer.1 may come only after Inner.3.
        // The six frames leave room for that and would show any step run twice.
        Assert.Equal(["Inner.1", "Inner.2", "Inner.3", "Outer.1"], resumed);
    }

    [Fact]
    public void ANestedEnumerator_RunsInline_WaitsIncluded_ThenTheOuterGoesOn()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();

        owner.StartRoutine(Nesting(engine));

        Assert.Equal(["Outer.before", "Inner.0"], engine.Drain());
        Assert.Contains("Inner.1", engine.Run());
        // The outer body goes on in the same frame in which the inner one ends, so nesting costs
        // no additional frame.
        Assert.Equal(["Inner.2", "Outer.after"], engine.Run().Where(e => !e.StartsWith("Owner.", StringComparison.Ordinal)));
    }

    [Fact]
    public void StopRoutineAndStopAllRoutines_EndThem_WithoutAnotherStep()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        var other = TestEngine.Spawn<Probe>("Other");
        engine.Run();
        var a = owner.StartRoutine(Forever(engine, "A"));
        var b = owner.StartRoutine(Forever(engine, "B"));
        var c = owner.StartRoutine(Forever(engine, "C"));
        var foreign = other.StartRoutine(Forever(engine, "Foreign"));
        engine.Run();

        owner.StopRoutine(a);
        // Stopping a routine through a component that did not start it has no effect, so Foreign
        // keeps resuming here and after StopAllRoutines.
        owner.StopRoutine(foreign);
        Assert.Equal(["B", "C", "Foreign"], Resumed(engine.Run()));
        owner.StopAllRoutines();
        Assert.Equal(["Foreign"], Resumed(engine.Run()));

        Assert.False(a.IsRunning || b.IsRunning || c.IsRunning);
        Assert.True(foreign.IsRunning);
    }

    public static TheoryData<string> Endings => ["destroy component", "destroy object", "deactivate object", "deactivate parent"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void RoutinesEnd_WhenTheirOwnerIsDestroyedOrItsObjectDeactivated(string ending)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Parent");
        // The owner hangs below the parent so that deactivating the parent alone reaches it.
        var owner = TestEngine.Spawn<Probe>("Owner", parent.Transform);
        engine.Run();
        var routines = new[]
        {
            owner.StartRoutine(Forever(engine, "Frame")),
            owner.StartRoutine(Forever(engine, "EndOfFrame", WaitEndOfFrame.Instance)),
            owner.StartRoutine(Forever(engine, "Physics", WaitPhysicsStep.Instance)),
            owner.StartRoutine(Forever(engine, "Seconds", new WaitSeconds(0.01f))),
        };
        // Every kind of wait must resume once before the ending, or the empty list below would
        // prove nothing. Distinct allows for one that resumes more than once in the frame.
        Assert.Equal(4, Resumed(engine.Run()).Distinct().Count());

        switch (ending)
        {
            case "destroy component":
                EngineObject.DestroyImmediate(owner);
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(owner.SceneObject);
                break;
            case "deactivate object":
                owner.SceneObject.SetActive(false);
                break;
            default:
                parent.SetActive(false);
                break;
        }

        Assert.Empty(Resumed(engine.Run(3)));
        // The handles must report the end as well, not merely stay silent.
        Assert.All(routines, r => Assert.False(r.IsRunning));
        if (ending.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Each deactivating case switched off just one of the two objects, so turning both on
            // covers either. Ended routines must stay ended after that.
            parent.SetActive(true);
            owner.SceneObject.SetActive(true);
            Assert.Empty(Resumed(engine.Run(3)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExceptionInARoutine_IsLoggedAndEndsIt_WhileTheLoopGoesOn(bool inItsCondition)
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var healthy = owner.StartRoutine(Forever(engine, "Healthy"));

        // The exception comes either from the wait's condition, which the engine evaluates, or
        // from the routine's own body. Both must end the routine in the same way.
        var failing = owner.StartRoutine(inItsCondition
            ? engine.Steps("Failing", new WaitUntil(() => throw new InvalidOperationException("routine broke")))
            : Failing(engine));
        engine.Run(3);

        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        // Three frames have run, so exactly one matching error also shows that the broken routine
        // was not tried again.
        Assert.Single(engine.Errors, e => e.Contains("routine broke", StringComparison.Ordinal));
        Assert.Equal(["Healthy"], Resumed(engine.Run()));
    }

    [Fact]
    public void YieldingATaskOrATweensCompletion_WaitsUntilItIsDone()
    {
        using var engine = new TestEngine(frameTime: 0.125f);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var completion = new TaskCompletionSource();
        var value = 0f;
        // At 0.125 a frame, a tween of 0.5 takes four frames.
        var tween = Tweening.Tweens.To(owner, () => value, v => value = v, 1f, 0.5f);

        owner.StartRoutine(engine.Steps("Task", completion.Task));
        owner.StartRoutine(engine.Steps("Tween", tween.WaitForCompletion()));
        engine.Drain();

        // The tween ends in the fourth frame's tween pass, after that frame's routine pass.
        Assert.DoesNotContain("Tween.1", engine.Run(4));
        Assert.True(tween.IsComplete);
        Assert.Contains("Tween.1", engine.Run());
        Assert.Equal(1f, value);
        // The task is unfinished until SetResult, so this routine stays waiting for as many frames
        // as pass, and resumes in the first one after it.
        Assert.DoesNotContain("Task.1", engine.Run(3));
        completion.SetResult();
        Assert.Contains("Task.1", engine.Run());
    }

    [Fact]
    public void StartRoutine_OnAnInactiveObject_RunsNothing_AndWarns()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        owner.SceneObject.SetActive(false);
        engine.Drain();

        var routine = owner.StartRoutine(engine.Steps("R", [null]));

        // The caller still gets a handle, but one that is not running, and since not even R.0 is
        // recorded, the body was never entered.
        Assert.False(routine.IsRunning);
        Assert.Empty(engine.Drain());
        Assert.Contains(engine.Warnings, w => w.Contains("Owner", StringComparison.Ordinal));
    }

    /// <summary>
    /// The wait comes before the record, so starting the routine logs nothing and each entry stands
    /// for one resume. A null wait means the next frame, and the same wait object is yielded again
    /// on every turn.
    /// </summary>
    private static IEnumerator Forever(TestEngine engine, string name, object? wait = null)
    {
        while (true)
        {
            yield return wait;
            engine.Record("resumed " + name);
        }
    }

    /// <summary>
    /// Keeps the entries written by Forever and cuts off their prefix, so "resumed B" becomes "B"
    /// and the events of the owners drop out.
    /// </summary>
    private static List<string> Resumed(List<string> events)
        => events.Where(e => e.StartsWith("resumed ", StringComparison.Ordinal)).Select(e => e["resumed ".Length..]).ToList();

    private static IEnumerator Nesting(TestEngine engine)
    {
        engine.Record("Outer.before");
        // Yields the enumerator itself rather than a started routine, which makes the engine run
        // its steps as part of this one.
        yield return engine.Steps("Inner", null, null);
        engine.Record("Outer.after");
    }

    private static IEnumerator Failing(TestEngine engine)
    {
        // This wait moves the exception out of the StartRoutine call and into a later frame's
        // routine pass.
        yield return null;
        engine.Record("Failing.resumed");
        throw new InvalidOperationException("routine broke");
    }
}
