using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Events;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;

/// <summary>
/// A unit's attack timer and damage-moment gate: an attack is a wind-up (the attack animation plays; its damage
/// moment may come), then the rest of <see cref="attackDuration"/>, then a cooldown of <see cref="attackDelay"/>.
/// It deals no damage itself: the attack controller does, when the weapon announces the damage moment, with the
/// weapon's <see cref="FindTargets"/> and <see cref="damage"/>. The designer effect lists are raised with the
/// attack's start, its damage moment and its fire end.
/// </summary>
public class Weapon : Component
{
    private readonly List<SceneObject> _found = new(1);
    private readonly List<Collider> _overlaps = new(16);
    private readonly WaitSeconds _wait = new(0f);
    private StepBody? _attackBody;
    private Routine? _attack;
    private int _attackStep;

    /// <summary>Длительность анимации атаки</summary>
    public float attackDuration = 1f;

    /// <summary>Задержка между атаками</summary>
    public float attackDelay = 1f;

    /// <summary>Урон</summary>
    public float damage = 1f;

    /// <summary>Дальность атаки</summary>
    public float attackDistance = 1f;

    /// <summary>Начало анимации атаки</summary>
    public EventList OnAttackStartFx = new();

    /// <summary>Момент нанесения урона</summary>
    public EventList OnDamageMomentFx = new();

    /// <summary>Окончание анимации атаки</summary>
    public EventList OnFireEndFx = new();

    [NonSerialized]
    public UnitAnimatorController? unitAnimatorController;

    public enum WeaponState
    {
        Ready = 0,
        WaitingDamage = 1,
        WaitingFireEnd = 2,
        Idle = 3,
    }

    public WeaponState State { get; private set; }

    public event Action<WeaponState>? OnStateChanged;

    public event Action? OnAttackStart;

    public event Action? OnDamageMoment;

    public event Action? OnFireEnd;

    public event Action? OnAttackEnd;

    /// <summary>Starts an attack when the weapon is ready: the wind-up begins, then the attack animation is asked for.</summary>
    public void TryAttack()
    {
        if (State != WeaponState.Ready)
        {
            return;
        }

        _attackBody ??= new StepBody(AttackStep);
        _attackStep = 0;
        RunAgain(ref _attack, _attackBody);
        unitAnimatorController?.Attack();
    }

    /// <summary>Cancels an attack still in its wind-up: back to ready at once, without a fire end.</summary>
    public void StopAttack()
    {
        if (State != WeaponState.WaitingDamage)
        {
            return;
        }

        StopAllRoutines();
        unitAnimatorController?.Idle();
        ChangeWeaponState(WeaponState.Ready);
        OnAttackEnd?.Invoke();
    }

    /// <summary>
    /// What a blow at <paramref name="point"/> hits: of the solid volumes on <paramref name="layerMask"/> within 1 of it,
    /// leaving out the attacker's own, the nearest (the first made of equals), as a list of at most one object. The
    /// list is the weapon's own and is refilled by the next call.
    /// </summary>
    public virtual List<SceneObject> FindTargets(Vector3 point, int layerMask)
    {
        _found.Clear();
        Physics.OverlapSphere(point, 1f, _overlaps, layerMask, includeTriggers: false);
        var own = Transform.Root;
        Collider? nearest = null;
        var best = float.MaxValue;

        // The overlap query reports volumes in the order they were made: a strictly nearer one replaces, so ties
        // go to the older volume and a replay finds the same one.
        foreach (var collider in _overlaps)
        {
            if (collider.Transform.Root == own)
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(collider.Transform.Position, point);
            if (distance < best)
            {
                best = distance;
                nearest = collider;
            }
        }

        _overlaps.Clear();
        if (nearest is not null)
        {
            _found.Add(nearest.SceneObject);
        }

        return _found;
    }

    /// <summary>The damage-moment input from the attack animation: counts once per attack, during the wind-up only.</summary>
    public void DamageMoment()
    {
        if (State != WeaponState.WaitingDamage)
        {
            return;
        }

        ChangeWeaponState(WeaponState.WaitingFireEnd);
        OnDamageMoment?.Invoke();
        OnDamageMomentFx.Invoke();
    }

    /// <summary>The one place the state changes; a change to the same state is no change.</summary>
    public void ChangeWeaponState(WeaponState changedState)
    {
        if (changedState == State)
        {
            return;
        }

        State = changedState;
        OnStateChanged?.Invoke(changedState);
    }

    protected override void OnCreate()
    {
        // Resolved now, with the unit, rather than at its first attack in play.
        OnAttackStartFx.Prepare();
        OnDamageMomentFx.Prepare();
        OnFireEndFx.Prepare();
        unitAnimatorController = GetComponentInChildren<UnitAnimatorController>();
        if (unitAnimatorController is not null)
        {
            unitAnimatorController.OnAttackMoment += DamageMoment;
        }
    }

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        if (unitAnimatorController is not null)
        {
            unitAnimatorController.OnAttackMoment -= DamageMoment;
        }
    }

    /// <summary>The attack routine, a step at a time: the wind-up, the rest of the attack, the cooldown.</summary>
    private object? AttackStep()
    {
        switch (_attackStep++)
        {
            case 0:
                ChangeWeaponState(WeaponState.WaitingDamage);
                OnAttackStart?.Invoke();
                OnAttackStartFx.Invoke();
                _wait.Seconds = attackDuration;
                return _wait;
            case 1:
                ChangeWeaponState(WeaponState.Idle);
                OnFireEnd?.Invoke();
                OnFireEndFx.Invoke();
                _wait.Seconds = attackDelay;
                return _wait;
            case 2:
                ChangeWeaponState(WeaponState.Ready);
                OnAttackEnd?.Invoke();
                return StepBody.Done;
            default:
                return StepBody.Done;
        }
    }
}
