using System.Runtime.CompilerServices;
using System.Text.Json;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Flow;

/// <summary>
/// Reads flow graphs from <c>Flow/&lt;Name&gt;.json</c> under the content folder of a <see cref="JsonContentSource"/>:
/// <code>
/// { "start": "start",
///   "nodes": [
///     { "id": "start", "type": "Start", "outputs": [ { "to": "hint" } ] },
///     { "id": "hint", "type": "View", "name": "Hint", "fields": { "show": [ "Canvas/Hint" ] },
///       "outputs": [ { "to": "hud", "connection": { "trigger": "ButtonClick", "buttonName": "Play" } } ] } ] }
/// </code>
/// A node's "type" is Start, View, LoadScene or the name of a <see cref="FlowNode"/> class; "fields" sets its
/// designer fields; each output has an optional "name", "to" (a node id, a list of ids, or nothing) and, on a view
/// node, a "connection" value. A malformed file, an unknown node type, field or trigger, a repeated id or a
/// connection to a missing node is a <see cref="ContentException"/> naming the file, the node and the field. Graphs
/// are cached per content source; running graphs copy the nodes.
/// </summary>
public static class FlowGraphLoader
{
    private static readonly ConditionalWeakTable<JsonContentSource, Dictionary<string, FlowGraphAsset>> Cache = [];

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The graph <paramref name="name"/> of the running engine's content, or null when there is no such file.</summary>
    public static FlowGraphAsset? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GameEngine.Require().Content is not JsonContentSource source)
        {
            return null;
        }

        return Load(source, name);
    }

    /// <summary>The graph <paramref name="name"/> of <paramref name="source"/>'s content folder, or null when there is no such file.</summary>
    public static FlowGraphAsset? Load(JsonContentSource source, string name) => Load(source, name, again: false);

    /// <summary>
    /// Reads the graph <paramref name="name"/> again (its file changed); the graphs that are running keep their
    /// nodes, graphs started from now on get the new ones. A file that cannot be read throws and the cached graph
    /// stays; a file that is gone gives null and the cached graph stays too.
    /// </summary>
    public static FlowGraphAsset? Reload(JsonContentSource source, string name) => Load(source, name, again: true);

    private static FlowGraphAsset? Load(JsonContentSource source, string name, bool again)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (JsonContentSource.CheckName(name, "flow name") is { } problem)
        {
            throw new ContentException(problem);
        }

        var cache = Cache.GetOrCreateValue(source);
        if (!again && cache.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var file = "Flow/" + name + ".json";
        var path = Path.Combine(source.ContentRoot, "Flow", name + ".json");
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {exception.Message}", exception);
        }

        using var document = JsonContentSource.Parse(bytes, file, DocumentOptions);
        var context = new ContentReadContext(source, file, ContentFileKind.Asset);
        var asset = Build(context, document.RootElement, name);
        cache[name] = asset;
        return asset;
    }

    /// <summary>Reads a graph from JSON text; <paramref name="file"/> names it in errors.</summary>
    public static FlowGraphAsset Parse(string json, string file, string name, JsonContentSource? source = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonContentSource.Parse(System.Text.Encoding.UTF8.GetBytes(json), file, DocumentOptions);
        var context = new ContentReadContext(source ?? new JsonContentSource(AppContext.BaseDirectory), file, ContentFileKind.Asset);
        return Build(context, document.RootElement, name);
    }

    private static FlowGraphAsset Build(ContentReadContext context, JsonElement top, string name)
    {
        if (top.ValueKind != JsonValueKind.Object)
        {
            throw context.Error("expected a flow graph (a JSON object with 'nodes')");
        }

        var asset = new FlowGraphAsset(name);
        JsonElement? nodes = null;
        foreach (var property in top.EnumerateObject())
        {
            switch (property.Name)
            {
                case "start":
                    asset.StartNodeId = property.Value.ValueKind == JsonValueKind.String
                        ? property.Value.GetString()!
                        : throw context.Error($"'start' must be a node id, got {ContentReadContext.Quote(property.Value)}");
                    break;
                case "nodes":
                    nodes = property.Value;
                    break;
                default:
                    throw context.Error($"unknown key '{ContentReadContext.Cut(property.Name)}' (a flow graph has 'start' and 'nodes')");
            }
        }

        if (nodes is not { ValueKind: JsonValueKind.Array } list)
        {
            throw context.Error("a flow graph needs 'nodes', an array");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var node = BuildNode(context, item, index++);
            if (!ids.Add(node.Id))
            {
                throw context.Error($"id '{node.Id}' is used by two nodes");
            }

            asset.Nodes.Add(node);
        }

        foreach (var node in asset.Nodes)
        {
            context.ObjectPath = "node '" + node.Id + "'";
            for (var s = 0; s < node.Outputs.Count; s++)
            {
                foreach (var connection in node.Outputs[s].Connections)
                {
                    if (!ids.Contains(connection.TargetId))
                    {
                        throw context.Error($"outputs[{s}]: 'to' names '{connection.TargetId}', which is no node of this graph");
                    }
                }
            }
        }

        ThrowOnStraightLoop(context, asset);
        context.ObjectPath = string.Empty;
        if (asset.StartNodeId.Length > 0 ? !ids.Contains(asset.StartNodeId) : !asset.Nodes.Exists(static n => n is FlowStartNode))
        {
            throw context.Error(asset.StartNodeId.Length > 0 ? $"'start' names '{asset.StartNodeId}', which is no node of this graph" : "the graph has no Start node and no 'start'");
        }

        return asset;
    }

    // Nodes that pass straight on follow their first output's first connection the moment they are entered; if
    // those steps come back to a node already on the way, entering it would recurse for ever.
    private static void ThrowOnStraightLoop(ContentReadContext context, FlowGraphAsset asset)
    {
        var byId = new Dictionary<string, FlowNode>(StringComparer.Ordinal);
        foreach (var node in asset.Nodes)
        {
            byId[node.Id] = node;
        }

        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var first in asset.Nodes)
        {
            path.Clear();
            var node = first;
            while (node is { PassesStraightOn: true } && !done.Contains(node.Id))
            {
                var seenAt = path.IndexOf(node.Id);
                if (seenAt >= 0)
                {
                    var loop = path.GetRange(seenAt, path.Count - seenAt);
                    loop.Add(node.Id);
                    context.ObjectPath = "node '" + ContentReadContext.Cut(node.Id) + "'";
                    throw context.Error($"the nodes {string.Join(" -> ", loop.ConvertAll(static id => "'" + ContentReadContext.Cut(id) + "'"))} pass straight on to each other: the flow would never stop");
                }

                path.Add(node.Id);
                node = node.FirstOutput?.FirstConnection is { } next && byId.TryGetValue(next.TargetId, out var target) ? target : null;
            }

            done.UnionWith(path);
        }
    }

    private static FlowNode BuildNode(ContentReadContext context, JsonElement element, int index)
    {
        context.ObjectPath = $"nodes[{index}]";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw context.Error("expected a node (a JSON object with 'id' and 'type')");
        }

        string? id = null;
        string? typeName = null;
        string? name = null;
        JsonElement? fields = null;
        JsonElement? outputs = null;
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "id": id = Text(context, property.Value, "id"); break;
                case "type": typeName = Text(context, property.Value, "type"); break;
                case "name": name = Text(context, property.Value, "name"); break;
                case "fields": fields = property.Value; break;
                case "outputs": outputs = property.Value; break;
                default: throw context.Error($"unknown key '{ContentReadContext.Cut(property.Name)}' of a node (expected 'id', 'type', 'name', 'fields', 'outputs')");
            }
        }

        if (string.IsNullOrEmpty(id))
        {
            throw context.Error("a node needs an 'id'");
        }

        context.ObjectPath = "node '" + id + "'";
        var type = typeName switch
        {
            "Start" => typeof(FlowStartNode),
            "View" => typeof(FlowViewNode),
            "LoadScene" => typeof(FlowLoadSceneNode),
            _ => context.ResolveType(typeName!, typeof(FlowNode)),
        };

        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw context.Error($"flow node type {type.Name} needs a parameterless constructor");
        }

        var node = (FlowNode)Activator.CreateInstance(type)!;
        node.Id = id;
        node.Name = name ?? id;
        if (fields is { } values)
        {
            context.ReadFields(node, values);
        }

        if (outputs is { } outputList)
        {
            if (outputList.ValueKind != JsonValueKind.Array)
            {
                throw context.Error("'outputs' must be an array");
            }

            // Designer data replaces the sockets a node type makes for itself.
            node.Outputs.Clear();
            var s = 0;
            foreach (var output in outputList.EnumerateArray())
            {
                node.Outputs.Add(BuildSocket(context, node, output, s++));
            }
        }

        return node;
    }

    private static FlowSocket BuildSocket(ContentReadContext context, FlowNode node, JsonElement element, int index)
    {
        var at = $"outputs[{index}]";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw context.Error($"{at}: expected an output (a JSON object)");
        }

        string? name = null;
        JsonElement? to = null;
        JsonElement? connection = null;
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name": name = Text(context, property.Value, at + ".name"); break;
                case "to": to = property.Value; break;
                case "connection": connection = property.Value; break;
                default: throw context.Error($"{at}: unknown key '{ContentReadContext.Cut(property.Name)}' of an output (expected 'name', 'to', 'connection')");
            }
        }

        FlowConnectionValue? value = null;
        if (node is FlowViewNode)
        {
            value = (FlowConnectionValue)Activator.CreateInstance(FlowTriggerExtensions.ConnectionValueType)!;
            if (connection is { } values)
            {
                ReadConnection(context, value, values, at);
            }
        }
        else if (connection is not null)
        {
            throw context.Error($"{at}: a {node.GetType().Name} output passes straight on and has no 'connection'");
        }

        var socket = new FlowSocket(name ?? $"Output {index}", value);
        switch (to)
        {
            case null:
            case { ValueKind: JsonValueKind.Null }:
                break;
            case { ValueKind: JsonValueKind.String } single:
                socket.ConnectTo(single.GetString()!);
                break;
            case { ValueKind: JsonValueKind.Array } many:
                foreach (var target in many.EnumerateArray())
                {
                    socket.ConnectTo(Text(context, target, at + ".to"));
                }

                break;
            default:
                throw context.Error($"{at}: 'to' must be a node id or a list of ids, got {ContentReadContext.Quote(to.Value)}");
        }

        return socket;
    }

    private static void ReadConnection(ContentReadContext context, FlowConnectionValue value, JsonElement values, string at)
    {
        var path = context.ObjectPath;
        context.ObjectPath = path + ": " + at + ".connection";
        try
        {
            context.ReadFields(value, values);
        }
        finally
        {
            context.ObjectPath = path;
        }
    }

    private static string Text(ContentReadContext context, JsonElement value, string key)
        => value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw context.Error($"'{key}' must be a string, got {ContentReadContext.Quote(value)}");
}
