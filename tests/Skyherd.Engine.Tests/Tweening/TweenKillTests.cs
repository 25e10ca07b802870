/*
 * Checks the ways a tween ends before its time: killed through its target, ended because its
 * target was destroyed, or stopped by an exception in its setter. None of these counts as
 * completion, so tests look at IsComplete and at counters in the callbacks as well as at IsActive.
 * A kill through a target also reaches sequences that hold a step on that target, and ends them
 * whole. After the event the tests run more frames than the tweens had left, so that a late write
 * or callback would show.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.Tests.TweeningTests;

[Collection("Engine")]
public sealed class TweenKillTests
{
    [Fact]
    public async Task KillingATarget_StopsItsTweensWhereTheyAre_WithoutCompletion_AndSparesOthers()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var saucer = new SceneObject("Saucer").Transform;
        var other = new SceneObject("Other").Transform;
        var completions = 0;
        var grow = Tweens.Scale(saucer, 3f, 0.4f).SetEase(Ease.Linear).OnComplete(() => completions++);
        var spin = Tweens.Scale(other, 3f, 0.4f).SetEase(Ease.Linear);
        // Taken while the tween is still running, so that the kill has a pending task to settle.
        var finished = grow.WaitForCompletionAsync();
        engine.Run(2);

        // Kill returns how many tweens it ended. After two of four frames the scale from 1 to 3
        // stands at 2 and has to stay there.
        Assert.Equal(1, Tweens.Kill(saucer));
        engine.Run(3);

        Assert.Equal(new Vector3(2f), saucer.LocalScale);
        Assert.False(grow.IsActive);
        Assert.False(grow.IsComplete);
        Assert.Equal(0, completions);
        // Checked before the await, because a task still pending here would get no more frames to
        // finish it.
        Assert.True(finished.IsCompleted);
        Assert.False(await finished);
        // Five frames have run in total, more than the four that the untouched tween needs.
        Assert.True(spin.IsComplete);
        // A tween that has ended is not counted again.
        Assert.Equal(0, Tweens.Kill(saucer));
    }

    [Fact]
    public void KillingATarget_KillsEverySequenceThatAnimatesIt_AsAWhole()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var saucer = new SceneObject("Saucer").Transform;
        var log = new List<string>();
        // This sequence names no target; it is found through its step on the saucer. The next one
        // is found through its own target, although it has no step that animates anything.
        var holding = Tweens.Sequence()
            .Append(Tweens.Scale(saucer, 2f, 0.2f))
            .AppendCallback(() => log.Add("after the step"))
            .OnComplete(() => log.Add("holding complete"));
        var owned = Tweens.Sequence(saucer)
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("owned callback"));
        var unrelated = Tweens.Sequence()
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("unrelated callback"));
        engine.Run();

        // Two sequences are counted; the scale step inside the first adds nothing to the number.
        Assert.Equal(2, Tweens.Kill(saucer));
        engine.Run(5);

        Assert.Equal(["unrelated callback"], log);
        Assert.False(holding.IsComplete);
        Assert.False(owned.IsComplete);
        Assert.True(unrelated.IsComplete);
    }

    [Fact]
    public void ARestartAfterAKill_ContinuesFromWhereTheKilledTweenStopped()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var saucer = new SceneObject("Saucer").Transform;
        Tweens.Sequence().Append(Tweens.Scale(saucer, 2f, 0.2f).SetEase(Ease.Linear));
        engine.Run();
        Assert.Equal(new Vector3(1.5f), saucer.LocalScale);

        Tweens.Kill(saucer);
        // The first tween stopped at 1.5, halfway from 1 to 2. The new one reads 1.5 as its start,
        // so one of its two frames takes it halfway to 3.5, which is 2.5.
        Tweens.Sequence().Append(Tweens.Scale(saucer, 3.5f, 0.2f).SetEase(Ease.Linear));
        engine.Run();

        Assert.Equal(new Vector3(2.5f), saucer.LocalScale);
    }

    /// <summary>
    /// Where the destroyed object is attached to the tween under test: directly, through a step, as
    /// the target of the sequence itself, or through a step two levels down.
    /// </summary>
    public enum Placement
    {
        Alone,
        StepOfASequence,
        TargetOfASequence,
        StepOfANestedSequence,
    }

    [Theory]
    [InlineData(Placement.Alone)]
    [InlineData(Placement.StepOfASequence)]
    [InlineData(Placement.TargetOfASequence)]
    [InlineData(Placement.StepOfANestedSequence)]
    public void ATweenOnADestroyedTarget_EndsSilently(Placement placement)
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var probe = TestEngine.Spawn<Probe>("Cow");
        var writes = 0;
        var completions = 0;
        Tween Step() => Tweens.To(probe, () => 0f, _ => writes++, 1f, 1f);
        Tween top = placement switch
        {
            Placement.Alone => Step(),
            Placement.StepOfASequence => Tweens.Sequence().Append(Step()).AppendCallback(() => completions++),
            Placement.TargetOfASequence => Tweens.Sequence(probe).Append(Tweens.To(null, () => 0f, _ => writes++, 1f, 1f)),
            _ => Tweens.Sequence().Append(Tweens.Sequence().Append(Step())).AppendCallback(() => completions++),
        };
        // Shares its counter with the callbacks inside the sequences, so a zero at the end rules
        // out both kinds.
        top.OnComplete(() => completions++);
        engine.Run(2);
        // Two frames have already written values, so the test compares with this count and not
        // with zero.
        var writesBefore = writes;

        EngineObject.DestroyImmediate(probe.SceneObject);
        // Twenty frames are 2 seconds, well past the 1 second length, so a tween that had survived
        // would have completed by now.
        engine.Run(20);

        Assert.Equal(writesBefore, writes);
        Assert.False(top.IsActive);
        Assert.False(top.IsComplete);
        Assert.Equal(0, completions);
        Assert.Empty(engine.Errors);
        Assert.Equal(0, engine.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenWhoseSetterThrows_IsLoggedAndKilled_AndTheOthersRunOn()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var value = 0f;
        // Made before the healthy tween, so the healthy one completing shows that an exception
        // does not cut the pass short.
        var broken = Tweens.To(null, () => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var healthy = Tweens.To(null, () => value, v => value = v, 1f, 0.2f);

        engine.Run(3);

        Assert.False(broken.IsActive);
        Assert.True(healthy.IsComplete);
        Assert.Contains(engine.Errors, e => e.Contains("setter broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ACompletionCallbackThatThrows_IsLogged_AndTheSequenceGoesOn()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var reached = false;
        // Unlike an exception in a setter, one in a completion callback ends nothing: the step
        // counts as done and the timeline moves on to the next callback.
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(null, () => 0f, _ => { }, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("callback broke")))
            .AppendCallback(() => reached = true);

        engine.Run(2);

        Assert.True(reached);
        Assert.True(sequence.IsComplete);
        Assert.Single(engine.Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
    }
}
