using System.Text;
using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>
/// The state of reading one content file, handed to <see cref="ContentValueReader"/>s: where the reader is (file,
/// object path, field) so that errors name it, and the means to read nested values and references the way the
/// built-in kinds do. Every object and component of the file exists before any field is read, so references
/// resolve at once. Main thread only, and only during the read it was handed to.
/// </summary>
public sealed partial class ContentReadContext
{
    private readonly JsonContentSource _source;
    private readonly ContentFileKind _kind;
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _fieldPath = [];

    internal ContentReadContext(JsonContentSource source, string file, ContentFileKind kind)
    {
        _source = source;
        _kind = kind;
        File = file;
    }

    /// <summary>The content source reading the file.</summary>
    internal JsonContentSource Source => _source;

    /// <summary>The file being read, relative to the content root with forward slashes ("Scenes/Farm.json").</summary>
    public string File { get; }

    /// <summary>
    /// Where in the file: an object path from the file's roots ("Systems/FX"), a component on it
    /// ("Systems/FX:GameStartPoint"), or the asset's name; empty at the top of a file.
    /// </summary>
    public string ObjectPath { get; internal set; } = string.Empty;

    /// <summary>The field being read, with nested members and items ("waves[2].count"); empty outside a field.</summary>
    public string FieldPath
    {
        get
        {
            var builder = new StringBuilder();
            foreach (var part in _fieldPath)
            {
                builder.Append(part);
            }

            return builder.ToString();
        }
    }

    /// <summary>The scene a scene file is built into (null for other files).</summary>
    internal Scene? Scene { get; set; }

    /// <summary>The root of a template file once it is built (null before and for other files).</summary>
    internal SceneObject? TemplateRoot { get; set; }

    /// <summary>
    /// An error to throw, its message prefixed with the current file, object path and field:
    /// <c>throw context.Error("expected a number")</c>.
    /// </summary>
    public ContentException Error(string message) => new(Locate(message));

    /// <summary>As <see cref="Error(string)"/>, keeping the exception that caused it.</summary>
    public ContentException Error(string message, Exception innerException) => new(Locate(message), innerException);

    /// <summary>
    /// An error about the field <paramref name="fieldPath"/> ("rewards[1].value") below the current location, for
    /// checks made after the fields were read (<see cref="IContentChecked"/>).
    /// </summary>
    public ContentException FieldError(string fieldPath, string message)
    {
        ArgumentNullException.ThrowIfNull(fieldPath);
        _fieldPath.Add(_fieldPath.Count == 0 || fieldPath.StartsWith('[') ? fieldPath : "." + fieldPath);
        try
        {
            return new ContentException(Locate(message));
        }
        finally
        {
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
    }

    /// <summary>
    /// Reads a value of <paramref name="type"/> at the current location: a registered reader when one handles the
    /// type, else the built-in kinds. Throws a located <see cref="ContentException"/> when the value does not fit.
    /// </summary>
    public object? ReadValue(JsonElement element, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var reader = ContentValueReaders.Find(type);
        if (reader is null)
        {
            return ReadBuiltIn(element, type);
        }

        var value = reader(element, type, this);
        if (value is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(value))
        {
            throw Error($"the reader for {type.Name} gave {(value is null ? "null" : value.GetType().Name)}, which does not fit");
        }

        return value;
    }

    /// <summary>Reads the member <paramref name="name"/> of the current value; errors name it ("spawn.delay").</summary>
    public object? ReadField(JsonElement element, Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fieldPath.Add(_fieldPath.Count == 0 ? name : "." + name);
        try
        {
            return ReadValue(element, type);
        }
        finally
        {
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
    }

    /// <summary>Reads item <paramref name="index"/> of the current list value; errors name it ("waves[2]").</summary>
    public object? ReadItem(JsonElement element, Type type, int index)
    {
        _fieldPath.Add("[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
        try
        {
            return ReadValue(element, type);
        }
        finally
        {
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
    }

    /// <summary>
    /// Sets the designer-data fields (<see cref="SerializedFields.Of"/>) of <paramref name="target"/> from the
    /// JSON object <paramref name="fields"/>; fields it does not list keep their values. An unknown or repeated
    /// name is an error. A boxed struct is updated in its box.
    /// </summary>
    public void ReadFields(object target, JsonElement fields)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw Error($"expected an object of fields, got {Describe(fields)}");
        }

        var type = target.GetType();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                throw Error($"field '{Cut(property.Name)}' is given twice");
            }

            var field = SerializedFields.Find(type, property.Name);
            if (field is null)
            {
                throw Error(DescribeUnknownField(type, property.Name));
            }

            field.SetValue(target, ReadField(property.Value, field.FieldType, property.Name));
        }

        // An asset is checked once its whole file is read (by the asset build), everything else here.
        if (target is IContentChecked checkedTarget and not Asset)
        {
            checkedTarget.CheckContent(this);
        }
    }

