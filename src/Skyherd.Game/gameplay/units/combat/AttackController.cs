using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Routines;

/// <summary>
/// A unit's fighting below its AI graph: it watches a wide detection radar and a narrow attack radar whose radius
/// follows the weapon's reach, picks and keeps a target, and each frame either follows it over the navigation mesh
/// (detected, out of reach) or turns to it and swings (in reach and faced to within a degree). At the weapon's
/// damage moment it damages what the weapon finds at the target. The attack state switches it on and off.
/// </summary>
/// <remarks>
/// The way to the target is taken in the unit's tangent plane (the planet up, not the world's, is up), so that a
/// target anywhere on the sphere can be faced to within the degree that firing needs.
/// </remarks>
public class AttackController : Component
{
    /// <summary>How much larger the attack radar is while the unit is engaged.</summary>
    public const float ATTACK_RANGE_JITTER = 0.1f;

    /// <summary>Degrees: the widest angle between the unit's forward and the way to its target at which it fires.</summary>
    public const float ATTACK_ANGLE = 1.0f;

    private readonly WaitSeconds _targetingWait = new(0.5f);
    private Handler _handler;
    private StepBody? _targetingBody;
    private StepBody? _attackBody;
    private Routine? _targeting;
    private Routine? _attacking;

    /// <summary>Запустить логику атаки при инициализации</summary>
    public bool enableOnAwake;

    /// <summary>Дистанция обнаружения противников</summary>
    public float signRadius = 3f;

    /// <summary>Радар обнаружения противников</summary>
    public TargetsRadar? signRadiusRadar;

    /// <summary>Радар атаки</summary>
    public TargetsRadar? attackRadiusRadar;

    [NonSerialized]
    public Weapon? weapon;

    [NonSerialized]
    public NavAgent? navAgent;

    [NonSerialized]
    public UnitAnimatorController? unitAnimatorController;

    private enum Handler
    {
        None,
        Follow,
        Attack,
    }

    /// <summary>The current target; none at creation.</summary>
    public SceneObject? Target { get; private set; }

    public event Action? OnTargetChange;

    public event Action<List<SceneObject>>? OnDealDamage;

    /// <summary>True while the follow handler runs each frame.</summary>
    public bool IsFollowing => _handler == Handler.Follow;

    /// <summary>True while the attack handler runs each frame.</summary>
    public bool IsAttacking => _handler == Handler.Attack;

    /// <summary>Sets the radii and starts auto-targeting (every 0.5 s) and the attack routine (every frame), both running their first step now.</summary>
    public void Enable()
    {
        UpdateAttackRanges();
        _targetingBody ??= new StepBody(AutoTargetingStep);
        _attackBody ??= new StepBody(AttackStep);
        RunAgain(ref _targeting, _targetingBody);
        RunAgain(ref _attacking, _attackBody);
    }

    /// <summary>Stops both routines; target, handler and radii stay.</summary>
    public void Disable() => StopAllRoutines();

    /// <summary>Drops the target and the handler and cancels a wind-up.</summary>
    public void StopAttack()
    {
        weapon?.StopAttack();
        SetAttackJitter(false);
        if (Target is not null)
        {
            Target = null;
            OnTargetChange?.Invoke();
        }

        Target = null;
        _handler = Handler.None;
    }

    /// <summary>Chooses the target: the nearest detected object, kept until another is clearly nearer.</summary>
    public void UpdateTarget()
    {
        var old = Target;
        if (signRadiusRadar is null || !signRadiusRadar.HasAnyTarget())
        {
            Target = null;
        }
        else if (old is null)
        {
            Target = signRadiusRadar.GetNearestTarget();
        }
        else
        {
            SceneObject? nearest = null;
            var best = float.MaxValue;
            var here = Transform.Position;
            foreach (var candidate in signRadiusRadar.TargetsInRadius)
            {
                if (candidate.IsDestroyed)
                {
                    continue;
                }

                var distance = Vector3.DistanceSquared(candidate.Transform.Position, here);
                if (distance < best)
                {
                    best = distance;
                    nearest = candidate;
                }
            }

            if (nearest is not null && !ReferenceEquals(nearest, old) && Vector3.DistanceSquared(old.Transform.Position, here) - best > 0.25f)
            {
                Target = nearest;
            }
        }

        if (!ReferenceEquals(Target, old))
        {
            OnTargetChange?.Invoke();
        }
    }

    /// <summary>The per-frame work: without a handler, choose one for the target; then run it.</summary>
    public void TryAttackOrFollow()
    {
        if (_handler == Handler.None)
        {
            if (Target is null)
            {
                UpdateTarget();
            }

            if (Target is not null)
            {
                UpdateHandler();
            }
        }

        switch (_handler)
        {
            case Handler.Follow:
                FollowHandler();
                break;
            case Handler.Attack:
                AttackHandler();
                break;
        }
    }

