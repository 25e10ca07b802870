/*
 * Checks flow graphs: nodes joined by sockets, where a trigger moves the graph from its active
 * node to the next and view nodes show and hide scene objects. Most running tests use Build, which
 * creates the views and a graph parsed from JSON, and then send flow events, click buttons or step
 * time. Others parse malformed files, copy nodes without an engine, or load a graph from a content
 * folder. Loops without a trigger are tested twice, since the loader refuses them in files while a
 * graph built in code is stopped at run time.
 */
using Skyherd.Engine.Assets;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.Flow;

[Collection("Engine")]
public sealed class FlowGraphTests
{
    /// <summary>
    /// The start node's output has no connection, so the flow passes straight through it and rests
    /// at "menu". Two outputs there share the event "About" with different destinations, and two
    /// share the button "Play" with different triggers, so order and trigger kind both matter. The
    /// play node turns hideOtherViews off and names "Ui/Menu" to hide.
    /// </summary>
    private const string Menu = """
    {
      "start": "start",
      "nodes": [
        { "id": "start", "type": "Start", "outputs": [ { "to": "menu" } ] },
        { "id": "menu", "type": "View", "fields": { "show": [ "Ui/Menu" ] },
          "outputs": [
            { "to": "play", "connection": { "trigger": "ButtonClick", "buttonName": "Play" } },
            { "to": "about", "connection": { "trigger": "ButtonLongClick", "buttonName": "Play" } },
            { "to": "about", "connection": { "trigger": "FlowEvent", "flowEvent": "About" } },
            { "to": "play", "connection": { "trigger": "FlowEvent", "flowEvent": "About" } } ] },
        { "id": "about", "type": "View", "fields": { "show": [ "Ui/About" ] },
          "outputs": [ { "to": "menu", "connection": { "trigger": "TimeDelay", "timeDelay": 0.5 } } ] },
        { "id": "play", "type": "View", "fields": { "show": [ "Ui/Hud" ], "hideOtherViews": false, "hide": [ "Ui/Menu" ] } }
      ]
    }
    """;

    [Fact]
    public void Buttons_flow_events_and_time_delays_move_the_flow_and_its_views()
    {
        using var engine = new TestEngine();
        var (graph, views) = Build(Menu);
        // No frame has been stepped yet: activating the holder in Build was enough to reach the
        // first node that waits.
        Assert.Equal("menu", graph.ActiveNode!.Id);
        Assert.Equal("Menu", Shown(views));

        // Two sockets wait for the same event: only the first is followed.
        FlowGraph.SendFlowEvent("About");
        Assert.Equal("about", graph.ActiveNode.Id);
        Assert.Equal("About", Shown(views));

        // The delay on "about" is 0.5 seconds. After 0.4 the graph must still wait, and after
        // another 0.2, 0.6 in total, it must have returned to "menu".
        engine.Host.StepSeconds(0.4f);
        Assert.Equal("about", graph.ActiveNode.Id);
        engine.Host.StepSeconds(0.2f);
        Assert.Equal("menu", graph.ActiveNode.Id);

        // The button is added when "menu" is already active, so the graph has to react to buttons
        // that appear after the node was entered.
        var play = views["Menu"].AddComponent<Button>();
        play.buttonName = "Play";

        // The play view hides only what it names.
        views["About"].SetActive(true);
        // A plain click must take the ButtonClick output to "play" and not the ButtonLongClick
        // output to "about", although both name the same button.
        play.Click();
        Assert.Equal("play", graph.ActiveNode.Id);
        // About was switched on by hand and stays on because the play node leaves other views
        // alone; Menu is hidden by name and Hud is shown.
        Assert.Equal("About Hud", Shown(views));
        Assert.Equal("menu", graph.PreviousNode!.Id);
        Assert.False(graph.FindNode("menu")!.IsActivated);
        Assert.True(graph.FindNode("play")!.IsActivated);
    }

    [Fact]
    public void A_disabled_graph_keeps_its_place_and_follows_nothing()
    {
        using var engine = new TestEngine();
        var (graph, _) = Build(Menu);
        graph.Enabled = false;
        FlowGraph.SendFlowEvent("About");
        // A full second passes with the graph disabled, and the event sent before it must not be
        // kept: enabling the graph again needs a new event to move it.
        engine.Host.StepSeconds(1f);
        Assert.Equal("menu", graph.ActiveNode!.Id);

        graph.Enabled = true;
        FlowGraph.SendFlowEvent("About");
        Assert.Equal("about", graph.ActiveNode.Id);
    }

