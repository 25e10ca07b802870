/*
 * Checks how the game's global events and the screen flow drive each other. Graph builds a flow
 * graph from one of two JSON texts inside a booted game: Bridge has connections that wait for
 * global events and a node that raises one, Portal has a node that opens on an event from wherever
 * the graph stands. The tests raise events on the bus or send named flow events and read the
 * active node directly afterwards, since the graph moves within the call.
 */
using Kestrix.Interface;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

[Collection("Engine")]
public sealed class GlobalEventBridgeTests
{
    /// <summary>
    /// Node a lists two connections for Defeat, to b and then to c, so their order matters to the
    /// tests. ToB and Back lead from a to b and back again, and ControlStart followed by Next leads
    /// through win and victory to c.
    /// </summary>
    private const string Bridge = """
    {
      "nodes": [
        { "id": "start", "type": "Start", "outputs": [ { "to": "a" } ] },
        { "id": "a", "type": "View",
          "outputs": [
            { "to": "b", "connection": { "trigger": "GlobalEvent", "GlobalEvent": "Defeat" } },
            { "to": "c", "connection": { "trigger": "GlobalEvent", "GlobalEvent": "Defeat" } },
            { "to": "b", "connection": { "trigger": "FlowEvent", "flowEvent": "ToB" } },
            { "to": "win", "connection": { "trigger": "GlobalEvent", "GlobalEvent": "ControlStart" } } ] },
        { "id": "b", "type": "View", "outputs": [ { "to": "a", "connection": { "trigger": "FlowEvent", "flowEvent": "Back" } } ] },
        { "id": "c", "type": "View" },
        { "id": "win", "type": "View", "outputs": [ { "to": "victory", "connection": { "trigger": "FlowEvent", "flowEvent": "Next" } } ] },
        { "id": "victory", "type": "GlobalEventNode", "fields": { "GlobalEventType": "Victory" }, "outputs": [ { "to": "c" } ] }
      ]
    }
    """;

    /// <summary>
    /// No connection from a or b leads to the portal; Defeat alone opens it. Its output goes to
    /// lost, and Resume leads back into it, where switch-back mode returns to the node that was
    /// left.
    /// </summary>
    private const string Portal = """
    {
      "nodes": [
        { "id": "start", "type": "Start", "outputs": [ { "to": "a" } ] },
        { "id": "a", "type": "View", "outputs": [ { "to": "b", "connection": { "trigger": "FlowEvent", "flowEvent": "ToB" } } ] },
        { "id": "b", "type": "View" },
        { "id": "lost", "type": "View", "outputs": [ { "to": "portal", "connection": { "trigger": "FlowEvent", "flowEvent": "Resume" } } ] },
        { "id": "portal", "type": "GlobalEventPortalNode", "fields": { "m_globalEventType": "Defeat", "SwitchBackMode": true }, "outputs": [ { "to": "lost" } ] }
      ]
    }
    """;

    [Fact]
    public void Of_two_sockets_waiting_for_the_same_event_only_the_first_is_followed()
    {
        using var run = Booted();
        var graph = Graph(Bridge);
        Bus.Invoke(GlobalEventType.Defeat);
        Assert.Equal("b", graph.ActiveNode!.Id);
        Assert.Equal("a", graph.PreviousNode!.Id);
    }

    [Fact]
    public void A_disabled_graph_ignores_a_matching_global_event()
    {
        using var run = Booted();
        var graph = Graph(Bridge);
        // Node a is already active and would follow ControlStart to win, so staying on a shows
        // that the disabled graph did not react.
        graph.Enabled = false;
        Bus.Invoke(GlobalEventType.ControlStart);
        Assert.Equal("a", graph.ActiveNode!.Id);
    }

    [Fact]
    public void A_view_node_left_and_entered_again_follows_one_event_once()
    {
        using var run = Booted();
        var graph = Graph(Bridge);
        var moves = new List<string>();
        // Subscribed after the graph has reached a, so the start of the graph is not in the list.
        graph.ActiveNodeChanged += (from, to) => moves.Add($"{from?.Id}>{to.Id}");
        FlowGraph.SendFlowEvent("ToB");
        FlowGraph.SendFlowEvent("Back");
        Bus.Invoke(GlobalEventType.Defeat);
        Assert.Equal(["a>b", "b>a", "a>b"], moves);
        // Leaving a must also end its listening; otherwise each new entry could add one more
        // reaction to the same event.
        Assert.False(GlobalEventTrigger.Instance.HandlerOf((FlowViewNode)graph.FindNode("a")!).IsListening);
    }

