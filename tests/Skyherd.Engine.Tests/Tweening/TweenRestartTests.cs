/*
 * Checks that a tween can be used again through Restart and given a new end through SetEnd. A
 * restart closes the run before it, settling its task, then rewinds the clock and reads the start
 * value afresh. SetEnd by itself changes neither the start nor the clock. Most expected values are
 * linear, so they can be worked out from start, end and the share of frames played. Restarting in
 * the middle of a frame is covered too, where the runner must neither lose the tween nor advance
 * it twice.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.Tests.TweeningTests;

[Collection("Engine")]
public sealed class TweenRestartTests
{
    [Theory]
    [InlineData("killed", false, 0)]
    [InlineData("completed", true, 1)]
    [InlineData("running", false, 0)]
    public async Task Restart_RunsTheTweenAgain_FromTheCurrentValue_ToItsNewEnd(string before, bool firstOutcome, int firstCompletions)
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var saucer = new SceneObject("Saucer").Transform;
        var completions = 0;
        var tween = Tweens.Scale(saucer, 3f, 0.2f);
        tween.SetEase(Ease.Linear).OnComplete(() => completions++);
        var first = tween.WaitForCompletionAsync();
        engine.Run();
        Assert.Equal(new Vector3(2f), saucer.LocalScale);
        // The \"running\" case needs no step here: the tween is left halfway, at scale 2.
        switch (before)
        {
            case "killed":
                tween.Kill();
                break;
            case "completed":
                engine.Run();
                break;
        }

        // The start is 2 after a kill or while running, and 3 after completion. Halfway to 5 is
        // therefore 3.5 or 4, which is what the formula below gives.
        var start = saucer.LocalScale.X;
        tween.SetEnd(new Vector3(5f)).Restart();

        // A restart ends the previous run: a running one is killed, without its completion.
        Assert.True(first.IsCompleted);
        Assert.Equal(firstOutcome, await first);
        Assert.Equal(firstCompletions, completions);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        // A restarted tween hands out a new task; the earlier one keeps the outcome of its own
        // run.
        var second = tween.WaitForCompletionAsync();
        Assert.False(second.IsCompleted);

        engine.Run();
        Assert.Equal(start + ((5f - start) / 2f), saucer.LocalScale.X, 1e-5f);
        // One frame's worth, which shows that the clock went back to zero.
        Assert.Equal(0.1f, tween.Elapsed, 1e-6f);
        engine.Run();
        Assert.Equal(new Vector3(5f), saucer.LocalScale);
        Assert.True(tween.IsComplete);
        Assert.Equal(firstCompletions + 1, completions);
        Assert.True(await second);
        Assert.Equal(0, engine.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenKilledAndRestartedDuringAFrame_StartsInThatFramesPass_AndAdvancesOncePerFrame()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var writes = new List<float>();
        var tween = Tweens.To(null, () => 2f, writes.Add, 10f, 0.2f).SetEase(Ease.Linear);
        engine.Run();
        Assert.Equal([6f], writes);

        // Killed earlier in the same frame, the tween is still in the runner's list when it is restarted.
        engine.Once("Owner.Frame", _ =>
        {
            tween.Kill();
            tween.Restart();
        });
        engine.Run();
        // A second entry for the same tween would raise this count and advance it twice per frame.
        Assert.Equal(1, engine.Engine.Tweens.ActiveCount);
        engine.Run(3);

        // The first 6 is from the run that was killed. The restart happens during a frame, so that
        // frame writes the start value 2 with no time elapsed, and the next two write 6 and 10.
        Assert.Equal([6f, 2f, 6f, 10f], writes);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void ATweenRestartedByItsOwnCompletion_StartsAgainInTheSamePass()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var writes = new List<float>();
        var runs = 0;
        // Declared before it is assigned because the completion callback has to refer to it.
        EasedTween? tween = null;
        tween = Tweens.Value(null, 0f, 10f, 0.2f, writes.Add).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Restarts once; without the limit each completion would begin another run.
            if (++runs < 2)
            {
                tween!.Restart();
            }
        });

        engine.Run(5);

        // The second frame writes 10, completes, and within the same pass writes the 0 of the new
        // run. Frames three and four write 5 and 10, and the fifth has nothing left to do.
        Assert.Equal([5f, 10f, 0f, 5f, 10f], writes);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void RestartingASequence_RewindsEveryStep_KilledOnesIncluded()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var log = new List<string>();
        float a = 0f, b = 0f;
        var first = Tweens.To(null, () => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear);
        var second = Tweens.To(null, () => b, v => b = v, 1f, 0.2f).SetEase(Ease.Linear);
        var sequence = Tweens.Sequence()
            .Append(first)
            .AppendCallback(() => log.Add($"middle a={a}"))
            .Append(second)
            .OnComplete(() => log.Add("done"));
        engine.Run(2);
        // The second step has just been reached. Killing it leaves b at 0, yet the sequence plays
        // to its end and logs \"done\".
        second.Kill();
        engine.Run(3);
        Assert.Equal(["middle a=1", "done"], log);
        Assert.Equal(0f, b);

        // Moved away from its end value to show that the restarted step reads its start again:
        // halfway from 0.5 to 1 is 0.75.
        a = 0.5f;
        sequence.Restart();
        // A restart does not open the sequence for building again.
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        engine.Run();
        Assert.Equal(0.75f, a, 1e-5f);
        engine.Run(3);

        Assert.Equal(["middle a=1", "done", "middle a=1", "done"], log);
        Assert.Equal(1f, b);
        Assert.True(first.IsComplete && second.IsComplete && sequence.IsComplete);
        // A step belongs to its sequence's timeline and cannot be restarted alone, even when both
        // are complete.
        Assert.Throws<InvalidOperationException>(first.Restart);
    }

    [Fact]
    public void SetEnd_OnARunningTween_KeepsItsStartAndClock_AndEndsOnTheNewValue()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var saucer = new SceneObject("Saucer").Transform;
        var tween = Tweens.Scale(saucer, 3f, 0.4f);
        tween.SetEase(Ease.Linear);
        engine.Run(2);
        Assert.Equal(new Vector3(2f), saucer.LocalScale);

        tween.SetEnd(new Vector3(5f));
        engine.Run();
        // The start stays at 1 and the clock at three of four frames, so the value is 1 + 4 * 0.75
        // = 4. It moves on to the new end without a longer run.
        Assert.Equal(new Vector3(4f), saucer.LocalScale);
        engine.Run();

        Assert.Equal(new Vector3(5f), saucer.LocalScale);
        Assert.Equal(new Vector3(5f), tween.End);
        Assert.True(tween.IsComplete);
    }
}
