namespace Skyherd.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks on one timeline. <see cref="Append"/> places a tween after the end of everything
/// placed so far, <see cref="Join"/> starts it together with the step appended last, and the sequence completes
/// when the last step ends (its duration is the latest end). Each step reads its start value when the timeline
/// reaches it, so a step sees what the steps before it left. A sequence is built in the code that creates it:
/// once it has started (its first tween pass) or has been placed in another sequence, it cannot change; a restart
/// (<see cref="Tween.Restart"/>) runs the same steps again.
/// <para>
/// Killing: <see cref="Tweens.Kill"/> of a target kills every sequence that animates it (its own target or any
/// step's) as a whole; remaining steps, callbacks and the completion do not run. A step whose target has been
/// destroyed ends the whole sequence silently when the timeline reaches it. Killing a single step leaves the rest
/// of the sequence running.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Placed> _steps = [];
    private double _lastStart;
    private bool _started;

    internal Sequence(object? target)
        : base(target, 0)
    {
    }

    /// <summary>Places <paramref name="tween"/> after the current end of the sequence.</summary>
    /// <exception cref="ArgumentException">The tween has started, ended, or is already in a sequence.</exception>
    public Sequence Append(Tween tween)
    {
        Place(tween, DurationExact);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to start together with the step appended last (at 0 when there is none).</summary>
    /// <exception cref="ArgumentException">The tween has started, ended, or is already in a sequence.</exception>
    public Sequence Join(Tween tween)
    {
        Place(tween, _lastStart);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end; a later <see cref="Join"/> starts with the pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireEditable();
        _lastStart = DurationExact;
        DurationExact += seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Append(new CallbackTween(callback));
    }

    internal override bool Animates(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }

        foreach (var step in _steps)
        {
            if (step.Tween.Animates(target))
            {
                return true;
            }
        }

        return false;
    }

    internal override void Rewind()
    {
        base.Rewind();
        for (var i = 0; i < _steps.Count; i++)
        {
            _steps[i].Tween.Rewind();
        }
    }

    private protected override void Begin() => _started = true;

    private protected override void Apply(double time, bool done)
    {
        // Steps are in order of their start (Append starts at the end, Join at the latest start), so the first step
        // that starts later than now ends the walk. Steps that start at the same moment run in the order placed.
        for (var i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            var local = time - step.Start;
            if (local < -Epsilon)
            {
                break;
            }

            var tween = step.Tween;
            if (!tween.IsActive)
            {
                continue;
            }

            if (tween.Target is EngineObject { IsDestroyed: true })
            {
                EndWithTarget();
                return;
            }

            var delta = done ? Math.Max(0, tween.Span - tween.Clock) : Math.Max(0, local - tween.Clock);
            if (delta > 0 || !tween.HasBegun)
            {
                tween.Step(delta);
            }

            if (tween.DiedWithTarget)
            {
                EndWithTarget();
                return;
            }

            // A callback or completion handler may have killed this sequence.
            if (!IsActive)
            {
                return;
            }
        }
    }

    private void Place(Tween tween, double start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireEditable();
        if (!tween.IsActive || tween.HasBegun)
        {
            throw new ArgumentException("Only a tween that has not started yet can be placed in a sequence.", nameof(tween));
        }

        if (tween.Parent is not null)
        {
            throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        }

        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }

        tween.Parent = this;
        _steps.Add(new Placed(tween, start));
        _lastStart = start;
        DurationExact = Math.Max(DurationExact, start + tween.Span);
    }

    private void RequireEditable()
    {
        if (_started || Parent is not null || !IsActive)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started, ended or been placed in another sequence.");
        }
    }

    private readonly record struct Placed(Tween Tween, double Start);
}
