using System.Runtime.InteropServices;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine;

public sealed partial class GameEngine
{
    private double _physicsAccumulator;
    private double _nextBacklogLine = double.NegativeInfinity;
    private int _droppedSinceLine;

    /// <summary>Called at the start of every frame, before any component step (hosts poll input here).</summary>
    public event Action? FrameStarting;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> seconds, in this order:
    /// first-frame steps of components created since the last frame; the physics steps that are due (each: the
    /// components' physics-step calls, the simulation and its events, routines waiting for a physics step);
    /// every-frame steps; routines waiting on frames; the main-thread task pump; tweens; after-frame steps;
    /// then the end of frame: routines waiting for it, destructions, scene switches, stored preferences; last, the
    /// audio mix of the frame's unscaled time, so sounds started anywhere in the frame begin in its mix.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (!IsRunning)
        {
            throw new InvalidOperationException("The engine has shut down.");
        }

        var unscaled = Math.Clamp(unscaledDeltaTime, 0f, Options.MaxFrameDelta);
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaled;
        time.FrameDeltaTime = unscaled * time.TimeScale;
        time.UnscaledTimeExact += unscaled;
        time.TimeExact += time.FrameDeltaTime;
        MainThread.Frame = time.FrameCount;
        time.IsRunningSlowly = false;

        if (FrameStarting is { } starting)
        {
            try
            {
                starting();
            }
            catch (Exception exception)
            {
                ErrorPolicy.Report(exception, "A frame-start handler failed");
            }
        }

        Lifecycle.RunFirstFrames();
        RunPhysics(time.FrameDeltaTime);
        RunPhase<FrameStep>(Lifecycle.Frame);
        Routines.RunFramePass();
        PumpMainThread();
        Tweens.Advance(time.FrameDeltaTime, unscaled);
        RunPhase<AfterFrameStep>(Lifecycle.AfterFrame);
        EndFrame();
        Audio.Advance(time.UnscaledTimeExact);
        ErrorPolicy.Flush();
    }

    private void RunPhysics(float scaledDelta)
    {
        var time = Time;
        var step = time.FixedDeltaTime;
        _physicsAccumulator += scaledDelta;
        var steps = 0;
        while (_physicsAccumulator >= step - 1e-9)
        {
            if (steps == Options.MaxPhysicsStepsPerFrame)
            {
                DropBacklog();
                break;
            }

            _physicsAccumulator -= step;
            steps++;
            time.PhysicsTimeExact += step;
            time.PhysicsStepCount++;
            time.InPhysicsStep = true;
            try
            {
                RunPhase<PhysicsStep>(Lifecycle.Physics);
                try
                {
                    Physics?.Step(step);
                }
                catch (Exception exception)
                {
                    ErrorPolicy.Report(exception, Physics is Skyherd.Engine.Physics.PhysicsWorld world ? world.DescribeFailure() : "The physics step failed");
                }

                Routines.RunPhysicsPass();
            }
            finally
            {
                time.InPhysicsStep = false;
            }
        }
    }

    // Too far behind: the backlog is dropped rather than let the loop spiral. Physics time skips what was dropped
    // (the world simply did not move for it), so it stays in step with frame time instead of lagging for ever.
    private void DropBacklog()
    {
        var time = Time;
        var dropped = _physicsAccumulator;
        _physicsAccumulator = 0;
        time.PhysicsTimeExact += dropped;
        time.IsRunningSlowly = true;
        _droppedSinceLine++;
        if (time.UnscaledTimeExact >= _nextBacklogLine)
        {
            Log.Warning(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"The game is running slowly: {_droppedSinceLine} frame(s) needed more than {Options.MaxPhysicsStepsPerFrame} physics steps; {dropped:0.000} s of game time was dropped in the last one."));
            _droppedSinceLine = 0;
            _nextBacklogLine = time.UnscaledTimeExact + 1.0;
        }
    }

    private void PumpMainThread()
    {
        if (WaitForBackgroundWork && MainThread.BackgroundLegs > 0)
        {
            WaitForBackgroundLegs();
        }

        MainThread.Pump();
    }

    private void WaitForBackgroundLegs()
    {
        // Deterministic runs let background work finish before the pump, so it always comes back in the frame
        // after it left. Bounded: work that never returns does not hang the loop.
        var deadline = Environment.TickCount64 + 5000;
        var spinner = default(SpinWait);
        while (MainThread.BackgroundLegs > 0 && Environment.TickCount64 < deadline)
        {
            spinner.SpinOnce(sleep1Threshold: 20);
        }

        if (MainThread.BackgroundLegs > 0)
        {
            Log.Warning("Background work did not return to the main thread within 5 s; the frame goes on without it.");
        }
    }

    private void EndFrame()
    {
        Routines.RunEndOfFramePass();
        Lifecycle.ProcessPendingDestroys();
        Scenes.ProcessFrameBoundary();
        Lifecycle.ProcessPendingDestroys();
        if (Preferences.IsDirty)
        {
            SavePreferences();
        }
    }

    private static void RunPhase<TStep>(PhaseList list)
        where TStep : struct, IPhaseStep
    {
        var step = default(TStep);
        for (var b = 0; b < list.BucketCount; b++)
        {
            // Registration happens only in the first-frame pass and removal only after the frame, so the bucket
            // cannot change under this loop. The try block sits outside the inner loop: a failing component is
            // logged and the loop goes on with the next one.
            var components = CollectionsMarshal.AsSpan(list.Bucket(b));
            var i = 0;
            while (i < components.Length)
            {
                try
                {
                    for (; i < components.Length; i++)
                    {
                        var component = components[i];
                        if (component.Runnable)
                        {
                            step.Invoke(component);
                        }
                    }
                }
                catch (Exception exception)
                {
                    var component = components[i];
                    ErrorPolicy.Report(exception, $"The {step.Name} step of {component.GetType().FullName} on '{component.Name}' failed");
                    i++;
                }
            }
        }
    }

    // One struct per step so the JIT specialises the loop for each and no per-call branch on the phase remains.
    private interface IPhaseStep
    {
        string Name { get; }

        void Invoke(Component component);
    }

    private readonly struct PhysicsStep : IPhaseStep
    {
        public string Name => "physics";

        public void Invoke(Component component) => component.OnPhysicsStep();
    }

    private readonly struct FrameStep : IPhaseStep
    {
        public string Name => "frame";

        public void Invoke(Component component) => component.OnFrame();
    }

    private readonly struct AfterFrameStep : IPhaseStep
    {
        public string Name => "after-frame";

        public void Invoke(Component component) => component.OnAfterFrame();
    }
}
