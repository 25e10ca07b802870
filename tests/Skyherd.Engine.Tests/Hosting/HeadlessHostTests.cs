/*
 * Checks the host that runs the engine without a window: stepping frames, cleaning up, resetting
 * engine state and capturing the log. A host makes its engine the current one when constructed,
 * and Dispose clears that again, so tests hold one host at a time and let using statements end it.
 */
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Hosting;

[Collection("Engine")]
public sealed class HeadlessHostTests
{
    [Fact]
    public void StepAndStepSeconds_RunFramesOfTheFixedFrameTime()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);

        host.Step(3);
        Assert.Equal(3, host.FrameCount);
        host.StepSeconds(1f);

        // One second at 0.25 per frame adds 4 frames to the 3 already run. The 7 frames amount to
        // 1.75 seconds, which a float holds exactly, so comparing for equality works.
        Assert.Equal(7, host.FrameCount);
        Assert.Equal(1.75f, host.Engine.Time.UnscaledTime);
    }

    [Fact]
    public void RunUntil_StopsWhenTheConditionHolds_OrAfterTheFrameBound()
    {
        using var host = new HeadlessHost();

        Assert.True(host.RunUntil(() => host.FrameCount >= 4, 10));
        Assert.Equal(4, host.FrameCount);
        // A condition that never holds uses up the whole bound of 5 frames, taking the count from
        // 4 to 9, and the result is false.
        Assert.False(host.RunUntil(() => false, 5));
        Assert.Equal(9, host.FrameCount);
    }

    [Fact]
    public void AHostWithoutFolders_RunsInATemporaryFolder_ThatDisposeRemoves()
    {
        string config;
        using (var host = new HeadlessHost())
        {
            // The path is kept outside the using block because it is checked once more after the
            // host is disposed.
            config = host.Engine.Folders!.ConfigFolder;
            Assert.StartsWith(Path.GetTempPath(), config, StringComparison.Ordinal);
            Prefs.SetInt("k", 1);
            // The preferences file is expected after a frame has run, so the step belongs between
            // setting the value and looking for the file.
            host.Step();
            Assert.True(File.Exists(host.Engine.Folders!.PreferencesFile));
        }

        Assert.False(Directory.Exists(config));
    }

    [Fact]
    public void Dispose_ShutsTheEngineDown_Once()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        Assert.Same(engine, GameEngine.Current);

        host.Dispose();
        // The second call must do nothing and must not throw.
        host.Dispose();

        Assert.False(engine.IsRunning);
        Assert.Null(GameEngine.Current);
        Assert.Throws<InvalidOperationException>(() => engine.Frame(0.02f));
    }

    [Fact]
    public void EachHost_StartsFromFreshEngineState()
    {
        var resets = 0;
        // The callback counts resets across hosts; at least two are expected as the two snapshots
        // start one engine each.
        GameEngine.RegisterStaticReset(() => resets++);
        var first = Snapshot();
        var second = Snapshot();

        Assert.Equal(first, second);
        Assert.True(resets >= 2);

        static (long Frames, int Roots, float Random) Snapshot()
        {
            // The same seed and the same number of frames must give the same random value, so any
            // state left over from the first engine would make the snapshots differ.
            using var engine = new TestEngine(configure: o => o with { Seed = 9 });
            TestEngine.Spawn<Probe>("Thing");
            engine.Run(5);
            return (engine.Engine.Time.FrameCount, engine.Engine.Scenes.ActiveScene!.RootObjects.Count, GameRandom.Value);
        }
    }

    [Fact]
    public void TheHostCapturesTheLog()
    {
        using var host = new HeadlessHost();

        Log.Warning("watch out");

        Assert.Contains("watch out", host.Capture.Messages(LogLevel.Warning));
    }
}
