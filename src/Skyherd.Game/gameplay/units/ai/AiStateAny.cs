/// <summary>Marks the node of the graph whose transitions apply from any state.</summary>
public sealed class AiStateAny : AiState
{
}
