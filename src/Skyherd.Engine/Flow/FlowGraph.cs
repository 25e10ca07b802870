using Skyherd.Engine.Logging;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Flow;

/// <summary>
/// Runs a flow: on creation it copies the nodes of <see cref="Asset"/> (or of the file <see cref="graph"/> names),
/// activates the global nodes, hides every view the view nodes name, and enters the start node, all before its
/// creation step returns. It runs early in the creation pass (execution order -500), so the components of its scene
/// that announce things on creation find the flow already listening.
/// <para>
/// One node is active at a time. Button clicks, flow events and the time spent on the active view node move the
/// flow while the graph is enabled (<see cref="IsGraphEnabled"/>: the component enabled on an active object); a
/// disabled graph keeps its place and its activated nodes but follows nothing. Destroying the graph deactivates every
/// node it activated, so nothing of it keeps listening.
/// </para>
/// </summary>
[ExecutionOrder(-500)]
public sealed class FlowGraph : Component
{
    private const int MaxStraightSteps = 256;
    private static readonly List<FlowGraph> Running = [];

    /// <summary>The flow file's name under the content's Flow folder (used when no <see cref="Asset"/> is given).</summary>
    public string graph = string.Empty;

    private readonly List<FlowNode> _nodes = [];
    private readonly Dictionary<string, FlowNode> _byId = new(StringComparer.Ordinal);
    private readonly List<string> _views = [];
    private readonly Dictionary<string, SceneObject?> _viewObjects = new(StringComparer.Ordinal);
    private bool _started;
    private int _entering;

    static FlowGraph() => GameEngine.RegisterStaticReset(static () => Running.Clear());

    /// <summary>Raised on every change of the active node, with the node left (or null) and the node entered, before the new node's enter step.</summary>
    public event Action<FlowNode?, FlowNode>? ActiveNodeChanged;

    /// <summary>The design to run; set it before the component's creation to run a graph built in code.</summary>
    public FlowGraphAsset? Asset { get; set; }

    /// <summary>True when the graph follows triggers: the component is enabled on an active, live object.</summary>
    public bool IsGraphEnabled => IsActiveAndEnabled;

    /// <summary>The node the flow is on, or null before the start.</summary>
    public FlowNode? ActiveNode { get; private set; }

    /// <summary>The node the flow was on before <see cref="ActiveNode"/>, or null.</summary>
    public FlowNode? PreviousNode { get; private set; }

    /// <summary>This graph's own nodes (copies of the asset's).</summary>
    public IReadOnlyList<FlowNode> Nodes => _nodes;

