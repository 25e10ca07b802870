using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Tests.Assets;

/// <summary>A throw-away content folder: write files by their content path, then read them back.</summary>
public sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "skyherd-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>Writes <paramref name="json"/> to <paramref name="path"/> ("Templates/Cow.json").</summary>
    public ContentFolder Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public JsonContentSource Source() => new(Root);

    /// <summary>Loads a file by its content path through the matching entry point of <paramref name="source"/>.</summary>
    public static object? Load(JsonContentSource source, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var name = path[(slash + 1)..^".json".Length];
        return path[..slash] switch
        {
            "Scenes" => source.LoadScene(name),
            "Templates" => source.LoadTemplate(name),
            "Resources" => source.LoadAsset(name),
            _ => throw new ArgumentException("Not a content path: " + path, nameof(path)),
        };
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
