using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Flow;

namespace Kestrix.Interface;

/// <summary>
/// A view node's global-event handler: subscribed to every event of the bus while the node is activated and
/// withdrawn when it is deactivated, so a node that is left, re-entered or destroyed with its graph never reacts
/// twice, or after its time, to one event.
/// </summary>
public sealed class ViewNodeGlobalEventHandler
{
    private readonly Action<GlobalEventType> _callback;
    private bool _listening;

    internal ViewNodeGlobalEventHandler(FlowViewNode node)
    {
        Node = node;
        _callback = OnGlobalEvent;
    }

    public FlowViewNode Node { get; }

    /// <summary>True while subscribed to the bus.</summary>
    public bool IsListening => _listening;

    /// <summary>
    /// Follows the first connected output socket of kind <c>GlobalEvent</c> waiting for <paramref name="type"/>;
    /// nothing when the node is no longer activated or its graph is disabled.
    /// </summary>
    public void OnGlobalEvent(GlobalEventType type)
    {
        if (!Node.IsActivated)
        {
            return;
        }

        var graph = Node.ActiveGraph;
        if (EngineObject.Exists(graph) && !graph.IsGraphEnabled)
        {
            return;
        }

        foreach (var socket in Node.Outputs)
        {
            if (!socket.IsConnected)
            {
                continue;
            }

            if (socket.Value is GlobalEventConnectionValue { trigger: GlobalEventTrigger.GlobalEvent } value && value.GlobalEvent == type)
            {
                graph!.Follow(socket.FirstConnection!);
                return;
            }
        }
    }

    internal void AddListener()
    {
        if (_listening)
        {
            return;
        }

        GlobalEventsSystem.Instance!.SubscribeToAll(_callback);
        _listening = true;
    }

    internal void RemoveListener()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;

        // At quit the bus can be gone already; its lists went with it.
        GlobalEventsSystem.Instance?.UnsubscribeFromAll(_callback);
    }
}
