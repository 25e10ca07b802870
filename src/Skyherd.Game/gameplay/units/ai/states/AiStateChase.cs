using Skyherd.Engine;
using Skyherd.Engine.Routines;

/// <summary>Runs after <see cref="target"/> over the navigation mesh, a steering step a frame; without a target it ends at once.</summary>
public sealed class AiStateChase : AiState
{
    private StepBody? _body;
    private Routine? _chase;

    /// <summary>Whom to chase, set by designers.</summary>
    public SceneObject? target;

    public override void OnStateEnter(AiState? previousState)
    {
        unitAnimatorController?.Run();
        _body ??= new StepBody(ChaseStep);
        RunAgain(ref _chase, _body);
    }

    public override void OnStateExit(AiState? newState)
    {
        StopAllRoutines();
        navAgent?.Stop();
    }

    /// <summary>The chase routine, once a frame; its first step runs inside the entry.</summary>
    private object? ChaseStep()
    {
        if (!EngineObject.Exists(target))
        {
            Raise(AiTriggerType.AiStateExit);
            return StepBody.Done;
        }

        navAgent?.MoveToTarget(target);
        return null;
    }
}
