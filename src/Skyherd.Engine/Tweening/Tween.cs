using Skyherd.Engine.Logging;
using Skyherd.Engine.Routines;

namespace Skyherd.Engine.Tweening;

/// <summary>
/// Something that runs on the tween clock for a while: an eased value (<see cref="EasedTween"/>) or a
/// <see cref="Sequence"/> of them. A tween waits out its <see cref="Delay"/>, then runs for <see cref="Duration"/>
/// seconds and completes, unless it is killed first. It advances once per frame in the engine's tween pass (after
/// the task pump); a tween created during a frame starts in that frame's pass with no time elapsed, one created
/// between frames gets the whole next frame. A tween whose <see cref="Target"/> is a destroyed engine object ends
/// silently, without completing. Fluent settings (<c>SetDelay</c>, <c>SetUnscaledTime</c>, <c>OnComplete</c>) are
/// on <see cref="Tweens"/>. Main thread only.
/// </summary>
public abstract class Tween
{
    // Frame times are floats summed in doubles: a tween of 0.4 s at 1/60 s frames must end on frame 24, not 25.
    private protected const double Epsilon = 1e-6;

    private double _clock;
    private Action? _onComplete;
    private TaskCompletionSource<bool>? _completion;
    private WaitUntil? _wait;

    private protected Tween(object? target, double duration)
    {
        Target = target;
        DurationExact = duration > 0 ? duration : 0;
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> finds tweens by it (reference equality).</summary>
    public object? Target { get; }

    /// <summary>Seconds the tween runs once its delay is over.</summary>
    public float Duration => (float)DurationExact;

    /// <summary>Seconds waited before the tween starts (and reads its start value).</summary>
    public float Delay => (float)DelayExact;

    /// <summary>Seconds run so far, 0..<see cref="Duration"/>, the delay not counted.</summary>
    public float Elapsed => (float)Math.Clamp(_clock - DelayExact, 0, DurationExact);

    /// <summary>Advances on unscaled time (ignores the time scale). Inside a sequence the sequence's clock rules.</summary>
    public bool UsesUnscaledTime { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween has reached its end (never for a killed tween).</summary>
    public bool IsComplete { get; private set; }

    internal double DurationExact { get; private protected set; }

    internal double DelayExact { get; private set; }

    /// <summary>Delay and duration: the time the tween takes on its parent's timeline.</summary>
    internal double Span => DelayExact + DurationExact;

    /// <summary>Seconds consumed so far, the delay included.</summary>
    internal double Clock => _clock;

    internal bool HasBegun { get; private set; }

    /// <summary>The sequence this tween plays in; such a tween is not advanced by the runner itself.</summary>
    internal Sequence? Parent { get; set; }

    internal long CreatedFrame { get; set; }

    /// <summary>The tween's index in the runner's list, or -1 while the runner does not hold it.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>True when the tween ended because an engine object it animates was destroyed.</summary>
    internal bool DiedWithTarget { get; private set; }

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> it stays where it is: no further writes and no
    /// completion callbacks. With it, it jumps to its end first (final values written, callbacks of a sequence's
    /// remaining steps and the completion callbacks run). A finished tween is left alone.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Step(Math.Max(0, Span - _clock));
            if (!IsActive)
            {
                return;
            }
        }

        Finish(completed: false);
    }

    /// <summary>
    /// Runs the tween again from its beginning, as a tween made now would run: it starts in the tween pass as
    /// described on <see cref="Tween"/>, waits out its delay, reads its start value again, runs for
    /// <see cref="Duration"/> and completes, calling its completion callbacks again. A tween still running is
    /// killed first, without completing. Its settings (easing, delay, unscaled time, callbacks) stay. A sequence
    /// rewinds every step it holds, steps killed on their own included. The object is reused, so a tween kept by
    /// its owner and restarted allocates nothing; the engine itself never restarts a tween. A routine that has not
    /// yet resumed from <see cref="WaitForCompletion"/> of the previous run waits for the new run as well.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween is placed in a sequence (restart the sequence).</exception>
    public void Restart()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("A tween placed in a sequence is restarted with its sequence.");
        }

        var engine = GameEngine.Require();
        Kill();
        Rewind();
        engine.Tweens.Add(this, engine.Time);
    }

    /// <summary>
    /// A routine wait (<c>yield return tween.WaitForCompletion()</c>) that resumes in the first routine pass after
    /// the tween has completed or been killed, so a routine never hangs on a killed tween. The same wait object is
    /// returned on every call.
    /// </summary>
    public RoutineWait WaitForCompletion() => _wait ??= new WaitUntil(() => !IsActive);

    /// <summary>
    /// A task that finishes when the tween ends: true when it completed, false when it was killed. Awaited on the
    /// main thread, the code after the await runs in a later task pump, never inside the tween pass.
    /// </summary>
    public Task<bool> WaitForCompletionAsync()
    {
        if (!IsActive)
        {
            return Task.FromResult(IsComplete);
        }

        _completion ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _completion.Task;
    }

    /// <summary>True when this tween (or, for a sequence, any tween it holds) has <paramref name="target"/> as its target.</summary>
    internal virtual bool Animates(object target) => ReferenceEquals(Target, target);

    internal void SetDelay(double seconds)
    {
        if (HasBegun || Parent is not null)
        {
            throw new InvalidOperationException("The delay of a tween is set before it starts and before it joins a sequence.");
        }

        DelayExact = seconds > 0 ? seconds : 0;
    }

    internal void AddCompletion(Action callback) => _onComplete += callback;

    /// <summary>Puts the tween back to the state it was made in; the settings stay.</summary>
    internal virtual void Rewind()
    {
        _clock = 0;
        HasBegun = false;
        IsActive = true;
        IsComplete = false;
        DiedWithTarget = false;

        // The task of the previous run has finished; a new one is made when asked for.
        _completion = null;
    }

    /// <summary>Advances the tween's own clock by <paramref name="delta"/> seconds (0 starts a tween that is due).</summary>
    internal void Step(double delta)
    {
        if (!IsActive)
        {
            return;
        }

        _clock += delta;
        if (_clock < DelayExact - Epsilon)
        {
            return;
        }

        if (!HasBegun)
        {
            HasBegun = true;
            Begin();
            if (!IsActive)
            {
                return;
            }
        }

        var time = _clock - DelayExact;
        var done = time >= DurationExact - Epsilon;
        Apply(done ? DurationExact : Math.Max(0, time), done);
        if (done && IsActive)
        {
            Finish(completed: true);
        }
    }

    /// <summary>Ends the tween, silently, because an engine object it animates is gone.</summary>
    internal void EndWithTarget()
    {
        if (IsActive)
        {
            DiedWithTarget = true;
            Finish(completed: false);
        }
    }

    /// <summary>Called once, when the delay is over: read start values here.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at <paramref name="time"/> seconds into its duration; <paramref name="done"/> on the last call.</summary>
    private protected abstract void Apply(double time, bool done);

    private void Finish(bool completed)
    {
        IsActive = false;
        IsComplete = completed;
        if (completed && _onComplete is not null)
        {
            try
            {
                _onComplete();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A tween's completion callback failed");
            }
        }

        _completion?.TrySetResult(completed);
    }
}
