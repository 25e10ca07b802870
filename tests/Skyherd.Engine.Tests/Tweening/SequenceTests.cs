/*
 * Checks how a sequence lays tweens, intervals, callbacks and other sequences out on one timeline
 * and how frames play that timeline. Append places a step after everything so far, while Join
 * starts it together with the step before. Tests build the sequence between frames, then run
 * frames of a fixed length, so a timeline position divided by the frame time gives the frame in
 * which something must happen. Callbacks log that frame number or the order of events. The last
 * tests cover completing early and the point after which a sequence can no longer be built.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.TweeningTests;

/// <summary>
/// Tweens is static and is handed no engine, so two engine tests running at once could disturb each
/// other; the shared collection keeps them apart.
/// </summary>
[Collection("Engine")]
public sealed class SequenceTests
{
    [Fact]
    public void AppendJoinIntervalAndCallback_PlaceStepsOnOneTimeline()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var log = new List<string>();
        float a = 0f, b = 0f, c = 0f;
        void Done(string what) => log.Add($"{what}@{engine.Engine.Time.FrameCount}");

        // A runs from 0 to 0.2 and B, joined to it, from 0 to 0.4. C is appended after the longer
        // of the two, so it runs from 0.4 to 0.6; the interval then ends at 0.8, where the
        // callback and the completion fall. At 0.1 per frame these ends are frames 2, 4, 6 and 8.
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(null, () => a, v => a = v, 1f, 0.2f).OnComplete(() => Done("A")))
            .Join(Tweens.To(null, () => b, v => b = v, 1f, 0.4f).OnComplete(() => Done("B")))
            .Append(Tweens.To(null, () => c, v => c = v, 1f, 0.2f).OnComplete(() => Done("C")))
            .AppendInterval(0.2f)
            .AppendCallback(() => Done("callback"))
            .OnComplete(() => Done("sequence"));

        Assert.Equal(0.8f, sequence.Duration, 1e-6f);
        engine.Run(3);
        // At 0.3 the timeline has passed the end of A but not that of B, so C must not have begun.
        Assert.Equal(0f, c);
        engine.Run(10);
        Assert.Equal(["A@2", "B@4", "C@6", "callback@8", "sequence@8"], log);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void JoinAfterAnInterval_StartsWithTheInterval()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var started = new List<long>();
        // The getter logs the frame in which the start value is read, which reveals when the
        // joined tween begins. One entry, for frame 1, means it began at 0 and read its start
        // once. The length stays at 0.3 because the joined 0.1 fits inside the interval.
        var sequence = Tweens.Sequence()
            .AppendInterval(0.3f)
            .Join(Tweens.To(null, () => { started.Add(engine.Engine.Time.FrameCount); return 0f; }, _ => { }, 1f, 0.1f));

        engine.Run(2);
        Assert.Equal([1L], started);
        Assert.Equal(0.3f, sequence.Duration, 1e-6f);
    }

    [Fact]
    public void EachStep_ReadsItsStartValue_WhenTheTimelineReachesIt()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var value = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(null, () => value, v => value = v, 10f, 0.2f).SetEase(Ease.Linear))
            .Append(Tweens.To(null, () => value, v => value = v, 0f, 0.2f).SetEase(Ease.Linear));

        // Two frames finish the first step at 10. The second step reads that 10, so one frame
        // later it is halfway to 0, at 5. Had it read its start when it was built, it would have
        // run from 0 to 0 and this would fail.
        engine.Run(2);
        Assert.Equal(10f, value, 1e-4f);
        engine.Run();
        Assert.Equal(5f, value, 1e-4f);
        engine.Run();
        Assert.Equal(0f, value);
    }

    [Fact]
    public void AFrameThatCrossesSeveralSteps_RunsThemInTimelineOrder()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var log = new List<string>();
        var value = 0f;
        // All steps together last 0.06, less than one frame of 0.1, so a single frame plays the
        // whole timeline. The logged values show that a step writes its end value before its
        // completion callback runs, and that this happens before the next step begins.
        Tweens.Sequence()
            .AppendCallback(() => log.Add("first"))
            .Append(Tweens.To(null, () => value, v => value = v, 1f, 0.03f).OnComplete(() => log.Add("up " + value)))
            .AppendCallback(() => log.Add("middle"))
            .Append(Tweens.To(null, () => value, v => value = v, 5f, 0.03f).OnComplete(() => log.Add("on " + value)))
            .OnComplete(() => log.Add("sequence"));

        engine.Run();
        Assert.Equal(["first", "up 1", "middle", "on 5", "sequence"], log);
    }

    [Fact]
    public void ANestedSequence_RunsAsOneStep()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var log = new List<string>();
        var inner = Tweens.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add($"inner@{engine.Engine.Time.FrameCount}"));
        // The inner sequence lasts 0.1 and is placed at 0.2, so its callback falls at 0.3, in
        // frame 3. The outer callback is placed at the same time and follows it in the same frame.
        var outer = Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(inner)
            .AppendCallback(() => log.Add($"outer@{engine.Engine.Time.FrameCount}"));

        engine.Run(4);
        Assert.Equal(["inner@3", "outer@3"], log);
        Assert.True(inner.IsComplete);
        Assert.True(outer.IsComplete);
        Assert.Equal(0, engine.Engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// The length is the longer of 0.2 and the rise, plus 0.2 for the fade-out. A rise of 0.1 gives
    /// 0.4, or 20 frames of 0.02; a rise of 1 gives 1.2, or 60 frames.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 20)]
    [InlineData(1f, 60)]
    public void ARewardIconSequence_TakesTheLongerOfFadeInAndRise_PlusTheFadeOut(float rise, int frames)
    {
        using var engine = new TestEngine(frameTime: 0.02f);
        var icon = new SceneObject("Reward");
        var group = icon.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // Stays at -1 if the completion of the fade-in does not run.
        var alphaAtFadeOut = -1f;
        var sequence = Tweens.Sequence(icon)
            .Append(Tweens.Alpha(group, 1f, 0.2f).OnComplete(() => alphaAtFadeOut = group.Alpha))
            .Join(Tweens.MoveLocal(icon.Transform, new Vector3(0f, 100f, 0f), rise))
            .Append(Tweens.Alpha(group, 0f, 0.2f));

        // Stopping one frame short pins the length from both sides: still active here, complete
        // one frame later.
        engine.Run(frames - 1);
        Assert.True(sequence.IsActive);
        engine.Run();
        Assert.True(sequence.IsComplete);
        Assert.Equal(1f, alphaAtFadeOut);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(0f, 100f, 0f), icon.Transform.LocalPosition);
    }

    [Fact]
    public void KillWithCompletion_RunsTheRemainingStepsAndCallbacks_AtOnce()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var value = 0f;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(null, () => value, v => value = v, 3f, 1f))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        engine.Run();

        // One frame has covered 0.1 of a 1 second step. No frame runs after this call, so the end
        // value and both log entries must come from Kill itself.
        sequence.Kill(complete: true);
        Assert.Equal(3f, value);
        Assert.Equal(["callback", "sequence"], log);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void ASequenceIsBuiltBeforeItStarts_FromTweensThatHaveNotStarted()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var value = 0f;
        var started = Tweens.To(null, () => value, v => value = v, 1f, 1f);
        var placed = Tweens.To(null, () => value, v => value = v, 1f, 1f);
        var sequence = Tweens.Sequence().Append(placed);
        var other = Tweens.Sequence();
        engine.Run();

        // A sequence that has started refuses changes with InvalidOperationException. A step that
        // is unsuitable, because it has started, already belongs to a sequence or is the sequence
        // itself, is refused with ArgumentException.
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
        Assert.Throws<InvalidOperationException>(() => sequence.Join(Tweens.To(null, () => 0f, _ => { }, 1f, 1f)));
        var fresh = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => fresh.Append(started));
        Assert.Throws<ArgumentException>(() => fresh.Append(placed));
        Assert.Throws<ArgumentException>(() => fresh.Append(fresh));
        Assert.Throws<InvalidOperationException>(() => placed.SetDelay(1f));
        // An empty sequence completes in its first frame, and after that it takes no steps either.
        Assert.True(other.IsComplete);
        Assert.Throws<InvalidOperationException>(() => other.AppendCallback(() => { }));
    }
}
