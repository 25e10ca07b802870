/*
 * Checks when tweens begin, which value they write in which frame, and how easing shapes it. A
 * tween made between frames receives the whole of the next frame, while one made during a frame
 * first writes its start with no time elapsed. Setters add to a list, so the tests see the number
 * and order of the writes as well as the last value. Most tweens are set to linear, because the
 * default ease would make the expected numbers harder to follow. The closing tests cover
 * transforms, with their local and world spaces, and the easing functions by themselves.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.Tests.TweeningTests;

[Collection("Engine")]
public sealed class TweenTimingTests
{
    [Fact]
    public void ATweenMadeBetweenFrames_AdvancesByEachFrame_AndEndsOnItsValueExactly()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        engine.Run();
        var value = 0f;
        var writes = new List<float>();
        var completions = 0;
        // The setter stores the value and logs it in one expression, so each entry is what the
        // tween wrote in that frame.
        var tween = Tweens.To(null, () => value, v => writes.Add(value = v), 10f, 0.4f)
            .SetEase(Ease.Linear)
            .OnComplete(() => completions++);

        engine.Run(3);
        Assert.Equal([2.5f, 5f, 7.5f], writes, new ToleranceComparer(1e-4f));
        Assert.True(tween.IsActive);

        // The fourth frame reaches 0.4 and completes; the fifth must add no write. The end value
        // is compared without tolerance, so it may not carry rounding from the added frame times.
        engine.Run(2);
        Assert.Equal(10f, writes[^1]);
        Assert.Equal(4, writes.Count);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);
        Assert.Equal(0.4f, tween.Elapsed, 1e-6f);
    }

    [Fact]
    public void ATweenMadeDuringAFrame_StartsInThatFramesTweenPass_WithNoTimeElapsed()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var writes = new List<float>();
        EasedTween? tween = null;
        // The getter returns a fixed 2, so the first write can be told apart from an advanced one:
        // 2 means no time had passed, where 6 would mean that a whole frame had.
        engine.Once("Owner.Frame", _ => tween = Tweens.To(null, () => 2f, writes.Add, 10f, 0.2f).SetEase(Ease.Linear));

        engine.Run();
        Assert.Equal([2f], writes);
        engine.Run(2);
        Assert.Equal([2f, 6f, 10f], writes);
        Assert.True(tween!.IsComplete);
    }

    [Fact]
    public void TheDefaultEase_IsOutQuad()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var value = 0f;
        var tween = Tweens.To(null, () => value, v => value = v, 10f, 0.4f);

        engine.Run();
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // One frame is a quarter of the duration. OutQuad is t * (2 - t), so t = 0.25 gives 0.4375
        // and a value of 4.375.
        Assert.Equal(10f * 0.25f * (2f - 0.25f), value, 1e-4f);
    }

    [Fact]
    public void ADelayedTween_WritesNothingDuringTheDelay_AndReadsItsStartWhenTheDelayEnds()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var value = 0f;
        var writes = new List<float>();
        Tweens.To(null, () => value, v => writes.Add(value = v), 10f, 0.2f).SetEase(Ease.Linear).SetDelay(0.2f);

        engine.Run();
        Assert.Empty(writes);
        // Changed while the delay is running. A start read when the tween was made would be 0, and
        // the first write would show it.
        value = 4f;
        engine.Run(3);
        // The delay ends in the second frame, which writes the start, 4. The two frames after it
        // cover the 0.2 seconds: 7 and then 10.
        Assert.Equal([4f, 7f, 10f], writes, new ToleranceComparer(1e-4f));
    }

    [Fact]
    public void AScaledTween_StopsWithTheTimeScale_AndAnUnscaledOneRunsOn()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var scaled = 0f;
        var unscaled = 0f;
        Tweens.To(null, () => scaled, v => scaled = v, 1f, 0.4f).SetEase(Ease.Linear);
        Tweens.To(null, () => unscaled, v => unscaled = v, 1f, 0.4f).SetEase(Ease.Linear).SetUnscaledTime();

        // Scaled time stands still from the first frame on, while the unscaled tween plays two of
        // its four frames and gets to 0.5.
        engine.Engine.Time.TimeScale = 0f;
        engine.Run(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 1e-4f);
    }

    [Fact]
    public void AZeroDurationTween_CompletesInItsFirstPass_OnItsEndValue()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var writes = new List<float>();
        var completions = 0;
        var tween = Tweens.Value(null, 3f, 8f, 0f, writes.Add).OnComplete(() => completions++);

        engine.Run(2);
        // The start value 3 is not written at all, and the second frame neither writes nor
        // completes again.
        Assert.Equal([8f], writes);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void AValueTween_RunsFromItsGivenStart()
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var writes = new List<float>();
        Tweens.Value(null, 5f, 1f, 0.2f, writes.Add).SetEase(Ease.Linear);

        engine.Run(3);
        // The first frame already advances the tween, so the given start 5 is not among the
        // writes. The third frame comes after the end and adds nothing.
        Assert.Equal([3f, 1f], writes, new ToleranceComparer(1e-4f));
    }

    /// <summary>
    /// The parent stands at x = 10 with scale 2. A child at local 0 is thus at world 10, and its
    /// world move to 20 is at 15 halfway; the local move starts from 0 and is at 10. Scales are
    /// local and start from 1, so the parent's scale does not show in them.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> TransformCases() => new()
    {
        // Observed after one of two frames (linear), then at the end.
        { "scale uniform", new Vector3(1.5f), new Vector3(2f) },
        { "scale vector", new Vector3(1.5f, 2f, 2.5f), new Vector3(2f, 3f, 4f) },
        { "move world", new Vector3(15f, 0f, 0f), new Vector3(20f, 0f, 0f) },
        { "move local", new Vector3(10f, 0f, 0f), new Vector3(20f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void TransformTweens_StartFromTheCurrentValue_InTheirSpace(string kind, Vector3 halfway, Vector3 end)
    {
        using var engine = new TestEngine(frameTime: 0.1f);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f);
        var child = new SceneObject("Child").Transform;
        // Keeps the child's local position at 0, which puts it at world x = 10. Keeping the world
        // position instead would change the starts of both moves.
        child.SetParent(parent.Transform, worldPositionStays: false);
        // Reads the property in the same space that the tween writes. A kind not named here or in
        // the switch below is treated as a local move.
        Func<Vector3> observe = kind.StartsWith("scale", StringComparison.Ordinal) ? () => child.LocalScale
            : kind == "move world" ? () => child.Position
            : () => child.LocalPosition;
        var tween = kind switch
        {
            "scale uniform" => Tweens.Scale(child, 2f, 0.2f),
            "scale vector" => Tweens.Scale(child, new Vector3(2f, 3f, 4f), 0.2f),
            "move world" => Tweens.Move(child, new Vector3(20f, 0f, 0f), 0.2f),
            _ => Tweens.MoveLocal(child, new Vector3(20f, 0f, 0f), 0.2f),
        };
        tween.SetEase(Ease.Linear);

        engine.Run();
        AssertClose(halfway, observe());
        engine.Run();
        AssertClose(end, observe());
        Assert.Same(child, tween.Target);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    public void EveryEase_RunsFromZeroToOne_AndClampsOutsideTheRange(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        Assert.Equal(0f, Easing.Evaluate(ease, -3f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 4f), 1e-6f);
        // These two curves are symmetrical, so they have to pass through the middle at half time.
        if (ease is Ease.InOutQuad or Ease.InOutCubic)
        {
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-6f);
        }
    }

    /// <summary>
    /// Compares the distance between the two points with a small tolerance, since parent transforms
    /// and frame times add rounding that exact equality would reject.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
