using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;

/// <summary>
/// Patrols round the unit's place on the planet: a pause, then a walk to a point a little way off in its tangent
/// plane (taken back onto the sphere it walks on), again and again, at the navigation agent's speed times
/// <see cref="speedRatio"/>. The body walks, not the agent: its velocity along the ground is the forward axis times
/// that speed times the physics step time, so a template's speed for patrolling is tuned against that; its speed
/// along the planet up is left as it is, so a unit the beam lifts keeps rising.
/// </summary>
public sealed class AiStatePatrol : AiState, IContentChecked
{
    private readonly WaitSeconds _pause = new(0f);
    private StepBody? _body;
    private Routine? _patrol;
    private Phase _phase;
    private Vector3 _point;

    /// <summary>Радиус партулирования</summary>
    public Vector2 patrolRange = new(1f, 2f);

    /// <summary>Время ожидания в каждой точке патрулирования (мин, макс)</summary>
    public Vector2 idleTimeRange = new(3f, 5f);

    /// <summary>Модификатор скорости перемещения юнита в режиме патрулирования</summary>
    public float speedRatio = 0.5f;

    /// <summary>How near a patrol point counts as reached.</summary>
    [NonSerialized]
    public float stoppingDistance = 0.3f;

    [NonSerialized]
    public Rigidbody? rigid;

    public override void Init() => rigid = GetComponent<Rigidbody>();

    public override void OnStateEnter(AiState? previousState)
    {
        if (navAgent is not null)
        {
            navAgent.Speed *= speedRatio;
        }

        _body ??= new StepBody(PatrolStep);
        _phase = Phase.Start;
        RunAgain(ref _patrol, _body);
    }

    public override void OnStateExit(AiState? newState)
    {
        if (navAgent is not null)
        {
            navAgent.Speed /= speedRatio;
        }

        StopAllRoutines();
        if (rigid is not null)
        {
            rigid.Velocity = Vector3.Zero;
        }
    }

    /// <summary>A point at a random distance in <see cref="patrolRange"/> in the unit's tangent plane, taken onto the sphere it walks on.</summary>
    public Vector3 GetPatrolPoint()
    {
        var height = Transform.Position.Length();
        var d = GameRandom.InsideUnitCircle;
        d = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        var r = GameRandom.Range(patrolRange.X, patrolRange.Y);
        var p = Transform.Position + (Transform.Right * (d.X * r)) + (Transform.Forward * (d.Y * r));
        return MathEx.SafeNormalize(p) * height;
    }

    /// <inheritdoc />
    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);

        // The speed is divided by the ratio when the patrol ends.
        if (!(speedRatio > 0f) || !float.IsFinite(speedRatio))
        {
            throw context.FieldError(nameof(speedRatio), $"must be above 0 (the speed is divided by it when the patrol ends), got {speedRatio}");
        }
    }

    /// <summary>
    /// The patrol routine, a step at a time: the idle animation and a pause, then the walk animation and, every
    /// physics step, a walk towards the next patrol point until it is reached; and again.
    /// </summary>
    private object? PatrolStep()
    {
        while (true)
        {
            switch (_phase)
            {
                case Phase.Start:
                    unitAnimatorController?.Idle();
                    _pause.Seconds = GameRandom.Range(idleTimeRange.X, idleTimeRange.Y);
                    _phase = Phase.Pausing;
                    return _pause;
                case Phase.Pausing:
                    unitAnimatorController?.Walk();
                    _point = GetPatrolPoint();
                    _phase = Phase.Walking;
                    break;
                default:
                    if (WalkStep())
                    {
                        return WaitPhysicsStep.Instance;
                    }

                    _phase = Phase.Start;
                    break;
            }
        }
    }

    /// <summary>One physics step of the walk to the patrol point: false, with the body stopped, once it is reached.</summary>
    private bool WalkStep()
    {
        if (rigid is null || Vector3.Distance(Transform.Position, _point) <= stoppingDistance)
        {
            if (rigid is not null)
            {
                rigid.Velocity = Vector3.Zero;
            }

            return false;
        }

        var up = Vector3.Normalize(Transform.Position);
        var velocity = rigid.Velocity;
        Transform.LookAt(_point, Transform.Up);
        Transform.Rotation = MathEx.Normalize(MathEx.FromToRotation(Transform.Up, up) * Transform.Rotation);

        // The speed along the planet up is kept as it was (falling, or rising in the beam), not reversed.
        rigid.Velocity = (Transform.Forward * ((navAgent?.Speed ?? 0f) * Time.DeltaTime)) + (up * Vector3.Dot(up, velocity));
        return true;
    }

    private enum Phase
    {
        Start,
        Pausing,
        Walking,
    }
}
