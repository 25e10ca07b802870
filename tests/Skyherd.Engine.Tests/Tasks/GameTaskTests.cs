/*
 * Checks when and on which thread GameTask's waits resume, by stepping a TestEngine one Run at a
 * time and looking at the recorded events and task states. A Probe named "Owner" marks the steps
 * of each frame, and a Once hook on "Owner.Frame" starts asynchronous work in the middle of a
 * frame. The async void helpers at the end are that work; they report back through recorded
 * events, a Trip or a wait handle, since their callers have no task to await.
 */
using Skyherd.Engine.Tasks;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Tasks;

/// <summary>
/// TestEngine.Current is static, so tests that use it must not overlap; xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class GameTaskTests
{
    [Fact]
    public void NextFrame_ResumesInTheNextFramesPump()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Owner");
        // This first frame drains the creation and first-frame events, so the lists below hold
        // only the steps that repeat.
        engine.Run();
        // The hook runs while "Owner.Frame" is being recorded, which puts Task.0 directly behind
        // it. Task.1 and Task.2 then show that the pump runs between the frame and after-frame
        // steps.
        engine.Once("Owner.Frame", _ => TwoFrames(engine));

        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "Task.0", "Owner.AfterFrame"], engine.Run());
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "Task.1", "Owner.AfterFrame"], engine.Run());
        Assert.Equal(["Owner.PhysicsStep", "Owner.Frame", "Task.2", "Owner.AfterFrame"], engine.Run());
    }

    public static TheoryData<string> Departures => ["between frames", "every-frame step", "pump"];

    [Theory]
    [MemberData(nameof(Departures))]
    public void SwitchToBackground_RunsOffTheMainThread_AndSwitchToMainThreadComesBackInTheNextFrame(string departure)
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var mainThread = Environment.CurrentManagedThreadId;
        var trip = new Trip();
        switch (departure)
        {
            case "between frames":
                RoundTrip(engine, trip);
                break;
            case "every-frame step":
                engine.Once("Owner.Frame", _ => RoundTrip(engine, trip));
                break;
            default:
                // Post only queues the callback, so this trip starts once a later Run pumps the
                // queue.
                engine.Engine.MainThread.Post(_ => RoundTrip(engine, trip), null);
                break;
        }

        // The cap ends the loop if the trip never returns; BackFrame then stays -1 and the
        // assertions fail.
        var frames = 0;
        while (trip.BackFrame < 0 && frames < 10)
        {
            engine.Run();
            frames++;
        }

        Assert.NotEqual(mainThread, trip.BackgroundThread);
        Assert.Equal(mainThread, trip.MainThreadAgain);
        // Exactly one frame later is required from every departure point: a trip that leaves in
        // frame 5 must be back in frame 6, however long the worker took.
        Assert.Equal(trip.LeftFrame + 1, trip.BackFrame);
        Assert.Empty(engine.Warnings);
    }

    [Fact]
    public void BackgroundWorkThatEndsOnTheWorker_DoesNotHoldUpLaterFrames()
    {
        using var engine = new TestEngine();
        engine.Run();
        var finished = new ManualResetEventSlim();

        EndsInBackground(finished);
        // Waits until the worker has signalled, with a limit so that a lost signal fails the test
        // instead of hanging it.
        Assert.True(finished.Wait(TimeSpan.FromSeconds(5)));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        engine.Run(3);
        watch.Stop();

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"three frames took {watch.Elapsed}");
        Assert.Empty(engine.Warnings);
        // The count must return to 0 even though this work never switched back to the main thread.
        Assert.Equal(0, engine.Engine.MainThread.BackgroundLegs);
    }

    [Fact]
    public void WaitUntil_CompletesOnTheMainThreadInThePumpOfTheFrameTheConditionHolds()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var open = false;

        var task = GameTask.WaitUntil(() => open);
        // This scheduler needs a synchronization context on the current thread and queues the
        // continuation to it, so "completed" can come later than the task's own completion.
        task.ContinueWith(_ => engine.Record("completed"), TaskScheduler.FromCurrentSynchronizationContext());
        Assert.DoesNotContain("completed", engine.Run(3));
        Assert.False(task.IsCompleted);

        open = true;
        // The events of this frame are thrown away, so the last assertion passes only if the
        // continuation runs in one of the two frames after it.
        engine.Run();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Contains("completed", engine.Run(2));
    }

    [Fact]
    public void WaitUntil_EndsCancelled_WhenItsTokenIsCancelled()
    {
        using var engine = new TestEngine();
        engine.Run();
        using var cancellation = new CancellationTokenSource();

        var task = GameTask.WaitUntil(() => false, cancellation.Token);
        engine.Run(2);
        cancellation.Cancel();
        engine.Run();

        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void WaitUntil_WithAFailingCondition_EndsFaultedWithItsException()
    {
        using var engine = new TestEngine();
        engine.Run();

        // The call must hand back a task rather than throw; the exception is found inside the
        // task's AggregateException.
        var task = GameTask.WaitUntil(() => throw new InvalidOperationException("condition broke"));
        engine.Run();

        Assert.True(task.IsFaulted);
        Assert.Equal("condition broke", task.Exception!.InnerException!.Message);
    }

    [Fact]
    public void Delay_CompletesAfterItsScaledSeconds()
    {
        using var engine = new TestEngine(frameTime: 0.125f);
        engine.Run();
        engine.Engine.Time.TimeScale = 0.5f;

        // Each frame adds 0.125 × 0.5 = 0.0625 scaled seconds: three frames reach 0.1875, the
        // fourth reaches 0.25. These values are exact in binary, so rounding cannot shift the
        // frame.
        var task = GameTask.Delay(0.25f);
        engine.Run(3);
        Assert.False(task.IsCompleted);
        engine.Run();

        Assert.True(task.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyCancellationToken_FiresWhenTheComponentIsDestroyed(bool immediate)
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        var token = owner.DestroyCancellationToken;
        var wait = GameTask.WaitUntil(() => false, token);
        token.Register(() => engine.Record("cancelled"));

        if (immediate)
        {
            EngineObject.DestroyImmediate(owner.SceneObject);
        }
        else
        {
            EngineObject.Destroy(owner);
            // Destroy is deferred, so the token must still be untouched right after the call.
            Assert.False(token.IsCancellationRequested);
        }

        // Run also returns events recorded before it, which covers the immediate case, where
        // destruction has already happened.
        var events = engine.Run();
        Assert.True(token.IsCancellationRequested);
        Assert.Equal(events.IndexOf("Owner.Destroyed") + 1, events.IndexOf("cancelled"));
        // One more frame lets the pending wait notice its cancelled token.
        engine.Run();
        Assert.True(wait.IsCanceled);
        Assert.True(owner.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void ACancellationCallbackThatThrows_IsLogged_AndTheDestructionGoesOn()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        var other = owner.SceneObject.AddComponent<Probe>();
        // Both probes sit on one object and would otherwise both record under its name.
        other.Label = "Other";
        engine.Run();
        owner.DestroyCancellationToken.Register(() => throw new InvalidOperationException("callback broke"));

        EngineObject.DestroyImmediate(owner.SceneObject);

        Assert.Contains("Other.Destroyed", engine.Drain());
        Assert.False(other.IsPresent());
        Assert.False(owner.SceneObject.IsPresent());
        Assert.Contains(engine.Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExceptionEscapingAnAsyncVoidMethod_IsLoggedAsUnhandled_AndTheLoopGoesOn()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Owner");
        engine.Run();
        engine.Once("Owner.Frame", _ => FailsNextFrame());
        engine.Run();

        Assert.Contains("Owner.Frame", engine.Run(3));
        // Exactly one error may carry both texts, so logging the same failure twice would also
        // fail.
        Assert.Single(engine.Errors, e => e.Contains("Unhandled exception", StringComparison.Ordinal) && e.Contains("async void broke", StringComparison.Ordinal));
    }

    private static async void TwoFrames(TestEngine engine)
    {
        engine.Record("Task.0");
        await GameTask.NextFrame();
        engine.Record("Task.1");
        await GameTask.NextFrame();
        engine.Record("Task.2");
    }

    private static async void RoundTrip(TestEngine engine, Trip trip)
    {
        // Read before the first await, hence still in the frame and on the thread of the caller.
        // BackFrame is written last, so the test's loop ends only once the other fields are set.
        trip.LeftFrame = engine.Engine.Time.FrameCount;
        await GameTask.SwitchToBackground();
        trip.BackgroundThread = Environment.CurrentManagedThreadId;
        await GameTask.SwitchToMainThread();
        trip.MainThreadAgain = Environment.CurrentManagedThreadId;
        trip.BackFrame = engine.Engine.Time.FrameCount;
    }

    private static async void EndsInBackground(ManualResetEventSlim finished)
    {
        await GameTask.SwitchToBackground();
        finished.Set();
    }

    private static async void FailsNextFrame()
    {
        await GameTask.NextFrame();
        // With no task to carry it, an exception leaving an async void method is raised on the
        // synchronization context that was current when the method started.
        throw new InvalidOperationException("async void broke");
    }

    private sealed class Trip
    {
        /// <summary>
        /// The value -1 means not yet written; the waiting loop relies on it for BackFrame.
        /// </summary>
        public long LeftFrame = -1;
        public long BackFrame = -1;
        public int BackgroundThread = -1;
        public int MainThreadAgain = -1;
    }
}
