/// <summary>Stands still with the idle animation until the graph leaves it.</summary>
public sealed class AiStateIdle : AiState
{
    public override void OnStateEnter(AiState? previousState) => unitAnimatorController?.Idle();
}
