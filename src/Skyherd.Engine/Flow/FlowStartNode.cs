namespace Skyherd.Engine.Flow;

/// <summary>Where a graph begins: entering it follows its first output's first connection at once.</summary>
public sealed class FlowStartNode : FlowNode
{
    /// <inheritdoc />
    public override bool PassesStraightOn => true;

    public override void OnEnter(FlowGraph graph, FlowNode? previous, FlowConnection? via)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (FirstOutput?.FirstConnection is { } connection)
        {
            graph.Follow(connection);
        }
    }
}