    /// <summary>
    /// Resolves a reference for a field of <paramref name="type"/> (an <see cref="EngineObject"/> type):
    /// <c>null</c>; <c>{ "ref": "#id" }</c> or <c>{ "ref": "Parent/Child" }</c> to an object of this file (its
    /// transform, or its first component of the field's type); <c>{ "asset": "Settings/X" }</c>;
    /// <c>{ "template": "Cow" }</c> (the template root or its component). Anything that does not resolve, or
    /// resolves to something the field cannot hold, is an error.
    /// </summary>
    public EngineObject? ReadReference(JsonElement element, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            throw Error($"a field of type {type.Name} cannot hold a reference");
        }

        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error($"expected a reference ({{ \"ref\": ... }}, {{ \"asset\": ... }}, {{ \"template\": ... }} or null), got {Describe(element)}");
        }

        string? key = null;
        string? target = null;
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name is not ("ref" or "asset" or "template"))
            {
                throw Error($"unknown key '{Cut(property.Name)}' in a reference (expected 'ref', 'asset' or 'template')");
            }

            if (key is not null)
            {
                throw Error($"a reference has one key, got '{key}' and '{Cut(property.Name)}'");
            }

            if (property.Value.ValueKind != JsonValueKind.String || property.Value.GetString() is not { Length: > 0 } text)
            {
                throw Error($"'{Cut(property.Name)}' of a reference must be a non-empty string, got {Describe(property.Value)}");
            }

            key = property.Name;
            target = text;
        }

        if (key is null || target is null)
        {
            throw Error("an empty reference: use null for none");
        }

        return key switch
        {
            "ref" => ConvertObjectReference(FindInFile(target), type, $"reference '{target}'"),
            "asset" => ReadAssetReference(target, type),
            _ => ReadTemplateReference(target, type),
        };
    }

    /// <summary>
    /// The concrete type named <paramref name="name"/> (full name, or class name when only one type has it)
    /// deriving from <paramref name="baseType"/>; an error otherwise (unknown, ambiguous, abstract, unrelated).
    /// </summary>
    public Type ResolveType(string name, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        return ResolveType(name, baseType, baseType == typeof(Component) ? "component type" : baseType == typeof(Asset) ? "asset type" : $"{baseType.Name} type");
    }

    internal Type ResolveType(string? name, Type baseType, string kind)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw Error($"a {kind} needs a 'type'");
        }

        return ContentTypes.Resolve(name, baseType, kind, out var problem) ?? throw Error(problem!);
    }

    /// <summary>Makes an id of this file name <paramref name="target"/>; ids are unique within a file.</summary>
    internal void RegisterId(string id, EngineObject target)
    {
        if (id.Length == 0 || id.Contains('/', StringComparison.Ordinal) || id.StartsWith('#'))
        {
            throw Error($"id '{id}' is not valid: use a non-empty name without '/' or a leading '#'");
        }

        if (!_ids.TryAdd(id, target))
        {
            throw Error($"id '{id}' is used twice in this file");
        }
    }

    // Each part is cut, so a value (or a name) of megabytes never makes a line of megabytes.
    private string Locate(string message)
    {
        var builder = new StringBuilder(File);
        if (ObjectPath.Length > 0)
        {
            builder.Append(": ").Append(Logging.LogText.Cut(ObjectPath, 200));
        }

        if (_fieldPath.Count > 0)
        {
            builder.Append(": field '").Append(Logging.LogText.Cut(FieldPath, 200)).Append('\'');
        }

        return builder.Append(": ").Append(Logging.LogText.Cut(message, 500)).ToString();
    }

    private static string DescribeUnknownField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return $"field '{name}' of {type.Name} is not designer data (it is readonly, non-public without [Serialized], [NonSerialized] or of a kind files cannot hold)";
            }
        }

        return $"unknown field '{Cut(name)}'";
    }

    /// <summary>The object or component a "ref" names: "#id", or a slash path of object names.</summary>
    private EngineObject FindInFile(string reference)
    {
        if (reference.StartsWith('#'))
        {
            var id = reference[1..];
            return _ids.TryGetValue(id, out var byId)
                ? byId
                : throw Error($"reference '{reference}' does not resolve: no object or component in this file has id '{id}'");
        }

        switch (_kind)
        {
            case ContentFileKind.Asset:
                throw Error($"reference '{reference}': an asset file has no objects to refer to");
            case ContentFileKind.Template:
            {
                var root = TemplateRoot!;
                return reference == "." ? root : FindPath(reference, root.Transform.Children, root.Name);
            }

            default:
            {
                var roots = new List<Transform>();
                foreach (var root in Scene!.RootObjects)
                {
                    roots.Add(root.Transform);
                }

                return FindPath(reference, roots, null);
            }
        }
    }

    private SceneObject FindPath(string path, IReadOnlyList<Transform> start, string? startName)
    {
        var candidates = start;
        var walked = startName;
        SceneObject? current = null;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                throw Error($"reference '{path}' has an empty step");
            }

            current = null;
            foreach (var candidate in candidates)
            {
                if (!string.Equals(candidate.Name, part, StringComparison.Ordinal))
                {
                    continue;
                }

                if (current is not null)
                {
                    throw Error($"reference '{path}' is ambiguous: {(walked is null ? "the file" : $"'{walked}'")} has more than one object named '{part}'; give one an id");
                }

                current = candidate.SceneObject;
            }

            if (current is null)
            {
                throw Error($"reference '{path}' does not resolve: {(walked is null ? "the file has no root" : $"'{walked}' has no child")} named '{part}'");
            }

            walked = walked is null ? part : walked + "/" + part;
            candidates = current.Transform.Children;
        }

        return current!;
    }

    private EngineObject ConvertObjectReference(EngineObject target, Type type, string what)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        var sceneObject = target as SceneObject ?? ((Component)target).SceneObject;
        if (type.IsAssignableFrom(typeof(Transform)))
        {
            return sceneObject.Transform;
        }

        if (type.IsAssignableFrom(typeof(SceneObject)))
        {
            return sceneObject;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            if (target is Component component)
            {
                throw Error($"{what} is a {component.GetType().Name}, not a {type.Name}");
            }

            return sceneObject.GetComponent(type)
                ?? throw Error($"{what} does not resolve: object '{sceneObject.Name}' has no {type.Name} component");
        }

        throw Error($"{what} is an object, which a field of type {type.Name} cannot hold");
    }

    private Asset ReadAssetReference(string path, Type type)
    {
        if (JsonContentSource.CheckName(path, "asset path") is { } problem)
        {
            throw Error(problem);
        }

        var asset = _source.ReferenceAsset(path)
            ?? throw Error($"asset '{path}' does not resolve: there is no Resources/{path}.json");
        return type.IsInstanceOfType(asset)
            ? asset
            : throw Error($"asset '{path}' is a {asset.GetType().Name}, not a {type.Name}");
    }

    private EngineObject ReadTemplateReference(string name, Type type)
    {
        if (JsonContentSource.CheckName(name, "template name") is { } problem)
        {
            throw Error(problem);
        }

        var root = _source.ReferenceTemplate(name, this)
            ?? throw Error($"template '{name}' does not resolve: there is no Templates/{name}.json");
        return ConvertObjectReference(root, type, $"template '{name}'");
    }

    internal static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string {Quote(element)}",
        JsonValueKind.Number => $"the number {Quote(element)}",
        JsonValueKind.True or JsonValueKind.False => Quote(element),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The value's JSON text for an error message, cut to a readable length (a huge value is never copied whole:
    /// only its start is decoded, with a note of its full size).
    /// </summary>
    public static string Quote(JsonElement element)
    {
        const int MaxBytes = 80;
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(element);
        if (raw.Length <= MaxBytes)
        {
            return Encoding.UTF8.GetString(raw);
        }

        // Cut at a character boundary: never inside a multi-byte UTF-8 sequence.
        var end = MaxBytes;
        while (end > 0 && (raw[end] & 0xC0) == 0x80)
        {
            end--;
        }

        return Encoding.UTF8.GetString(raw[..end]) + $"… ({raw.Length} bytes)";
    }

    /// <summary>Designer text (a name, an id, a path) for an error message, cut to a readable length.</summary>
    public static string Cut(string? text) => Logging.LogText.Cut(text, 80);
}
