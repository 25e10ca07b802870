using System.Collections;
using Skyherd.Engine;

/// <summary>Runs after <see cref="target"/> over the navigation mesh, a steering step a frame; without a target it ends at once.</summary>
public sealed class AiStateChase : AiState
{
    /// <summary>Whom to chase, set by designers.</summary>
    public SceneObject? target;

    public override void OnStateEnter(AiState? previousState)
    {
        unitAnimatorController?.Run();
        StartRoutine(Chase());
    }

    public override void OnStateExit(AiState? newState)
    {
        StopAllRoutines();
        navAgent?.Stop();
    }

    private IEnumerator Chase()
    {
        while (true)
        {
            if (!EngineObject.Exists(target))
            {
                Raise(AiTriggerType.AiStateExit);
                yield break;
            }

            navAgent?.MoveToTarget(target);
            yield return null;
        }
    }
}
