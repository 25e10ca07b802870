/*
 * Checks that growing the saucer, from a take to the end of its grow animation, allocates no
 * managed memory once warm. Three unmeasured rounds run first, then five rounds are measured by
 * reading the thread's allocation counter before and after. Growth and the take event are
 * triggered by hand, so no animal or beam is needed.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;

namespace Skyherd.Game.Tests.Gameplay.World;

/// <summary>A designer-bound reaction to a take: counts the calls.</summary>
public sealed class TakeCounter : Component
{
    public int Count { get; private set; }

    public void Heard() => Count++;
}

[Collection("Engine")]
public sealed class PlayerGrowthAllocationTests
{
    private const int AnimationFrames = 6;

    [Fact]
    public void Takes_after_the_first_allocate_nothing_including_their_grow_animation()
    {
        using var host = new HeadlessHost();
        var saucerObject = new SceneObject("Saucer");
        var saucer = saucerObject.AddComponent<PlayerInstance>();
        var counter = new SceneObject("Listener").AddComponent<TakeCounter>();
        saucer.OnMagnetUnit.Add(counter, nameof(TakeCounter.Heard));
        saucer.scaleMultiplier = 0.001f;
        saucer.maxScale = 100f;
        // An animation lasts six frames, so a round's 3 + 8 steps cut the first one short and
        // leave the second two spare frames to finish.
        saucer.scaleDuration = AnimationFrames * host.FrameTime;
        host.Step(2);

        for (var i = 0; i < 3; i++)
        {
            Round(host, saucer);
        }

        // Keeping the smallest of five rounds tolerates a stray allocation in some of them, but
        // not one that every round makes.
        var fewest = long.MaxValue;
        var takes = counter.Count;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Round(host, saucer);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);

            // The animation really ran to the latest target each round.
            Assert.Equal(new Vector3(saucer.currentScale), saucer.Transform.LocalScale);
        }

        Assert.Equal(0, fewest);
        // Five rounds of two takes make 10 calls, which proves the listener was really reached.
        Assert.Equal(takes + 10, counter.Count);

        // Two takes a round: the second interrupts the first's animation halfway, as takes in a crowd do.
        static void Round(HeadlessHost host, PlayerInstance saucer)
        {
            Take(saucer);
            host.Step(AnimationFrames / 2);
            Take(saucer);
            host.Step(AnimationFrames + 2);
        }

        static void Take(PlayerInstance saucer)
        {
            saucer.GetStronger(1f);
            saucer.OnMagnetUnit.Invoke();
        }
    }
}
