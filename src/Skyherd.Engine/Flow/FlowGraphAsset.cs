namespace Skyherd.Engine.Flow;

/// <summary>
/// A flow as designed: its nodes (never run themselves; each running <see cref="FlowGraph"/> copies them) and the
/// id of the node it starts at. Read from <c>content/Flow/&lt;Name&gt;.json</c> by <see cref="FlowGraphLoader"/>, or
/// built in code.
/// </summary>
public sealed class FlowGraphAsset
{
    public FlowGraphAsset(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    /// <summary>The id of the node the flow enters first; empty: the first <see cref="FlowStartNode"/>.</summary>
    public string StartNodeId { get; set; } = string.Empty;

    public List<FlowNode> Nodes { get; } = [];

    /// <summary>Adds <paramref name="node"/> with id <paramref name="id"/>; returns the node.</summary>
    public T Add<T>(string id, T node)
        where T : FlowNode
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Id = id;
        Nodes.Add(node);
        return node;
    }
}
