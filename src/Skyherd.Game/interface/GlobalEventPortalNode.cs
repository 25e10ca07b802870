using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Flow;

namespace Kestrix.Interface;

/// <summary>
/// A global flow node that jumps the flow to itself when its global event is raised and then passes on through its
/// output. With <see cref="SwitchBackMode"/> it remembers the node the flow was on when the event opened it, and when
/// the flow later comes back into the portal through a connection it returns to that node instead of passing on.
/// It listens from its activation (when its graph starts) to its deactivation.
/// </summary>
public sealed class GlobalEventPortalNode : FlowNode
{
    /// <summary>The designer's menu entry.</summary>
    public const string MenuName = "Navigation/Global Event Portal";

    public const int MenuOrder = 50;

    /// <summary>Used only by the node's description.</summary>
    public bool AnyValue;

    /// <summary>Return to the node that was active when the portal opened, once the flow comes back into the portal.</summary>
    public bool SwitchBackMode;

    [Serialized]
    private GlobalEventType m_globalEventType;

    private FlowGraph? m_portalGraph;
    private FlowNode? m_sourceNode;
    private bool m_activatedByEvent;

    public GlobalEventPortalNode() => Outputs.Add(new FlowSocket("Output"));

    public override bool IsGlobal => true;

    /// <summary>Entered through a connection it passes on at once, unless it switches back to where the flow was.</summary>
    public override bool PassesStraightOn => !SwitchBackMode;

    /// <summary>The event that opens the portal.</summary>
    public GlobalEventType GlobalEventTypeToListenFor
    {
        get => m_globalEventType;
        set => m_globalEventType = value;
    }

    /// <summary>The graph the portal acts in, set on activation.</summary>
    public FlowGraph? PortalGraph
    {
        get => m_portalGraph;
        set => m_portalGraph = value;
    }

    /// <summary>The remembered node, or null.</summary>
    public FlowNode? Source => m_sourceNode;

    public bool HasSource => m_sourceNode is not null && m_portalGraph?.FindNode(m_sourceNode.Id) is not null;

    /// <summary>True from the moment the event opens the portal until the flow leaves it.</summary>
    public bool ActivatedByEvent => m_activatedByEvent;

    /// <summary>The designer's title for the node.</summary>
    public static string Title => "Global Event";

    /// <summary>The designer's description: any value, the event's name, or "---" for none.</summary>
    public string Description => AnyValue ? "Any Value" : m_globalEventType == GlobalEventType.None ? "---" : m_globalEventType.ToString();

    public override void Activate(FlowGraph graph)
    {
        if (IsActivated)
        {
            return;
        }

        base.Activate(graph);
        m_portalGraph = graph;
        GlobalEventsSystem.Instance!.Subscribe(m_globalEventType, OnGlobalEventMessage);
    }

    public override void Deactivate()
    {
        if (!IsActivated)
        {
            return;
        }

        base.Deactivate();
        GlobalEventsSystem.Instance?.Unsubscribe(m_globalEventType, OnGlobalEventMessage);
    }

    /// <summary>The event's callback: opens the portal in its graph unless the graph is disabled.</summary>
    public void OnGlobalEventMessage()
    {
        if (EngineObject.Exists(m_portalGraph) && !m_portalGraph.IsGraphEnabled)
        {
            return;
        }

        m_activatedByEvent = true;
        var self = m_portalGraph!.FindNode(Id);
        if (self is not null)
        {
            m_portalGraph.SetActiveNode(self);
        }
    }

    /// <summary>Remembers <paramref name="node"/> as the node to return to, in switch-back mode only.</summary>
    public void UpdateSourceNode(FlowNode? node)
    {
        if (SwitchBackMode)
        {
            m_sourceNode = node;
        }
    }

    public override void OnEnter(FlowGraph graph, FlowNode? previous, FlowConnection? via)
    {
        ArgumentNullException.ThrowIfNull(graph);
        base.OnEnter(graph, previous, via);
        if (ActiveGraph is null || FirstOutput?.FirstConnection is not { } connection)
        {
            return;
        }

        if (!SwitchBackMode)
        {
            m_portalGraph!.Follow(connection);
            return;
        }

        if (m_activatedByEvent)
        {
            UpdateSourceNode(previous);
            m_portalGraph!.Follow(connection);
            return;
        }

        if (HasSource)
        {
            var source = m_portalGraph!.FindNode(m_sourceNode!.Id)!;
            m_sourceNode = null;
            m_portalGraph.SetActiveNode(source);
            return;
        }

        m_sourceNode = null;
        m_portalGraph!.Follow(connection);
    }

    public override void OnExit(FlowGraph graph)
    {
        base.OnExit(graph);
        m_activatedByEvent = false;
    }

    public override void CopyFrom(FlowNode other)
    {
        base.CopyFrom(other);
        var portal = (GlobalEventPortalNode)other;
        m_globalEventType = portal.m_globalEventType;
        AnyValue = portal.AnyValue;
        SwitchBackMode = portal.SwitchBackMode;
    }
}