    /// <summary>Sends a named flow event to every running graph: an enabled graph whose active view node has a matching connection follows it.</summary>
    public static void SendFlowEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        for (var i = 0; i < Running.Count; i++)
        {
            Running[i].Send(eventName);
        }
    }

    /// <summary>Sends a named flow event to this graph only.</summary>
    public void Send(string eventName)
    {
        if (IsGraphEnabled && ActiveNode is FlowViewNode view && view.IsActivated)
        {
            view.OnFlowEvent(this, eventName);
        }
    }

    /// <summary>This graph's node with id <paramref name="id"/>, or null.</summary>
    public FlowNode? FindNode(string id) => _byId.TryGetValue(id, out var node) ? node : null;

    /// <summary>Follows <paramref name="connection"/>: its target becomes the active node.</summary>
    public void Follow(FlowConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var target = connection.Target is { } resolved && _byId.TryGetValue(resolved.Id, out var own) && ReferenceEquals(own, resolved)
            ? resolved
            : FindNode(connection.TargetId);
        if (target is null)
        {
            Log.Error($"FlowGraph on '{Name}': a connection leads to '{connection.TargetId}', which is no node of this graph.");
            return;
        }

        SetActiveNode(target, connection);
    }

    /// <summary>
    /// Makes <paramref name="node"/> (one of this graph's) the active node: the node left is told it is exited and,
    /// unless global, is deactivated; the new one is activated (unless global) and entered. Entering may move the
    /// flow on at once (start and pass-through nodes).
    /// </summary>
    public void SetActiveNode(FlowNode node, FlowConnection? via = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!_byId.TryGetValue(node.Id, out var own) || !ReferenceEquals(own, node))
        {
            return;
        }

        var previous = ActiveNode;
        if (previous is not null)
        {
            previous.OnExit(this);
            if (!previous.IsGlobal)
            {
                previous.Deactivate();
            }
        }

        PreviousNode = previous;
        ActiveNode = node;
        if (!node.IsGlobal)
        {
            node.Activate(this);
        }

        ActiveNodeChanged?.Invoke(previous, node);

        // Nodes that pass on at once enter the next inside this call: a loop of them that the reader could not see
        // (one made in code) stops here instead of overflowing the stack.
        if (_entering >= MaxStraightSteps)
        {
            Log.Error($"FlowGraph on '{Name}': the flow passed straight on through {MaxStraightSteps} nodes without stopping and halts at '{node.Id}'.");
            return;
        }

        _entering++;
        try
        {
            node.OnEnter(this, previous, via);
        }
        finally
        {
            _entering--;
        }
    }

    /// <summary>Shows and hides the views for entering <paramref name="node"/>.</summary>
    internal void ShowViews(FlowViewNode node)
    {
        if (node.hideOtherViews)
        {
            foreach (var view in _views)
            {
                if (!node.show.Contains(view))
                {
                    SetView(view, false);
                }
            }
        }

        foreach (var view in node.hide)
        {
            SetView(view, false);
        }

        foreach (var view in node.show)
        {
            SetView(view, true);
        }
    }

    protected internal override void OnCreate()
    {
        Asset ??= graph.Length > 0 ? FlowGraphLoader.Load(graph) : null;
        if (Asset is null)
        {
            Log.Error($"FlowGraph on '{Name}': there is no flow '{graph}' (content Flow/{graph}.json).");
            return;
        }

        Build(Asset);
        Running.Add(this);
        _started = true;
        foreach (var node in _nodes)
        {
            if (node.IsGlobal)
            {
                node.Activate(this);
            }
        }

        foreach (var view in _views)
        {
            SetView(view, false);
        }

        var start = Asset.StartNodeId.Length > 0 ? FindNode(Asset.StartNodeId) : _nodes.Find(static n => n is FlowStartNode);
        if (start is not null)
        {
            SetActiveNode(start);
        }
    }

    protected internal override void OnEnable() => Button.AnyClicked += OnButtonClicked;

    protected internal override void OnDisable() => Button.AnyClicked -= OnButtonClicked;

    protected internal override void OnFrame()
    {
        if (ActiveNode is FlowViewNode { IsActivated: true } view)
        {
            view.Advance(this, Skyherd.Engine.Time.DeltaTime);
        }
    }

    protected internal override void OnDestroyed()
    {
        Running.Remove(this);
        if (!_started)
        {
            return;
        }

        // The listeners of a graph's nodes may sit on systems that outlive the scene: none may survive the graph.
        var active = ActiveNode;
        ActiveNode = null;
        active?.Deactivate();
        foreach (var node in _nodes)
        {
            node.Deactivate();
        }
    }

    private void OnButtonClicked(Button button, ButtonClickKind kind)
    {
        if (IsGraphEnabled && ActiveNode is FlowViewNode view && view.IsActivated)
        {
            view.OnButton(this, button, kind);
        }
    }

    private void Build(FlowGraphAsset asset)
    {
        foreach (var template in asset.Nodes)
        {
            var node = template.Clone();
            _nodes.Add(node);
            _byId[node.Id] = node;
            if (node is FlowViewNode view)
            {
                AddViews(view.show);
                AddViews(view.hide);
            }
        }

        foreach (var node in _nodes)
        {
            foreach (var socket in node.Outputs)
            {
                foreach (var connection in socket.Connections)
                {
                    connection.Target = FindNode(connection.TargetId);
                }
            }
        }
    }

    private void AddViews(List<string> views)
    {
        foreach (var view in views)
        {
            if (!_views.Contains(view))
            {
                _views.Add(view);
            }
        }
    }

    private void SetView(string path, bool visible)
    {
        var view = FindView(path);
        if (view is null)
        {
            Log.Warning($"FlowGraph on '{Name}': no view '{path}' in the loaded scenes.");
            return;
        }

        view.SetActive(visible);
    }

    /// <summary>A view by path: its first step names a root object of a loaded scene (this graph's scene first).</summary>
    private SceneObject? FindView(string path)
    {
        if (_viewObjects.TryGetValue(path, out var known) && EngineObject.Exists(known))
        {
            return known;
        }

        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        SceneObject? found = FindUnder(SceneObject.Scene, rootName, rest);
        if (found is null)
        {
            foreach (var scene in Scenes.LoadedScenes)
            {
                found = FindUnder(scene, rootName, rest);
                if (found is not null)
                {
                    break;
                }
            }
        }

        _viewObjects[path] = found;
        return found;
    }

    private static SceneObject? FindUnder(Scene scene, string rootName, string? rest)
    {
        foreach (var root in scene.RootObjects)
        {
            if (!root.IsDestroyed && string.Equals(root.Name, rootName, StringComparison.Ordinal))
            {
                var found = rest is null ? root : root.Find(rest);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
