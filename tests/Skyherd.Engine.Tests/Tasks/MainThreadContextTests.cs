/*
 * Checks the synchronization context that an engine puts on its starting thread: when it is
 * installed and removed, when posted work runs, and what becomes of work that throws. A test posts
 * to MainThread and then calls Run, because frames empty the queue and Post does not. Events from
 * Probe and Record share one ordered list, which Run returns, so the position of an entry shows
 * where in the frame the pump sits.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Tasks;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because an engine
/// changes the state of its thread.
/// </summary>
[Collection("Engine")]
public sealed class MainThreadContextTests
{
    [Fact]
    public void TheEngineInstallsItsContext_OnTheThreadThatStartedIt()
    {
        using var engine = new TestEngine();

        Assert.Same(engine.Engine.MainThread, SynchronizationContext.Current);
        Assert.True(engine.Engine.MainThread.IsMainThread);
    }

    [Fact]
    public void Shutdown_GivesTheThreadItsFormerContextBack()
    {
        var before = SynchronizationContext.Current;
        var engine = new TestEngine();

        engine.Dispose();

        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void WorkPostedDuringAFrame_RunsInThatFramesPump_AndWorkPostedByThePump_InTheNext()
    {
        using var engine = new TestEngine();
        var context = engine.Engine.MainThread;
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        // The pump comes between Frame and AfterFrame. Work queued while the pump is running waits
        // for the next frame, so work that posts more work cannot hold a frame up.
        engine.Once("Owner.Frame", _ => context.Post(_ =>
        {
            engine.Record("posted");
            context.Post(_ => engine.Record("posted by the pump"), null);
        }, null));

        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "posted", "Owner.AfterFrame"], engine.Run());
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "posted by the pump", "Owner.AfterFrame"], engine.Run());
    }

    [Fact]
    public void WorkPostedFromAnotherThread_RunsOnTheMainThread()
    {
        using var engine = new TestEngine();
        var context = engine.Engine.MainThread;
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        var worker = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Joining first guarantees that the work is queued before the frame that has to run it.
        worker.Join();
        engine.Run();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void AnExceptionEscapingPostedWork_IsLoggedAsUnhandled_AndTheLoopGoesOn()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();

        // The throwing item is queued first, so the second one shows that the same pump carries on
        // after it.
        engine.Engine.MainThread.Post(_ => throw new InvalidOperationException("posted work broke"), null);
        engine.Engine.MainThread.Post(_ => engine.Record("after it"), null);

        Assert.Contains("after it", engine.Run());
        Assert.Single(engine.Errors, e => e.Contains("Unhandled exception", StringComparison.Ordinal) && e.Contains("posted work broke", StringComparison.Ordinal));
        Assert.Contains("Owner.Frame", engine.Run());
    }
}
