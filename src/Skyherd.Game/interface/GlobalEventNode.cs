using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine.Flow;

namespace Kestrix.Interface;

/// <summary>
/// A flow node that raises its global event when the flow enters it and passes straight on through its output
/// (every subscriber, other flow nodes included, runs before the flow moves on). With <see cref="GlobalEventType.None"/>
/// it raises nothing and still passes on; without a connection the flow stays here. Any connection may lead in.
/// </summary>
public sealed class GlobalEventNode : FlowNode
{
    /// <summary>The designer's menu entry.</summary>
    public const string MenuName = "Global Event";

    public const int MenuOrder = 1;

    /// <summary>The event to raise.</summary>
    public GlobalEventType GlobalEventType = GlobalEventType.None;

    /// <inheritdoc />
    public override bool PassesStraightOn => true;

    public GlobalEventNode()
    {
        Name = "Send Global Events";
        Outputs.Add(new FlowSocket("Output"));
    }

    /// <summary>Raises <see cref="GlobalEventType"/> unless it is <see cref="GlobalEventType.None"/>.</summary>
    public void SendGlobalEvent()
    {
        if (GlobalEventType != GlobalEventType.None)
        {
            GlobalEventsSystem.Instance!.Invoke(GlobalEventType);
        }
    }

    public override void OnEnter(FlowGraph graph, FlowNode? previous, FlowConnection? via)
    {
        ArgumentNullException.ThrowIfNull(graph);
        base.OnEnter(graph, previous, via);
        if (ActiveGraph is null)
        {
            return;
        }

        SendGlobalEvent();
        if (FirstOutput?.FirstConnection is { } connection)
        {
            graph.Follow(connection);
        }
    }

    public override void CopyFrom(FlowNode other)
    {
        base.CopyFrom(other);
        GlobalEventType = ((GlobalEventNode)other).GlobalEventType;
    }
}