    public void UpdateHandler()
    {
        if (attackRadiusRadar is not null && attackRadiusRadar.HasTarget(Target))
        {
            SetAttackJitter(true);
            _handler = Handler.Attack;
            unitAnimatorController?.Idle();
        }
        else if (signRadiusRadar is not null && signRadiusRadar.HasTarget(Target))
        {
            _handler = Handler.Follow;
            unitAnimatorController?.Run();
        }
        else
        {
            _handler = Handler.None;
            unitAnimatorController?.Idle();
        }
    }

    public void FollowHandler()
    {
        if (Target is not null)
        {
            navAgent?.MoveToTarget(Target);
        }
    }

    public void AttackHandler()
    {
        if (Target is not null)
        {
            var up = MathEx.SafeNormalize(Transform.Position);
            var direction = MathEx.ProjectOnPlane(Target.Transform.Position - Transform.Position, up);
            navAgent?.TurnInDirection(direction);
            if (MathEx.Angle(direction, Transform.Forward) > ATTACK_ANGLE)
            {
                return;
            }
        }

        if (weapon is null || weapon.State != Weapon.WeaponState.Ready)
        {
            return;
        }

        if (Target is null || (attackRadiusRadar is not null && attackRadiusRadar.HasTarget(Target)))
        {
            weapon.TryAttack();
            return;
        }

        _handler = Handler.Follow;
        unitAnimatorController?.Run();
    }

    public void TargetDetect(SceneObject target)
    {
        if (Target is null)
        {
            UpdateTarget();
        }
    }

    public void TargetLost(SceneObject target)
    {
        if (ReferenceEquals(target, Target))
        {
            StopAttack();
            unitAnimatorController?.Idle();
            UpdateTarget();
        }
    }

    public void TargetInAttackRange(SceneObject target)
    {
        if (ReferenceEquals(target, Target) && _handler == Handler.Follow)
        {
            navAgent?.Stop();
            unitAnimatorController?.Idle();
            SetAttackJitter(true);
            _handler = Handler.Attack;
        }
    }

    public void TargetOutAttackRange(SceneObject target)
    {
        if (ReferenceEquals(target, Target))
        {
            SetAttackJitter(false);
        }
    }

    /// <summary>At the weapon's damage moment: what it finds at the target takes the weapon's damage.</summary>
    public virtual void ApplyDamage()
    {
        if (Target is null || weapon is null)
        {
            return;
        }

        var found = weapon.FindTargets(Target.Transform.Position, attackRadiusRadar?.GetTargetsLayerMask() ?? 0);
        foreach (var hit in found)
        {
            if (hit is not null && !hit.IsDestroyed && hit.GetComponent<Hitpoints>() is { } hitpoints)
            {
                hitpoints.TakeDamage(weapon.damage, SceneObject);
            }
        }

        if (found.Count > 0)
        {
            OnDealDamage?.Invoke(found);
        }
    }

    public void UpdateAttackRanges()
    {
        if (signRadiusRadar is not null)
        {
            signRadiusRadar.radius = signRadius;
        }

        if (attackRadiusRadar is not null && weapon is not null)
        {
            attackRadiusRadar.radius = weapon.attackDistance;
        }
    }

    public void SetAttackJitter(bool condition)
    {
        if (attackRadiusRadar is not null && weapon is not null)
        {
            attackRadiusRadar.radius = weapon.attackDistance + (condition ? ATTACK_RANGE_JITTER : 0f);
        }
    }

    protected override void OnCreate()
    {
        navAgent = GetComponent<NavAgent>();
        unitAnimatorController = GetComponentInChildren<UnitAnimatorController>();
        weapon = GetComponent<Weapon>();
        if (weapon is not null)
        {
            weapon.OnDamageMoment += ApplyDamage;
        }

        if (signRadiusRadar is not null)
        {
            signRadiusRadar.OnTargetEnter += TargetDetect;
            signRadiusRadar.OnTargetExit += TargetLost;
        }

        if (attackRadiusRadar is not null)
        {
            attackRadiusRadar.OnTargetEnter += TargetInAttackRange;
            attackRadiusRadar.OnTargetExit += TargetOutAttackRange;
        }

        if (enableOnAwake)
        {
            Enable();
        }
    }

    protected override void OnDestroyed() => StopAllRoutines();

    /// <summary>The auto-targeting routine, once a step: choose again if anything is detected, then wait half a second.</summary>
    private object? AutoTargetingStep()
    {
        if (signRadiusRadar is not null && signRadiusRadar.HasAnyTarget())
        {
            UpdateTarget();
        }

        return _targetingWait;
    }

    /// <summary>The attack routine, once a frame.</summary>
    private object? AttackStep()
    {
        TryAttackOrFollow();
        return null;
    }
}