    [Fact]
    public void A_global_event_node_raises_its_event_once_and_passes_on()
    {
        using var run = Booted();
        var graph = Graph(Bridge);
        var victories = 0;
        Bus.Subscribe(GlobalEventType.Victory, () => victories++);
        Bus.Invoke(GlobalEventType.ControlStart);
        Assert.Equal("win", graph.ActiveNode!.Id);

        // Next enters the victory node, which raises Victory and moves on to c within the same
        // call.
        FlowGraph.SendFlowEvent("Next");
        Assert.Equal(1, victories);
        // The game's own listener answers the raised Victory as well, moving the stored level
        // index from 0 to 1.
        Assert.Equal(1, Prefs.GetInt("CurrentLevelIndex"));
        Assert.Equal("c", graph.ActiveNode.Id);
    }

    [Fact]
    public void A_switch_back_portal_opens_on_its_event_and_returns_to_the_node_it_left()
    {
        using var run = Booted();
        var graph = Graph(Portal);
        var portal = (GlobalEventPortalNode)graph.FindNode("portal")!;
        // Moving to b first makes the node to return to differ from the one the graph started on.
        FlowGraph.SendFlowEvent("ToB");

        Bus.Invoke(GlobalEventType.Defeat);
        Assert.Equal("lost", graph.ActiveNode!.Id);
        Assert.Equal("b", portal.Source!.Id);
        // The mark is already cleared once the portal has passed on to lost, while the source is
        // kept until the way back.
        Assert.False(portal.ActivatedByEvent);

        FlowGraph.SendFlowEvent("Resume");
        Assert.Equal("b", graph.ActiveNode.Id);
        Assert.Null(portal.Source);

        // Destroyed with its graph, the portal stops listening.
        EngineObject.DestroyImmediate(graph.SceneObject);
        Bus.Invoke(GlobalEventType.Defeat);
        Assert.False(portal.IsActivated);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Copying_the_bridge_nodes_copies_their_settings_and_refuses_another_kind()
    {
        var node = new GlobalEventNode { GlobalEventType = GlobalEventType.Victory };
        Assert.Equal(GlobalEventType.Victory, ((GlobalEventNode)node.Clone()).GlobalEventType);
        Assert.Equal("Send Global Events", node.Name);

        var portal = new GlobalEventPortalNode { GlobalEventTypeToListenFor = GlobalEventType.Defeat, AnyValue = true, SwitchBackMode = true };
        var copy = (GlobalEventPortalNode)portal.Clone();
        Assert.Equal((GlobalEventType.Defeat, true, true), (copy.GlobalEventTypeToListenFor, copy.AnyValue, copy.SwitchBackMode));
        // AnyValue wins over the event set beside it: the description does not mention Defeat.
        Assert.Equal("Any Value", copy.Description);
        Assert.Equal("---", new GlobalEventPortalNode().Description);
        // The copy is a portal and the source a plain event node, so the kinds do not match.
        Assert.Throws<ArgumentException>(() => copy.CopyFrom(node));

        var value = new GlobalEventConnectionValue { GlobalEvent = GlobalEventType.Defeat, buttonName = "X" };
        // Reset restores the button name but leaves the chosen event as it was.
        value.Reset();
        Assert.Equal((GlobalEventType.Defeat, "Unnamed"), (value.GlobalEvent, value.buttonName));
    }

    private static GlobalEventsSystem Bus => GlobalEventsSystem.Instance!;

    private static GameRun Booted()
    {
        var run = new GameRun();
        run.BootTo("Game");
        return run;
    }

    /// <summary>
    /// The holder is inactive while the asset is assigned, so the graph has its nodes when
    /// activation starts it. It then runs from start to a at once, and tests can rely on a being
    /// active on return.
    /// </summary>
    private static FlowGraph Graph(string json)
    {
        var holder = new SceneObject("TestFlow");
        holder.SetActive(false);
        var graph = holder.AddComponent<FlowGraph>();
        graph.Asset = FlowGraphLoader.Parse(json, "Flow/Test.json", "Test");
        holder.SetActive(true);
        return graph;
    }
}
