using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Reads designer data from JSON files under a content folder: <c>Scenes/&lt;Name&gt;.json</c> (root objects),
/// <c>Templates/&lt;Name&gt;.json</c> (one object hierarchy) and <c>Resources/&lt;path&gt;.json</c> (one asset).
/// Comments and trailing commas are allowed. Every parsed scene, template and asset is cached: an asset path
/// always gives the same instance. A file that exists but cannot be read throws a <see cref="ContentException"/>
/// naming the file, the object path and the field; only a missing file gives null. Names never reach outside
/// the content folder. Main thread only: instances are not safe for concurrent use.
/// </summary>
public sealed partial class JsonContentSource : IContentSource
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, Scene> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);

    // Reads in progress. What a read produces becomes visible to the caches only when the outermost read
    // succeeds, so a failed file never leaves a half-read asset or template behind.
    private readonly Dictionary<string, SceneObject> _pendingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _pendingAssets = new(StringComparer.Ordinal);
    private readonly List<string> _templateChain = [];
    private int _readDepth;

    /// <summary>Reads content under <paramref name="contentRoot"/>; the folder need not exist (everything is then missing).</summary>
    public JsonContentSource(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    /// <summary>The absolute content folder.</summary>
    public string ContentRoot { get; }

    /// <inheritdoc />
    /// <remarks>The same template scene is returned on every call; the engine copies it to load it.</remarks>
    public Scene? LoadScene(string name)
    {
        RequireName(name, "scene name");
        if (_scenes.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var file = "Scenes/" + name + ".json";
        using var document = Open(file);
        if (document is null)
        {
            return null;
        }

        var scene = Read(() => BuildScene(name, file, document.RootElement));
        _scenes[name] = scene;
        return scene;
    }

    /// <inheritdoc />
    /// <remarks>The root lives in a template scene of its own and is the same object on every call.</remarks>
    public SceneObject? LoadTemplate(string name)
    {
        RequireName(name, "template name");
        return FindTemplate(name) ?? ReadTemplate(name);
    }

    /// <inheritdoc />
    /// <remarks>One instance per path, named after the path's last segment.</remarks>
    public EngineObject? LoadAsset(string path)
    {
        RequireName(path, "asset path");
        return FindAsset(path) ?? ReadAsset(path);
    }

    /// <summary>
    /// Null when <paramref name="name"/> is a relative content name (forward slashes, no empty, "." or ".."
    /// steps); otherwise why not, worded with <paramref name="what"/> ("asset path").
    /// </summary>
    internal static string? CheckName(string name, string what)
    {
        var quoted = ContentReadContext.Cut(name);
        if (name.Length == 0)
        {
            return $"an empty {what}";
        }

        if (name.Contains('\\', StringComparison.Ordinal))
        {
            return $"{what} '{quoted}' contains a backslash: content names use forward slashes";
        }

        if (name.StartsWith('/') || name.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return $"{what} '{quoted}' is absolute: content names are relative to the content folder";
        }

        foreach (var part in name.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return part == ".."
                    ? $"{what} '{quoted}' leaves the content folder"
                    : $"{what} '{quoted}' has an empty or '.' step";
            }
        }

        return null;
    }

    /// <summary>An asset another file refers to: cached, being read (a cycle of references) or read now.</summary>
    internal Asset? ReferenceAsset(string path) => FindAsset(path) ?? ReadAsset(path);

    /// <summary>
    /// A template another file refers to. A template whose objects are still being built cannot be referred to
    /// (its root does not exist yet): that is a cycle.
    /// </summary>
    internal SceneObject? ReferenceTemplate(string name, ContentReadContext context)
    {
        if (FindTemplate(name) is { } found)
        {
            return found;
        }

        ThrowIfInChain(name, context);
        return ReadTemplate(name);
    }

    private static void RequireName(string name, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (CheckName(name, what) is { } problem)
        {
            throw new ContentException(problem);
        }
    }

    private SceneObject? FindTemplate(string name)
        => _templates.TryGetValue(name, out var root) || _pendingTemplates.TryGetValue(name, out root) ? root : null;

    private Asset? FindAsset(string path)
        => _assets.TryGetValue(path, out var asset) || _pendingAssets.TryGetValue(path, out asset) ? asset : null;

    private void ThrowIfInChain(string name, ContentReadContext context)
    {
        var start = _templateChain.IndexOf(name);
        if (start >= 0)
        {
            var chain = _templateChain.GetRange(start, _templateChain.Count - start);
            chain.Add(name);
            throw context.Error($"template cycle: {string.Join(" -> ", chain)}");
        }
    }

    private SceneObject? ReadTemplate(string name)
    {
        var file = "Templates/" + name + ".json";
        using var document = Open(file);
        if (document is null)
        {
            return null;
        }

        _templateChain.Add(name);
        try
        {
            return Read(() => BuildTemplate(name, file, document.RootElement));
        }
        catch
        {
            _pendingTemplates.Remove(name);
            throw;
        }
        finally
        {
            _templateChain.RemoveAt(_templateChain.Count - 1);
        }
    }

    private Asset? ReadAsset(string path)
    {
        var file = "Resources/" + path + ".json";
        using var document = Open(file);
        if (document is null)
        {
            return null;
        }

        try
        {
            return Read(() => BuildAsset(path, file, document.RootElement));
        }
        catch
        {
            _pendingAssets.Remove(path);
            throw;
        }
    }

    /// <summary>Runs one file's read; when the outermost read ends, its results are cached or dropped.</summary>
    private T Read<T>(Func<T> read)
    {
        _readDepth++;
        var succeeded = false;
        try
        {
            var result = read();
            succeeded = true;
            return result;
        }
        finally
        {
            _readDepth--;
            if (_readDepth == 0)
            {
                if (succeeded)
                {
                    foreach (var (name, root) in _pendingTemplates)
                    {
                        _templates[name] = root;
                    }

                    foreach (var (path, asset) in _pendingAssets)
                    {
                        _assets[path] = asset;
                    }
                }

                _pendingTemplates.Clear();
                _pendingAssets.Clear();
            }
        }
    }

    /// <summary>The parsed file, or null when it does not exist.</summary>
    private JsonDocument? Open(string file)
    {
        var fullPath = Path.GetFullPath(Path.Combine(ContentRoot, file));
        if (!fullPath.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentException($"{file}: leaves the content folder");
        }

        if (!File.Exists(fullPath))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {exception.Message}", exception);
        }

        return Parse(bytes, file, DocumentOptions);
    }

    /// <summary>
    /// Parses a content file's bytes (a UTF-8 byte order mark allowed): text that is not UTF-8, malformed JSON and a
    /// key given twice in one object are errors naming the file, the line and the position.
    /// </summary>
    internal static JsonDocument Parse(byte[] bytes, string file, JsonDocumentOptions options)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            text = text[3..];
        }

        if (FirstInvalidUtf8(text.Span) is { } bad)
        {
            var (line, position) = LineAndPosition(text.Span, bad);
            throw new ContentException($"{file}: not UTF-8 text: an invalid byte at line {line}, position {position}");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, options);
        }
        catch (JsonException exception)
        {
            var line = (exception.LineNumber ?? 0) + 1;
            var position = (exception.BytePositionInLine ?? 0) + 1;
            throw new ContentException($"{file}: malformed JSON at line {line}, position {position}: {Reason(exception)}", exception);
        }

        try
        {
            ThrowOnRepeatedKey(text.Span, file, options);
            return document;
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    // The parser keeps both values of a key given twice in one object, and a reader would silently take one: any
    // repeated key is refused, named with its line, position and path in the file.
    private static void ThrowOnRepeatedKey(ReadOnlySpan<byte> text, string file, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.CommentHandling,
            MaxDepth = options.MaxDepth,
        });
        var keys = new Stack<HashSet<string>>();
        var path = new List<string>();
        var indices = new Stack<int>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    CountItem(indices, path);
                    keys.Push(new HashSet<string>(StringComparer.Ordinal));
                    indices.Push(-1);
                    break;
                case JsonTokenType.StartArray:
                    CountItem(indices, path);
                    indices.Push(0);
                    path.Add("[0]");
                    break;
                case JsonTokenType.EndObject:
                    keys.Pop();
                    indices.Pop();
                    PopKey(indices, path);
                    break;
                case JsonTokenType.EndArray:
                    indices.Pop();
                    path.RemoveAt(path.Count - 1);
                    PopKey(indices, path);
                    break;
                case JsonTokenType.PropertyName:
                    var key = reader.GetString()!;
                    if (!keys.Peek().Add(key))
                    {
                        var (line, position) = LineAndPosition(text, (int)reader.TokenStartIndex);
                        var where = path.Count == 0 ? string.Empty : " (in " + ContentReadContext.Cut(string.Concat(path).TrimStart('.')) + ")";
                        throw new ContentException($"{file}: line {line}, position {position}{where}: key '{ContentReadContext.Cut(key)}' is given twice");
                    }

                    path.Add("." + key);
                    break;
                default:
                    // A value: in an object it ends its key, in an array it is the next item.
                    CountItem(indices, path);
                    PopKey(indices, path);
                    break;
            }
        }
    }

    // Inside an array, each new item advances the index shown in the path.
    private static void CountItem(Stack<int> indices, List<string> path)
    {
        if (indices.Count == 0 || indices.Peek() < 0)
        {
            return;
        }

        var index = indices.Pop();
        if (index > 0)
        {
            path[^1] = "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
        }

        indices.Push(index + 1);
    }

    // A value inside an object closes the key it belonged to.
    private static void PopKey(Stack<int> indices, List<string> path)
    {
        if (indices.Count > 0 && indices.Peek() < 0 && path.Count > 0 && path[^1].StartsWith('.'))
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    private static int? FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text))
        {
            return null;
        }

        var offset = 0;
        while (offset < text.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[offset..], out _, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                return offset;
            }

            offset += consumed;
        }

        return null;
    }

    private static (int Line, int Position) LineAndPosition(ReadOnlySpan<byte> text, int offset)
    {
        var before = text[..offset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (before.Count((byte)'\n') + 1, offset - lineStart + 1);
    }

    /// <summary>The parser's message without its own (zero-based) location suffix.</summary>
    private static string Reason(JsonException exception)
    {
        var message = exception.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var path = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (path >= 0 && (cut < 0 || path < cut))
        {
            cut = path;
        }

        return (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '|');
    }
}
