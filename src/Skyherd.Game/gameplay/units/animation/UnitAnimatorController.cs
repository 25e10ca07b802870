using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;

/// <summary>
/// The one way the AI states, the weapon and the attack controller drive a unit's animation: a trigger per
/// animation (idle, walk, run, attack, die, look, rope), the movement triggers cleared first for all but the
/// attack; every frame the unit's relative speed feeds "MoveSpeed". The attack moment, attack end and death end
/// placed in the clips come back through <see cref="AttackMoment"/>, <see cref="AttackEnd"/> and
/// <see cref="DieEnd"/>.
/// </summary>
[ExecutionOrder(-200)]
public sealed class UnitAnimatorController : Component, IContentChecked
{
    /// <summary>The least "MoveSpeed": a running animation slower than this share of its speed looks wrong.</summary>
    public float runSpeedMinRatio = 0.1f;

    /// <summary>The animation controller on the same object.</summary>
    [NonSerialized]
    public Animator? anim;

    /// <summary>The unit's navigation front end, on this object or the nearest ancestor that has one.</summary>
    [NonSerialized]
    public NavAgent? navAgent;

    [NonSerialized]
    public int moveSpeedId;

    [NonSerialized]
    public int idleId;

    [NonSerialized]
    public int walkId;

    [NonSerialized]
    public int runId;

    [NonSerialized]
    public int attackId;

    [NonSerialized]
    public int dieId;

    [NonSerialized]
    public int lookId;

    [NonSerialized]
    public int ropeId;

    public event Action? OnAttackMoment;

    public event Action? OnAttackEnd;

    public event Action? OnDieEnd;

    public void Idle() => Set(idleId);

    public void Walk() => Set(walkId);

    public void Run() => Set(runId);

    public void Die() => Set(dieId);

    public void Look() => Set(lookId);

    public void Rope() => Set(ropeId);

    /// <summary>Sets "Attack" alone: movement triggers already set stay set.</summary>
    public void Attack() => anim?.SetTrigger(attackId);

    /// <summary>Clears the movement triggers "Walk", "Run", "Idle", "Look" and "Rope"; "Attack" and "Die" are never cleared.</summary>
    public void Stop()
    {
        if (anim is null)
        {
            return;
        }

        anim.ResetTrigger(walkId);
        anim.ResetTrigger(runId);
        anim.ResetTrigger(idleId);
        anim.ResetTrigger(lookId);
        anim.ResetTrigger(ropeId);
    }

    /// <summary>Called by the attack clip's event at the moment the blow lands.</summary>
    public void AttackMoment() => OnAttackMoment?.Invoke();

    /// <summary>Called by the attack clip's event at its end.</summary>
    public void AttackEnd() => OnAttackEnd?.Invoke();

    /// <summary>Called by the death clip's event at its end.</summary>
    public void DieEnd() => OnDieEnd?.Invoke();

    /// <inheritdoc />
    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);

        // The speed is clamped to [runSpeedMinRatio, 1] every frame; a lower bound above the upper one fails each time.
        if (!(runSpeedMinRatio <= 1f) || !float.IsFinite(runSpeedMinRatio))
        {
            throw context.FieldError(nameof(runSpeedMinRatio), $"must be at most 1 (the top of the speed's range), got {runSpeedMinRatio}");
        }
    }

    protected override void OnCreate()
    {
        anim = GetComponent<Animator>();
        navAgent = GetComponentInParent<NavAgent>();
        moveSpeedId = Animator.ParameterId("MoveSpeed");
        idleId = Animator.ParameterId("Idle");
        walkId = Animator.ParameterId("Walk");
        runId = Animator.ParameterId("Run");
        attackId = Animator.ParameterId("Attack");
        dieId = Animator.ParameterId("Die");
        lookId = Animator.ParameterId("Look");
        ropeId = Animator.ParameterId("Rope");
    }

    protected override void OnFrame()
    {
        if (anim is not null && navAgent is not null)
        {
            anim.SetFloat(moveSpeedId, Math.Clamp(navAgent.RelativeVelocity, runSpeedMinRatio, 1f));
        }
    }

    private void Set(int trigger)
    {
        Stop();
        anim?.SetTrigger(trigger);
    }
}
