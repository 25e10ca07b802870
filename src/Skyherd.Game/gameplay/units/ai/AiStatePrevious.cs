/// <summary>As a transition's target: the state that was current before the present one.</summary>
public sealed class AiStatePrevious : AiState
{
}
