namespace Skyherd.Engine.Flow;

/// <summary>
/// A node of a UI flow. A chain node is activated when the flow makes it the active node and deactivated when the
/// flow leaves it; a global node (<see cref="IsGlobal"/>) is activated for as long as its graph runs and listens
/// from outside the chain. Each running graph works on its own copies of the asset's nodes (<see cref="Clone"/>).
/// </summary>
public abstract class FlowNode
{
    /// <summary>The id connections address the node by, unique in its graph.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The designer's name for the node.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The output sockets in order.</summary>
    public List<FlowSocket> Outputs { get; } = [];

    /// <summary>True for a node that is not placed in the chain but listens for as long as its graph runs.</summary>
    public virtual bool IsGlobal => false;

    /// <summary>
    /// True for a node that, entered, follows its first output at once (a start node, an event node). A loop made
    /// only of such nodes would never stop: the graph's reader refuses one.
    /// </summary>
    public virtual bool PassesStraightOn => false;

    /// <summary>The graph the node is activated in, or null.</summary>
    public FlowGraph? ActiveGraph { get; private set; }

    /// <summary>True between <see cref="Activate"/> and <see cref="Deactivate"/>.</summary>
    public bool IsActivated { get; private set; }

    /// <summary>The first output socket, or null.</summary>
    public FlowSocket? FirstOutput => Outputs.Count > 0 ? Outputs[0] : null;

    /// <summary>Starts the node's listening in <paramref name="graph"/>; nothing when already activated.</summary>
    public virtual void Activate(FlowGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (IsActivated)
        {
            return;
        }

        IsActivated = true;
        ActiveGraph = graph;
    }

    /// <summary>Ends the node's listening; nothing when not activated.</summary>
    public virtual void Deactivate()
    {
        if (!IsActivated)
        {
            return;
        }

        IsActivated = false;
        ActiveGraph = null;
    }

    /// <summary>The flow has made this the active node, coming from <paramref name="previous"/> (null at the start) through <paramref name="via"/> (null without a connection).</summary>
    public virtual void OnEnter(FlowGraph graph, FlowNode? previous, FlowConnection? via)
    {
    }

    /// <summary>The flow is leaving this node (before the next one is entered).</summary>
    public virtual void OnExit(FlowGraph graph)
    {
    }

    /// <summary>
    /// Copies the designer settings of <paramref name="other"/>, a node of the same kind, onto this one. Overrides
    /// copy their own fields after calling the base. Copying from a node of another kind is an error.
    /// </summary>
    public virtual void CopyFrom(FlowNode other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GetType() != GetType())
        {
            throw new ArgumentException($"A {GetType().Name} cannot copy a {other.GetType().Name}.", nameof(other));
        }

        Name = other.Name;
    }

    /// <summary>A new node of the same kind with the same id, sockets (values copied, connections unresolved) and settings.</summary>
    public FlowNode Clone()
    {
        var copy = (FlowNode)Activator.CreateInstance(GetType())!;
        copy.Id = Id;
        copy.Outputs.Clear();
        foreach (var socket in Outputs)
        {
            copy.Outputs.Add(socket.Copy());
        }

        copy.CopyFrom(this);
        return copy;
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} '{Id}'";
}
