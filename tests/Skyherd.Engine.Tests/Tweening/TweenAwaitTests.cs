/*
 * Checks the two ways to wait for the end of a tween: yielding WaitForCompletion in a routine and
 * awaiting WaitForCompletionAsync. Both are released by a kill as well as by completion, and the
 * task's result tells the two apart. Continuations need frames to run, so tests start the waiting
 * code first and then step the engine. WaitFor and Await are the waiting code, and they report
 * what they see on resuming.
 */
using System.Collections;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.Tests.TweeningTests;

[Collection("Engine")]
public sealed class TweenAwaitTests
{
    [Fact]
    public void ARoutineWaitingForATween_ResumesInTheRoutinePassAfterItCompletes()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var completedAt = -1L;
        // Made after frame 1, the tween spends frames 2, 3 and 4 on its 0.3 seconds. It completes
        // in frame 4 when that frame's routine pass is already over, so the routine goes on in
        // frame 5.
        var tween = Tweens.To(null, () => 0f, _ => { }, 1f, 0.3f).OnComplete(() => completedAt = engine.Engine.Time.FrameCount);
        var resumedAt = -1L;
        owner.StartRoutine(WaitFor(tween, () => resumedAt = engine.Engine.Time.FrameCount));

        engine.Run(6);

        Assert.Equal(4L, completedAt);
        Assert.Equal(5L, resumedAt);
    }

    [Fact]
    public void ARoutineWaitingForATween_ResumesWhenTheTweenIsKilled()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        // The owner is the target of the sequence, which is how Kill(owner) finds it long before
        // its 10 seconds are up.
        var tween = Tweens.Sequence(owner).AppendInterval(10f);
        var resumed = false;
        owner.StartRoutine(WaitFor(tween, () => resumed = true));
        engine.Run(2);

        Tweens.Kill(owner);
        engine.Run();

        Assert.True(resumed);
        Assert.Same(tween.WaitForCompletion(), tween.WaitForCompletion());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task AnAwaitedTween_GivesTrueWhenItCompletes_FalseWhenKilled_OnTheMainThreadInALaterFrame(bool kill, bool expected)
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var mainThread = Environment.CurrentManagedThreadId;
        var tween = Tweens.To(null, () => 0f, _ => { }, 1f, 0.2f);
        var endedAt = -1L;
        tween.OnComplete(() => endedAt = engine.Engine.Time.FrameCount);
        // Called on the engine's thread, so the await inside captures the engine's context and its
        // continuation comes back through the pump.
        var run = Await(tween, engine);
        if (kill)
        {
            engine.Run();
            tween.Kill();
            // A kill does not run OnComplete, so the frame of the end has to be noted by hand.
            endedAt = engine.Engine.Time.FrameCount;
        }

        // No frames run while the test itself awaits, so the task must be finished before the
        // await below, which then continues at once on the same thread.
        engine.RunUntil(() => run.IsCompleted, 10, "the awaiting method finished");

        Assert.True(run.IsCompletedSuccessfully);
        var (result, thread, frame) = await run;
        Assert.Equal(expected, result);
        Assert.Equal(mainThread, thread);
        Assert.True(frame > endedAt, $"resumed in frame {frame}, the tween ended in frame {endedAt}");
    }

    [Fact]
    public async Task AwaitingAFinishedTween_GivesItsOutcomeAtOnce()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var tween = Tweens.To(null, () => 0f, _ => { }, 1f, 0.1f);
        engine.Run();

        // The tween ended before anyone asked for its task, so the task has to be complete
        // already, without another frame.
        var task = tween.WaitForCompletionAsync();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(await task);
    }

    private static IEnumerator WaitFor(Tween tween, Action then)
    {
        yield return tween.WaitForCompletion();
        then();
    }

    private static async Task<(bool Result, int Thread, long Frame)> Await(Tween tween, TestEngine engine)
    {
        var result = await tween.WaitForCompletionAsync();
        return (result, Environment.CurrentManagedThreadId, engine.Engine.Time.FrameCount);
    }
}
