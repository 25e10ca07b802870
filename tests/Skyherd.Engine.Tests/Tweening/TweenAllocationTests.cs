/*
 * Guards the rule that running, killing and restarting tweens puts nothing on the managed heap, by
 * comparing the thread's allocation counter before and after the work. Each test first repeats the
 * same work unmeasured, so that costs of first use do not count. Both also check a result of the
 * tweens, since tweens that did nothing would allocate nothing too.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.Tests.TweeningTests;

[Collection("Engine")]
public sealed class TweenAllocationTests
{
    [Fact]
    public void RunningTweensAndSequences_AllocateNothingPerFrame()
    {
        using var engine = new TestEngine(frameTime: 0.02f);
        var objects = new List<Transform>();
        // Each object gets three top-level tweens, a scale, a move and a sequence, which makes the
        // 60 expected below. They last 100 seconds and about 5 are played, so none ends while
        // being measured.
        for (var i = 0; i < 20; i++)
        {
            var t = new SceneObject("Item" + i).Transform;
            objects.Add(t);
            Tweens.Scale(t, 5f, 100f);
            Tweens.Move(t, new Vector3(i, 1f, 2f), 100f).SetEase(Ease.InOutCubic);
            Tweens.Sequence()
                .Append(Tweens.MoveLocal(t, Vector3.One, 50f))
                .Join(Tweens.To(t, () => 0f, _ => { }, 1f, 50f).SetEase(Ease.OutBack))
                .AppendCallback(() => { })
                .Append(Tweens.Scale(t, 1f, 50f));
        }

        engine.Run(3);
        var runner = engine.Engine.Tweens;
        for (var i = 0; i < 50; i++)
        {
            // Calling the runner directly keeps the rest of the frame out of the measurement.
            runner.Advance(0.02f, 0.02f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            runner.Advance(0.02f, 0.02f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(60, runner.ActiveCount);
        Assert.Equal(0, allocated);
        Assert.NotEqual(Vector3.One, objects[0].LocalScale);
    }

    [Fact]
    public void KillingAndRestartingAKeptSequence_AllocatesNothing()
    {
        using var engine = new TestEngine(frameTime: 0.02f);
        var saucer = new SceneObject("Saucer").Transform;
        var grow = Tweens.Scale(saucer, 2f, 0.1f);
        var sequence = Tweens.Sequence(saucer).Append(grow);
        // Obtained before measuring; the same wait object must still be handed out after all the
        // restarts.
        var wait = sequence.WaitForCompletion();
        var target = 1f;
        for (var i = 0; i < 3; i++)
        {
            Take();
        }

        // The lowest of five rounds is used: a stray allocation may spoil one round, but one made
        // by every restart would show in all of them.
        var fewest = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Take();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(new Vector3(target), saucer.LocalScale);
        }

        Assert.Equal(0, fewest);
        Assert.Same(wait, sequence.WaitForCompletion());

        // Restarted halfway through the previous run and again once it has ended.
        void Take()
        {
            Tweens.Kill(saucer);
            grow.SetEnd(new Vector3(target += 0.5f));
            sequence.Restart();
            // Two steps cover 0.04 of the 0.1 second tween, so the next kill hits a running one.
            // The six steps further down cover 0.12, enough to finish on the new end.
            engine.Host.Step(2);
            Tweens.Kill(saucer);
            grow.SetEnd(new Vector3(target += 0.5f));
            sequence.Restart();
            engine.Host.Step(6);
        }
    }
}
