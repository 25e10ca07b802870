/*
 * Checks what happens when code called by the engine throws: the failure is caught, logged with
 * the place it came from, and the frame goes on. Small components, scene builds, event handlers,
 * routines and tasks are made to fail, and the captured log is then compared with the expected
 * lines. Repeated failures are limited per place, with full lines first and then a counting line
 * about once a second. The same once-a-second rule is checked for the warning about frames too
 * long for physics.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Tests.Physics;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Logging;

/// <summary>
/// Fails in each frame without end, which is what drives the repeat limit.
/// </summary>
public sealed class ThrowsEveryFrame : Component
{
    protected internal override void OnFrame() => throw new InvalidOperationException("broken every frame");
}

/// <summary>
/// Throws a ContentException, whose message already names the file, object and field at fault, so
/// the log needs no stack trace or prefix.
/// </summary>
public sealed class ThrowsDesignerError : Component
{
    protected internal override void OnFrame() => throw new ContentException("Scenes/Farm.json: Barn: field 'size': expected a number");
}

/// <summary>One error policy for every callback the engine makes: guarded, logged, rate-limited.</summary>
[Collection("Engine")]
public sealed partial class ErrorPolicyTests
{
    [Fact]
    public void An_error_repeated_every_frame_is_written_three_times_then_counted_once_a_second()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 5; i++)
        {
            new SceneObject("Broken " + i).AddComponent<ThrowsEveryFrame>();
        }

        host.Step(600);
        // Disposed before the log is read, so that failures still waiting to be counted are in it
        // and the sum below can be exact.
        host.Dispose();

        var errors = host.Capture.Messages(LogLevel.Error);
        // A stack trace, recognised by "   at ", tells a full line from a counting line.
        var full = errors.Where(e => e.Contains("broken every frame", StringComparison.Ordinal) && e.Contains("   at ", StringComparison.Ordinal)).ToList();
        var counted = errors.Select(e => CountedLine().Match(e)).Where(m => m.Success).ToList();

        // Five objects of one type failing in one method are one place: three full lines in all, not three each.
        Assert.Equal(ErrorPolicy.WrittenPerPlace, full.Count);
        Assert.StartsWith("The frame step of Skyherd.Engine.Tests.Logging.ThrowsEveryFrame on 'Broken 0' failed: System.InvalidOperationException", full[0], StringComparison.Ordinal);
        // 600 frames at 1/60 s are ten seconds, so about ten counting lines are due; the range
        // leaves one either way for where the seconds fall.
        Assert.InRange(counted.Count, 9, 11);
        Assert.Equal(errors.Count, full.Count + counted.Count);
        // No failure may go missing: five objects over 600 frames make 3000, of which 3 are
        // written in full and 2997 must appear in the counts.
        Assert.Equal(5 * 600, full.Count + counted.Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_designer_data_error_is_written_as_its_located_line_alone()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<ThrowsDesignerError>("Barn");

        engine.Run(2);

        // Two frames give two equal lines, still within the number of full lines allowed per
        // place.
        Assert.Equal(["Scenes/Farm.json: Barn: field 'size': expected a number", "Scenes/Farm.json: Barn: field 'size': expected a number"], engine.Errors);
    }

    [Fact]
    public void A_routine_waiting_for_a_task_that_failed_fails_with_the_exception_and_does_not_go_on()
    {
        using var engine = new TestEngine();
        var owner = TestEngine.Spawn<Probe>("Owner");
        engine.Run();

        owner.StartRoutine(engine.Steps("faulted", Task.FromException(new InvalidOperationException("the download failed"))));
        // A cancelled task ends its routine as well, but without an error: the log below must hold
        // the faulted one alone.
        owner.StartRoutine(engine.Steps("cancelled", Task.FromCanceled(new CancellationToken(canceled: true))));
        owner.StartRoutine(engine.Steps("done", Task.CompletedTask));
        // The probe's own callbacks are recorded in the same list and are left out here.
        var events = engine.Run(3).Where(static e => !e.StartsWith("Owner.", StringComparison.Ordinal));

        Assert.Equal(["faulted.0", "cancelled.0", "done.0", "done.1"], events);
        var error = Assert.Single(engine.Errors);
        Assert.StartsWith("Routine of 'Owner' (Skyherd.Engine.Tests.Support.Probe) failed: System.InvalidOperationException: the download failed", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_task_that_failed_unobserved_is_logged_when_it_is_collected()
    {
        using var engine = new TestEngine();
        FailUnobserved();

        // A failed task is reported as unobserved when its finalizer runs, so collection is forced
        // and the finalizers awaited, with up to five tries because one pass need not reach it.
        for (var i = 0; i < 5 && !engine.Errors.Any(IsUnobserved); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Contains(engine.Errors, IsUnobserved);

        static bool IsUnobserved(string e) => e.StartsWith("A task failed and nobody awaited it: System.InvalidOperationException: nobody looked", StringComparison.Ordinal);
    }

    [Fact]
    public void Handlers_the_frame_calls_are_guarded_and_the_frame_goes_on()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Steady");
        engine.Engine.FrameStarting += static () => throw new InvalidOperationException("bad frame start");
        engine.Engine.Scenes.Register("Broken", static _ => throw new InvalidOperationException("bad build"));
        engine.Engine.Scenes.Register("Fine", static scene => new SceneObject("fine", scene));
        var broken = engine.Engine.Scenes.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        var fine = engine.Engine.Scenes.LoadSceneAsync("Fine", LoadSceneMode.Additive);
        // The load has not run yet, so the handler is attached in time. Its exception is logged
        // but does not turn the finished load into a failed one.
        fine.Completed += static _ => throw new InvalidOperationException("bad completion");

        var events = engine.Run(4);

        // The frame-start handler throws in each of the four frames, yet the component's frame
        // step runs in all of them.
        Assert.Equal(4, events.Count(e => e == "Steady.Frame"));
        Assert.True(broken is { IsDone: true, Failed: true });
        Assert.True(fine is { IsDone: true, Failed: false });
        Assert.Contains(engine.Errors, e => e.StartsWith("A frame-start handler failed: System.InvalidOperationException: bad frame start", StringComparison.Ordinal));
        Assert.Contains(engine.Errors, e => e.StartsWith("Scene 'Broken' cannot be loaded: its build failed: System.InvalidOperationException: bad build", StringComparison.Ordinal));
        Assert.Contains(engine.Errors, e => e.StartsWith("A completion handler of the load of scene 'Fine' failed: System.InvalidOperationException: bad completion", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_too_long_for_the_physics_steps_drop_the_backlog_and_say_so_once_a_second()
    {
        // A frame of 0.25 s would need more than twelve physics steps of 0.02 s. Eight run,
        // covering 0.16 s, and the other 0.09 s is dropped.
        var host = new HeadlessHost(frameTime: 0.25f);
        using (host)
        {
            host.Step(40);

            var time = host.Engine.Time;
            Assert.True(time.IsRunningSlowly);
            Assert.Equal(40 * 8, time.PhysicsStepCount);
            // The dropped time is taken out of ElapsedTime too, so game and physics clocks stay
            // within one step of each other rather than drifting 0.09 s apart per frame.
            Assert.InRange(time.ElapsedTime - time.PhysicsTime, 0f, time.FixedDeltaTime);

            host.FrameTime = 1f / 60f;
            host.Step();
            Assert.False(time.IsRunningSlowly);
        }

        var warnings = host.Capture.Messages(LogLevel.Warning);
        // Forty frames of 0.25 s last ten seconds. The first warning comes at once for one frame,
        // and each later one covers the four frames of a second: frames 1, 5, 9 and so on to 37
        // make ten.
        Assert.Equal(10, warnings.Count);
        Assert.StartsWith("The game is running slowly: 1 frame(s) needed more than 8 physics steps; 0.090 s of game time was dropped", warnings[0], StringComparison.Ordinal);
        Assert.StartsWith("The game is running slowly: 4 frame(s)", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_physics_step_names_the_object_it_was_handling()
    {
        using var host = new PhysicsHost();
        PhysicsHost.Build("Crate", Vector3.Zero, static o =>
        {
            o.AddComponent<BoxCollider>();
            // A mass that is not a number makes the step fail while it reads this body, so the
            // message can name both the phase and the object.
            o.AddComponent<Rigidbody>().mass = float.NaN;
        });

        host.Run(2);

        Assert.Contains(host.Host.Capture.Messages(LogLevel.Error), e => e.StartsWith("The physics step failed in reading bodies from their transforms, at 'Crate'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept out of the caller's frame: if inlined, the local could keep the task reachable there
    /// and the collector would never finalize it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailUnobserved()
    {
        var task = Task.Run(static () => throw new InvalidOperationException("nobody looked"));
        // Polling IsCompleted does not observe the exception. Wait or Result would, and the task
        // would then no longer count as unobserved.
        SpinWait.SpinUntil(() => task.IsCompleted);
    }

    /// <summary>
    /// Captures the number of failures a counting line stands for, which the test adds up.
    /// </summary>
    [GeneratedRegex(@"the same error happened (\d+) more times in the last")]
    private static partial Regex CountedLine();
}
