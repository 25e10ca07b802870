using Skyherd.Engine.UI;

namespace Skyherd.Engine.Flow;

/// <summary>
/// A screen of the flow. Entering it shows the views it names in <see cref="show"/> (scene objects found by name or
/// path in the loaded scenes: "Canvas/Hud") and hides those in <see cref="hide"/>; with <see cref="hideOtherViews"/>
/// it also hides every other view the graph's view nodes name. While activated it listens: the first connected
/// output socket, in order, whose connection value matches a button click, a flow event, the time spent on the node,
/// or an extension's trigger is followed, and only that one.
/// </summary>
public sealed class FlowViewNode : FlowNode
{
    public List<string> show = [];

    public List<string> hide = [];

    public bool hideOtherViews = true;

    /// <summary>Seconds (scaled) since the flow entered the node, while the graph is enabled.</summary>
    public float TimeActive { get; private set; }

    public override void Activate(FlowGraph graph)
    {
        if (IsActivated)
        {
            return;
        }

        base.Activate(graph);
        TimeActive = 0f;
        FlowTriggerExtensions.NodeActivated(this);
    }

    public override void Deactivate()
    {
        if (!IsActivated)
        {
            return;
        }

        FlowTriggerExtensions.NodeDeactivated(this);
        base.Deactivate();
    }

    public override void OnEnter(FlowGraph graph, FlowNode? previous, FlowConnection? via)
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.ShowViews(this);
    }

    public override void CopyFrom(FlowNode other)
    {
        base.CopyFrom(other);
        var view = (FlowViewNode)other;
        show = [.. view.show];
        hide = [.. view.hide];
        hideOtherViews = view.hideOtherViews;
    }

    /// <summary>Follows the first connected socket waiting for this click of <paramref name="button"/>; true when one was followed.</summary>
    internal bool OnButton(FlowGraph graph, Button button, ButtonClickKind kind)
    {
        var trigger = kind switch
        {
            ButtonClickKind.DoubleClick => FlowTriggerKind.ButtonDoubleClick,
            ButtonClickKind.LongClick => FlowTriggerKind.ButtonLongClick,
            _ => FlowTriggerKind.ButtonClick,
        };

        foreach (var socket in Outputs)
        {
            if (socket.FirstConnection is { } connection && socket.Value is { } value && value.trigger == trigger
                && string.Equals(value.buttonCategory, button.category, StringComparison.Ordinal)
                && string.Equals(value.buttonName, button.buttonName, StringComparison.Ordinal))
            {
                graph.Follow(connection);
                return true;
            }
        }

        return false;
    }

    internal bool OnFlowEvent(FlowGraph graph, string name)
    {
        foreach (var socket in Outputs)
        {
            if (socket.FirstConnection is { } connection && socket.Value is { trigger: FlowTriggerKind.FlowEvent } value
                && string.Equals(value.flowEvent, name, StringComparison.Ordinal))
            {
                graph.Follow(connection);
                return true;
            }
        }

        return false;
    }

    internal void Advance(FlowGraph graph, float deltaTime)
    {
        var before = TimeActive;
        TimeActive += deltaTime;
        for (var i = 0; i < Outputs.Count; i++)
        {
            var socket = Outputs[i];
            if (socket.FirstConnection is { } connection && socket.Value is { trigger: FlowTriggerKind.TimeDelay } value
                && TimeActive >= value.timeDelay && before < value.timeDelay)
            {
                graph.Follow(connection);
                return;
            }
        }
    }
}