    [Fact]
    public void A_destroyed_graph_deactivates_its_nodes()
    {
        using var engine = new TestEngine();
        var (graph, _) = Build(Menu);
        EngineObject.DestroyImmediate(graph.SceneObject);
        // The C# graph object can still be inspected after its scene object is destroyed, which is
        // how the test sees that the nodes were left and that a later event moves nothing.
        Assert.All(graph.Nodes, n => Assert.False(n.IsActivated));
        FlowGraph.SendFlowEvent("About");
        Assert.Null(graph.ActiveNode);
    }

    [Fact]
    public void Copying_a_node_copies_its_settings_and_refuses_another_kind()
    {
        var view = new FlowViewNode { Name = "Win" };
        view.show.Add("Ui/Win");
        // ConnectTo returns the socket, so the connected socket can be added in one expression.
        view.Outputs.Add(new FlowSocket("Next", new FlowConnectionValue { buttonName = "Next" }).ConnectTo("next"));

        var copy = (FlowViewNode)view.Clone();
        // Changing the source after cloning shows that the copy has its own list of views and its
        // own connection value: shared ones would pick up "Ui/Other" and "Changed".
        view.show.Add("Ui/Other");
        view.Outputs[0].Value!.buttonName = "Changed";

        Assert.Equal(["Ui/Win"], copy.show);
        Assert.Equal("Next", copy.Outputs[0].Value!.buttonName);
        Assert.Equal("next", copy.Outputs[0].FirstConnection!.TargetId);
        // A view node cannot take its settings from a load scene node, so CopyFrom throws instead
        // of copying the part they have in common.
        Assert.Throws<ArgumentException>(() => copy.CopyFrom(new FlowLoadSceneNode()));
    }

    [Fact]
    public void A_connection_value_reset_restores_the_defaults()
    {
        var value = new FlowConnectionValue { buttonCategory = "X", buttonName = "Y", flowEvent = "Z", timeDelay = 9, trigger = FlowTriggerKind.TimeDelay };
        // Each field assigned above differs from its default, so a field that Reset skipped would
        // show in the member by member comparison with a new value.
        value.Reset();
        Assert.Equivalent(new FlowConnectionValue(), value);
    }

