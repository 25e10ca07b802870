namespace Skyherd.Engine.Flow;

/// <summary>A link from an output socket to the node the flow goes to when it follows the link.</summary>
public sealed class FlowConnection
{
    public FlowConnection(string targetId) => TargetId = targetId ?? throw new ArgumentNullException(nameof(targetId));

    /// <summary>The id of the node at the other end.</summary>
    public string TargetId { get; }

    /// <summary>The node at the other end, once the graph is built.</summary>
    public FlowNode? Target { get; internal set; }
}
