using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;

/// <summary>
/// A farmer while the saucer's beam pulls animals: facing the saucer's ground point, it watches, runs there (round
/// scenery, along the navigation mesh) while an animal is pulled that no rope holds, and pulls while its rope holds one. It reads the beam itself, through the
/// animals being pulled. Running is the body's velocity: the forward axis times the navigation agent's speed times
/// the physics step time, which a farmer's template tunes its speed against.
/// </summary>
public sealed class AiStateRope : AiState
{
    private StepBody? _body;
    private Routine? _conditions;
    [NonSerialized]
    public Rope? rope;

    [NonSerialized]
    public Rigidbody? rigid;

    [NonSerialized]
    public Condition condition;

    public enum Condition
    {
        Look = 0,
        Chase = 1,
        Rope = 2,
    }

    public override void Init()
    {
        rope = GetComponentInChildren<Rope>();
        rigid = GetComponent<Rigidbody>();
    }

    public override void OnStateEnter(AiState? previousState)
    {
        condition = Condition.Look;
        unitAnimatorController?.Look();
        _body ??= new StepBody(ConditionsStep);
        RunAgain(ref _conditions, _body);
    }

    public override void OnStateExit(AiState? newState) => StopAllRoutines();

    public override void OnAiFixedUpdate()
    {
        if (rigid is null)
        {
            return;
        }

        rigid.Velocity = Vector3.Zero;
        if (PlayerInstance.Instance is not { } saucer)
        {
            return;
        }

        // The saucer's ground point on the farmer's own sphere; straight overhead there is nowhere to turn to.
        var aim = MathEx.SafeNormalize(saucer.Transform.Position) * Transform.Position.Length();
        Transform.LookAt(aim, Transform.Up);
        if (condition == Condition.Chase)
        {
            var up = MathEx.SafeNormalize(Transform.Position);
            Transform.Rotation = MathEx.Normalize(MathEx.FromToRotation(Transform.Up, up) * Transform.Rotation);

            // Round what stands in the way (a barn, a tree): along the navigation mesh's path to the ground point.
            if (navAgent is not null && navAgent.WayTo(aim) is var way && way != Vector3.Zero)
            {
                Transform.LookAt(Transform.Position + way, up);
            }

            var velocity = rigid.Velocity;
            rigid.Velocity = (Transform.Forward * ((navAgent?.Speed ?? 0f) * Time.DeltaTime)) - (up * Vector3.Dot(up, velocity));
        }
    }

    /// <summary>The conditions routine, once a physics step; its first step runs inside the entry.</summary>
    private object? ConditionsStep()
    {
        var holds = rope is not null && rope.IsConnected;
        switch (condition)
        {
            case Condition.Look:
                if (holds)
                {
                    unitAnimatorController?.Rope();
                    condition = Condition.Rope;
                }
                else if (AnyCandidate())
                {
                    unitAnimatorController?.Run();
                    condition = Condition.Chase;
                }

                break;
            case Condition.Chase:
                if (holds)
                {
                    unitAnimatorController?.Rope();
                    condition = Condition.Rope;
                }
                else if (!AnyCandidate())
                {
                    unitAnimatorController?.Look();
                    condition = Condition.Look;
                }

                break;
            case Condition.Rope:
                if (!holds)
                {
                    unitAnimatorController?.Look();
                    condition = Condition.Look;
                }

                break;
        }

        return WaitPhysicsStep.Instance;
    }

    /// <summary>An animal the beam pulls now that no rope holds.</summary>
    private static bool AnyCandidate()
    {
        var live = GroundMovedObject.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var animal = live[i];
            if (animal.IsMagneting && !EngineObject.Exists(animal.ropeConnected))
            {
                return true;
            }
        }

        return false;
    }
}
