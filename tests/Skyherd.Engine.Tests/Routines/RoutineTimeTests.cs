/*
 * Measures how long a routine waits on scaled and on real seconds, counted in whole frames. The
 * tests start the shared Wait iterator on a spawned Probe once the time scale is set, then run
 * frames and watch a flag that its callback raises.
 */
using System.Collections;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Routines;

[Collection("Engine")]
public sealed class RoutineTimeTests
{
    // An exact binary fraction, so frame times add up without rounding.
    private const float FrameTime = 0.125f;

    /// <summary>
    /// Half a second at 0.125 s a frame is 4 frames. A scaled wait divides that by the time scale,
    /// so 2 gives 2 frames and 1/3 gives 12; a real wait stays at 4, even at scale 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 4)]
    [InlineData(false, 2f, 2)]
    [InlineData(false, 0.5f, 8)]
    [InlineData(true, 1f, 4)]
    [InlineData(true, 0.5f, 4)]
    [InlineData(true, 0f, 4)]
    [InlineData(false, 1f / 3f, 12)]
    public void WaitingHalfASecond_TakesTheFramesItsClockNeeds(bool realTime, float timeScale, int expectedFrames)
    {
        using var engine = new TestEngine(FrameTime);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        engine.Engine.Time.TimeScale = timeScale;
        var done = false;
        owner.StartRoutine(Wait(realTime ? new WaitRealSeconds(0.5f) : new WaitSeconds(0.5f), () => done = true));

        var frames = 0;
        // The cap turns a wait that never ends into a wrong count instead of a hang.
        while (!done && frames < 100)
        {
            engine.Run();
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void ScaledWaits_StandStillAtTimeScaleZero()
    {
        using var engine = new TestEngine(FrameTime);
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        engine.Engine.Time.TimeScale = 0f;
        var done = false;
        owner.StartRoutine(Wait(new WaitSeconds(0.1f), () => done = true));

        // 40 frames are 5 real seconds, fifty times the wait.
        engine.Run(40);
        Assert.False(done);

        engine.Engine.Time.TimeScale = 1f;
        // One frame of 0.125 s already covers the 0.1 s wait.
        engine.Run();
        Assert.True(done);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
