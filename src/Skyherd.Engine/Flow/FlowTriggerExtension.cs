namespace Skyherd.Engine.Flow;

/// <summary>
/// A trigger kind added to the flow from outside the engine (the game's global events, say). It names its kind in
/// designer data, may widen the connection value with fields of its own, and hears every view node's activation
/// and deactivation so it can listen on the node's behalf exactly while the node is activated. To follow a
/// connection it walks <see cref="FlowNode.Outputs"/> and calls <see cref="FlowGraph.Follow"/> on the node's
/// <see cref="FlowNode.ActiveGraph"/>.
/// </summary>
public abstract class FlowTriggerExtension
{
    /// <summary>The kind's name in designer data ("GlobalEvent").</summary>
    public abstract string Name { get; }

    /// <summary>The kind's value, 5 or more.</summary>
    public abstract FlowTriggerKind Kind { get; }

    /// <summary>
    /// The type every connection value is made as, a subclass of <see cref="FlowConnectionValue"/> with the
    /// extension's fields; null keeps the type in use.
    /// </summary>
    public virtual Type? ConnectionValueType => null;

    /// <summary>A view node has been activated (the flow entered it).</summary>
    public abstract void OnNodeActivated(FlowViewNode node);

    /// <summary>A view node is being deactivated (the flow left it, or its graph went away).</summary>
    public abstract void OnNodeDeactivated(FlowViewNode node);
}
