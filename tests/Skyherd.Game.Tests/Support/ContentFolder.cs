using System.Text.Json.Nodes;

namespace Skyherd.Game.Tests.Support;

/// <summary>A private copy of the shipped content that a test may patch; deleted on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    private ContentFolder(string root) => Root = root;

    /// <summary>The content shipped beside the test assembly.</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>How many levels the shipped level list holds.</summary>
    public static int ShippedLevelCount
        => JsonNode.Parse(File.ReadAllText(Path.Combine(Shipped, "Resources", "Settings", "LevelsList.json")))!["fields"]!["levels"]!.AsArray().Count;

    public string Root { get; }

    public static ContentFolder CopyOfShipped()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyherd-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return new ContentFolder(root);
    }

    /// <summary>Edits a JSON file of the copy in place.</summary>
    public void Patch(string relativePath, Action<JsonNode> edit)
    {
        var path = Path.Combine(Root, relativePath);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The component entry of <paramref name="type"/> on the object named <paramref name="objectName"/> of a scene file.</summary>
    public static JsonObject Component(JsonNode scene, string objectName, string type)
    {
        foreach (var obj in scene["objects"]!.AsArray())
        {
            if ((string?)obj!["name"] == objectName)
            {
                foreach (var component in obj["components"]!.AsArray())
                {
                    if ((string?)component!["type"] == type)
                    {
                        return component.AsObject();
                    }
                }
            }
        }

        throw new InvalidOperationException($"No {type} on '{objectName}'.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
