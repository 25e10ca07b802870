namespace Skyherd.Engine.Flow;

/// <summary>
/// An output of a node: its connections in order and, on a view node, the <see cref="Value"/> that says what
/// makes the flow follow it. A pass-through socket (start, load-scene and extension nodes) has no value.
/// </summary>
public sealed class FlowSocket
{
    public FlowSocket(string name, FlowConnectionValue? value = null)
    {
        Name = name ?? string.Empty;
        Value = value;
    }

    public string Name { get; }

    /// <summary>The connection value stored on the socket, or null for a pass-through socket.</summary>
    public FlowConnectionValue? Value { get; set; }

    public List<FlowConnection> Connections { get; } = [];

    public bool IsConnected => Connections.Count > 0;

    /// <summary>The first connection, or null when the socket is not connected.</summary>
    public FlowConnection? FirstConnection => Connections.Count > 0 ? Connections[0] : null;

    /// <summary>Adds a connection to the node with id <paramref name="targetId"/>; returns this socket.</summary>
    public FlowSocket ConnectTo(string targetId)
    {
        Connections.Add(new FlowConnection(targetId));
        return this;
    }

    internal FlowSocket Copy()
    {
        var copy = new FlowSocket(Name, Value?.Copy());
        foreach (var connection in Connections)
        {
            copy.Connections.Add(new FlowConnection(connection.TargetId));
        }

        return copy;
    }
}
