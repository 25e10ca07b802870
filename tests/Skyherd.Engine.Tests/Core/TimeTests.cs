/*
 * Checks how frame time becomes scaled time and fixed 0.02 s physics steps. Each test builds an
 * engine with a chosen frame time, runs frames, and reads the clock through engine.Engine.Time or
 * the static Time, which answer for the same engine. Because that static is shared, the class
 * belongs to the "Engine" collection, whose tests xUnit does not run in parallel.
 */
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TimeTests
{
    [Fact]
    public void DeltaTime_IsTheFixedStepInsideAPhysicsStep_AndTheScaledFrameTimeElsewhere()
    {
        using var engine = new TestEngine(frameTime: 0.05f);
        var clock = TestEngine.Spawn<Clock>("Clock");
        engine.Engine.Time.TimeScale = 0.8f;
        engine.Run(3);

        // Assert.All passes on an empty list, so this proves that physics steps did run. Each
        // frame brings 0.05 x 0.8 = 0.04 s, enough for two.
        Assert.NotEmpty(clock.PhysicsDeltas);
        Assert.All(clock.PhysicsDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(clock.FrameDeltas, d => Assert.Equal(0.05f * 0.8f, d, 6));
        Assert.Equal(0.05f, engine.Engine.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Frame time, time scale, and the steps expected in each successive frame. At 0.03 s the first
    /// frame runs 1 step and keeps 0.01 s, so the second has 0.04 s and runs 2.
    /// </summary>
    public static TheoryData<float, float, int[]> StepCounts => new()
    {
        { 0.02f, 1f, [1, 1, 1, 1] },
        { 0.04f, 1f, [2, 2, 2, 2] },
        { 0.01f, 1f, [0, 1, 0, 1] },
        { 0.03f, 1f, [1, 2, 1, 2] },
        { 0.02f, 0.5f, [0, 1, 0, 1] },
        { 0.02f, 2f, [2, 2, 2, 2] },
        { 0.02f, 0f, [0, 0, 0, 0] },
        // 0.3 s frames are due 15 steps: capped at 8 and the backlog dropped, every frame.
        { 0.3f, 1f, [8, 8, 8, 8] },
    };

    [Theory]
    [MemberData(nameof(StepCounts))]
    public void PhysicsSteps_ComeFromAnAccumulatorOfScaledTime_CappedPerFrame(float frameTime, float timeScale, int[] expected)
    {
        using var engine = new TestEngine(frameTime);
        engine.Engine.Time.TimeScale = timeScale;
        var counts = new List<int>();

        foreach (var _ in expected)
        {
            // PhysicsStepCount keeps growing over the engine's life, so each frame's share is a
            // difference.
            var before = engine.Engine.Time.PhysicsStepCount;
            engine.Run();
            counts.Add((int)(engine.Engine.Time.PhysicsStepCount - before));
        }

        Assert.Equal(expected, counts);
    }

    [Fact]
    public void AFrameLongerThanTheMaximum_CountsAsTheMaximum()
    {
        using var engine = new TestEngine(configure: o => o with { MaxFrameDelta = 0.1f });

        engine.Engine.Frame(5f);

        Assert.Equal(0.1f, engine.Engine.Time.UnscaledDeltaTime);
        Assert.Equal(0.1f, engine.Engine.Time.UnscaledTime);
        // 0.1 s gives 5 steps, below the cap of 8. An unclamped 5 s frame would hit that cap and
        // give 8, so the result tells the two limits apart.
        Assert.Equal(5, engine.Engine.Time.PhysicsStepCount);
    }

    [Fact]
    public void TheClock_CountsFramesAndTime_AndRefusesANegativeScale()
    {
        // 0.125 is exact in binary, so sums can be compared without tolerance: unscaled 8 x 0.125
        // = 1, scaled 4 x 0.125 + 4 x 0.0625 = 0.75.
        using var engine = new TestEngine(frameTime: 0.125f);
        engine.Run(4);
        engine.Engine.Time.TimeScale = 0.5f;
        engine.Run(4);

        Assert.Equal(8, Time.FrameCount);
        Assert.Equal(1f, Time.UnscaledTime);
        Assert.Equal(0.75f, Time.ElapsedTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        // The refused value must leave the earlier scale in place.
        Assert.Equal(0.5f, Time.TimeScale);
    }

    private sealed class Clock : Component
    {
        public List<float> PhysicsDeltas { get; } = [];

        public List<float> FrameDeltas { get; } = [];

        protected internal override void OnPhysicsStep() => PhysicsDeltas.Add(Time.DeltaTime);

        protected internal override void OnFrame() => FrameDeltas.Add(Time.DeltaTime);
    }
}