    /// <summary>
    /// The cases are an unknown destination, a repeated id, a misspelled field, an unknown trigger,
    /// an unknown node type, a missing Start node, and a connection on a Start node, which waits
    /// for nothing. An empty connection object is already enough for the last error.
    /// </summary>
    [Theory]
    [InlineData("""{ "nodes": [ { "id": "a", "type": "Start", "outputs": [ { "to": "b" } ] } ] }""", "Flow/Bad.json: node 'a': outputs[0]: 'to' names 'b'")]
    [InlineData("""{ "nodes": [ { "id": "a", "type": "Start" }, { "id": "a", "type": "View" } ] }""", "id 'a' is used by two nodes")]
    [InlineData("""{ "nodes": [ { "id": "v", "type": "View", "fields": { "shows": [] } }, { "id": "s", "type": "Start" } ] }""", "node 'v': unknown field 'shows'")]
    [InlineData("""{ "nodes": [ { "id": "s", "type": "Start" }, { "id": "v", "type": "View", "outputs": [ { "connection": { "trigger": "Tap" } } ] } ] }""", "node 'v': outputs[0].connection: field 'trigger': unknown trigger \"Tap\"")]
    [InlineData("""{ "nodes": [ { "id": "s", "type": "Teleport" } ] }""", "node 's'")]
    [InlineData("""{ "nodes": [ { "id": "v", "type": "View" } ] }""", "no Start node")]
    [InlineData("""{ "nodes": [ { "id": "s", "type": "Start", "outputs": [ { "to": "s", "connection": {} } ] } ] }""", "passes straight on")]
    public void A_malformed_flow_file_is_an_error_naming_the_file_the_node_and_the_field(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => FlowGraphLoader.Parse(json, "Flow/Bad.json", "Bad"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("Flow/Bad.json", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_graph_file_is_read_from_the_content_folder_and_reloads_the_active_scene()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "skyherd-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Flow"));
        File.WriteAllText(Path.Combine(root, "Flow", "Loop.json"), """
            { "nodes": [ { "id": "s", "type": "Start", "outputs": [ { "to": "wait" } ] },
                         { "id": "wait", "type": "View", "outputs": [ { "to": "load", "connection": { "trigger": "FlowEvent", "flowEvent": "Go" } } ] },
                         { "id": "load", "type": "LoadScene" } ] }
            """);
        try
        {
            // The engine is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it reads from.
            using var engine = new TestEngine(configure: o => o with { Content = new JsonContentSource(root) });
            var built = 0;
            // The builder runs at every load of "Code", so the counter tells how often the scene
            // was built, and every build gets a new graph.
            engine.Engine.Scenes.Register("Code", scene =>
            {
                built++;
                var holder = new SceneObject("Flow", scene);
                holder.AttachComponent(new FlowGraph { graph = "Loop" });
            });
            engine.Host.LoadScene("Code");
            Assert.Equal("wait", engine.Engine.Scenes.FindFirst<FlowGraph>()!.ActiveNode!.Id);

            // The event moves "wait" to "load", which names no scene and therefore reloads the
            // active one. The second build brings the count to 2, and the new graph has passed its
            // start node and waits again.
            FlowGraph.SendFlowEvent("Go");
            engine.Run();
            Assert.Equal(2, built);
            Assert.Equal("wait", engine.Engine.Scenes.FindFirst<FlowGraph>()!.ActiveNode!.Id);
            Assert.Empty(engine.Errors);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Nodes_that_pass_straight_on_to_each_other_are_refused_when_read()
    {
        const string Loop = """
            { "nodes": [
              { "id": "start", "type": "Start", "outputs": [ { "to": "again" } ] },
              { "id": "again", "type": "Start", "outputs": [ { "to": "start" } ] } ] }
            """;

        // Both nodes are Start nodes and wait for no trigger, so the loader can find the circle
        // from the file alone. The message spells out the path, with the first node repeated at
        // its end.
        var error = Assert.Throws<ContentException>(() => FlowGraphLoader.Parse(Loop, "Flow/Loop.json", "Loop"));

        Assert.Equal("Flow/Loop.json: node 'start': the nodes 'start' -> 'again' -> 'start' pass straight on to each other: the flow would never stop", error.Message);
    }

    [Fact]
    public void A_loop_built_in_code_halts_with_an_error_instead_of_overflowing_the_stack()
    {
        using var engine = new TestEngine();
        // Building the asset in code bypasses FlowGraphLoader.Parse and its check for such loops,
        // so the circle reaches the running graph.
        var asset = new FlowGraphAsset("Loop");
        var first = asset.Add("start", new FlowStartNode());
        var second = asset.Add("again", new FlowStartNode());
        first.Outputs.Add(new FlowSocket("Out"));
        first.Outputs[0].ConnectTo("again");
        second.Outputs.Add(new FlowSocket("Out"));
        second.Outputs[0].ConnectTo("start");
        var holder = new SceneObject("Flow");
        // The holder stays inactive until the asset is set; activating it is what starts the flow,
        // and with it the endless passing on, which must end after 256 nodes with a logged error.
        holder.SetActive(false);
        holder.AddComponent<FlowGraph>().Asset = asset;

        holder.SetActive(true);

        Assert.Contains(engine.Errors, e => e.Contains("passed straight on through 256 nodes without stopping", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs a running engine, which callers create first. The views become children of an object
    /// named "Ui" because the nodes find them by paths such as "Ui/Menu".
    /// </summary>
    private static (FlowGraph Graph, Dictionary<string, SceneObject> Views) Build(string json)
    {
        var ui = new SceneObject("Ui");
        var views = new Dictionary<string, SceneObject>();
        foreach (var name in new[] { "Menu", "About", "Hud" })
        {
            var view = new SceneObject(name);
            view.Transform.SetParent(ui.Transform, false);
            views[name] = view;
        }

        var holder = new SceneObject("Flow");
        // With the holder inactive, the graph does not start before its asset is assigned; the
        // SetActive below then starts it with everything in place.
        holder.SetActive(false);
        var graph = holder.AddComponent<FlowGraph>();
        graph.Asset = FlowGraphLoader.Parse(json, "Flow/Test.json", "Test");
        holder.SetActive(true);
        return (graph, views);
    }

    /// <summary>
    /// Joins the names of the active views in the order Build added them, so "About Hud" means that
    /// Menu is off and the other two are on.
    /// </summary>
    private static string Shown(Dictionary<string, SceneObject> views)
        => string.Join(" ", views.Where(v => v.Value.ActiveSelf).Select(v => v.Key));
}
