using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Storage;

/// <summary>
/// The game's stored preferences: string keys holding an int, a float or a string, kept in one
/// UTF-8 JSON file.
/// </summary>
/// <remarks>
/// <para>
/// Each key holds one value of one kind; setting a key replaces both its value and its kind.
/// The one conversion on read is int to float: <see cref="GetFloat"/> of an int key returns the
/// int as a float (rounded to the nearest float beyond 2^24). Every other mismatch (<see cref="GetInt"/> of a float or string key,
/// <see cref="GetString"/> of a number key, <see cref="GetFloat"/> of a string key) returns the
/// default, exactly as if the key were missing.
/// </para>
/// <para>
/// The file is written atomically: the new contents go to a temporary file in the same folder,
/// are flushed to disk, and then replace the old file in one rename, so a crash mid-write leaves
/// either the old file or the new one, never a mix.
/// </para>
/// <para>
/// A damaged file (not JSON, not the expected shape, a value of the wrong kind) is moved aside
/// to <c>&lt;file&gt;.damaged-&lt;UTC yyyyMMddHHmmss&gt;</c> (with <c>-2</c>, <c>-3</c>... when that
/// name is taken) and the store starts empty. A file that exists but cannot be read is left where
/// it is and the store starts empty; the first save moves it to
/// <c>&lt;file&gt;.unreadable-&lt;UTC yyyyMMddHHmmss&gt;</c> before writing, and fails rather than
/// replace it when it cannot be moved, so stored bytes are never silently lost.
/// </para>
/// <para>Not thread-safe: use it from the main thread only.</para>
/// </remarks>
public sealed class PreferencesStore
{
    private const int FormatVersion = 1;
    private const string VersionProperty = "version";
    private const string EntriesProperty = "entries";
    private const string IntProperty = "int";
    private const string FloatProperty = "float";
    private const string StringProperty = "string";
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    // After a failed write, SaveIfDirty waits this long before trying again, so a host that calls it
    // every frame does not hammer a full or read-only disk with attempts and warnings.
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly Func<DateTime> _utcNow;
    // Set when a file is on disk that could not be loaded and is still in place: the label it is moved aside under.
    private string? _pendingAsideLabel;
    private bool _lastWriteFailed;
    private DateTime _retryNotBefore;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, loading the file when it exists.
    /// A missing file gives an empty store; a damaged or unreadable file gives an empty store and
    /// one line to <paramref name="warn"/> (the engine log's warning channel when null).
    /// Never throws for the file's contents or for IO errors while reading it.
    /// </summary>
    public PreferencesStore(string filePath, Action<string>? warn = null)
        : this(filePath, warn, static () => DateTime.UtcNow)
    {
    }

    internal PreferencesStore(string filePath, Action<string>? warn, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(utcNow);
        FilePath = Path.GetFullPath(filePath);
        _warn = warn ?? Log.Warning;
        _utcNow = utcNow;
        Load();
    }

    /// <summary>The full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>True when the store holds changes that have not been written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The number of keys stored.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key
    /// is missing or holds a float or a string.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var entry) && entry.Kind == EntryKind.Int ? entry.Int : defaultValue;
    }

    /// <summary>
    /// The float stored under <paramref name="key"/>; an int key is returned converted to float.
    /// Returns <paramref name="defaultValue"/> when the key is missing or holds a string.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out var entry))
        {
            return defaultValue;
        }

        return entry.Kind switch
        {
            EntryKind.Float => entry.Float,
            EntryKind.Int => entry.Int,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the
    /// key is missing or holds a number.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var entry) && entry.Kind == EntryKind.String ? entry.String! : defaultValue;
    }

    /// <summary>Stores an int under <paramref name="key"/>; dirties the store only if that changes what is stored.</summary>
    /// <exception cref="ArgumentException">The key is not well-formed UTF-16 (a lone surrogate).</exception>
    public void SetInt(string key, int value) => Set(key, Entry.ForInt(value));

    /// <summary>
    /// Stores a float under <paramref name="key"/>, bit for bit (NaN, infinities and -0 included);
    /// dirties the store only if that changes what is stored.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not well-formed UTF-16 (a lone surrogate).</exception>
    public void SetFloat(string key, float value) => Set(key, Entry.ForFloat(value));

    /// <summary>Stores a string under <paramref name="key"/>; dirties the store only if that changes what is stored.</summary>
    /// <exception cref="ArgumentException">The key or the value is not well-formed UTF-16 (a lone surrogate).</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, Entry.ForString(value));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/>; dirties the store only if the key was there.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>
    /// Removes every key; dirties the store only if any key was there, so the next save writes a
    /// file holding no keys.
    /// </summary>
    public void DeleteAll()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the file now, whether or not anything changed, creating its folder when missing.
    /// On success the store is no longer dirty. On an IO failure the file on disk is left as it
    /// was, one line goes to the warning callback and the store stays dirty so a later save retries.
    /// Never throws for IO errors.
    /// </summary>
    public void Save() => TryWrite();

    /// <summary>
    /// Writes the file only when something changed since the last successful write; cheap when
    /// nothing did, so a host may call it every frame. After a failed write it tries again only
    /// once five seconds have passed (<see cref="Save"/> always tries).
    /// Returns true when it wrote the file, false when it did not or the write failed.
    /// </summary>
    public bool SaveIfDirty()
    {
        if (!IsDirty || (_lastWriteFailed && _utcNow() < _retryNotBefore))
        {
            return false;
        }

        return TryWrite();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        if (_entries.TryGetValue(key, out var existing) && existing.SameAs(entry))
        {
            return;
        }

        _entries[key] = entry;
        IsDirty = true;
    }

    // JSON cannot carry a lone surrogate; the writer would swap it for U+FFFD and the key would not come back.
    private static void RequireWellFormed(string text, string paramName)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new ArgumentException("The text holds a lone UTF-16 surrogate, which cannot be stored.", paramName);
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _pendingAsideLabel = "unreadable";
            _warn($"Could not read preferences file '{FilePath}' ({e.Message}); starting from defaults. " +
                  "The file is left in place and will be moved aside before the next save.");
            return;
        }

        if (TryParse(bytes, _entries, out var reason))
        {
            return;
        }

        _entries.Clear();
        var aside = TryMoveAside("damaged", out var moveError);
        if (aside is not null)
        {
            _warn($"Preferences file '{FilePath}' is damaged ({reason}); moved it to '{aside}' and starting from defaults.");
        }
        else
        {
            _pendingAsideLabel = "damaged";
            _warn($"Preferences file '{FilePath}' is damaged ({reason}) and could not be moved aside ({moveError}); " +
                  "starting from defaults. It will be moved aside before the next save.");
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string reason)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json, ReaderOptions);
            return TryReadRoot(document.RootElement, into, out reason);
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Text that is valid JSON but not a valid string, such as an escaped lone surrogate.
            reason = e.Message;
            return false;
        }
    }

    private static bool TryReadRoot(JsonElement root, Dictionary<string, Entry> into, out string reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = $"the top level is {Describe(root.ValueKind)}, expected an object";
            return false;
        }

        int? version = null;
        JsonElement? entries = null;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case VersionProperty when version is null:
                    if (!property.Value.TryGetInt32(out var number))
                    {
                        reason = $"'{VersionProperty}' is {Describe(property.Value.ValueKind)}, expected a whole number";
                        return false;
                    }

                    version = number;
                    break;
                case EntriesProperty when entries is null:
                    entries = property.Value;
                    break;
                case VersionProperty or EntriesProperty:
                    reason = $"'{property.Name}' appears more than once";
                    return false;
                default:
                    reason = $"unexpected top-level property '{property.Name}'";
                    return false;
            }
        }

        if (version is null)
        {
            reason = $"'{VersionProperty}' is missing";
            return false;
        }

        if (version != FormatVersion)
        {
            reason = $"unsupported version {version.Value.ToString(CultureInfo.InvariantCulture)}, expected {FormatVersion.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }

        if (entries is not { } entriesElement)
        {
            reason = $"'{EntriesProperty}' is missing";
            return false;
        }

        if (entriesElement.ValueKind != JsonValueKind.Object)
        {
            reason = $"'{EntriesProperty}' is {Describe(entriesElement.ValueKind)}, expected an object";
            return false;
        }

        foreach (var property in entriesElement.EnumerateObject())
        {
            if (!TryReadEntry(property.Value, out var entry, out reason))
            {
                reason = $"entry '{property.Name}': {reason}";
                return false;
            }

            if (!into.TryAdd(property.Name, entry))
            {
                reason = $"entry '{property.Name}' appears more than once";
                return false;
            }
        }

        reason = string.Empty;
        return true;
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry, out string reason)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            reason = $"is {Describe(element.ValueKind)}, expected an object with one of '{IntProperty}', '{FloatProperty}', '{StringProperty}'";
            return false;
        }

        var seen = 0;
        foreach (var property in element.EnumerateObject())
        {
            if (++seen > 1)
            {
                reason = "holds more than one value";
                return false;
            }

            var value = property.Value;
            switch (property.Name)
            {
                case IntProperty:
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                    {
                        reason = $"'{IntProperty}' is not a 32-bit whole number";
                        return false;
                    }

                    entry = Entry.ForInt(i);
                    break;
                case FloatProperty:
                    if (!TryReadFloat(value, out var f))
                    {
                        reason = $"'{FloatProperty}' is not a float";
                        return false;
                    }

                    entry = Entry.ForFloat(f);
                    break;
                case StringProperty:
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        reason = $"'{StringProperty}' is {Describe(value.ValueKind)}, expected a string";
                        return false;
                    }

                    entry = Entry.ForString(value.GetString()!);
                    break;
                default:
                    reason = $"unknown value kind '{property.Name}'";
                    return false;
            }
        }

        if (seen == 0)
        {
            reason = "holds no value";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    // Finite floats are JSON numbers; NaN and the infinities, which JSON numbers cannot carry, are named strings.
    private static bool TryReadFloat(JsonElement value, out float result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetSingle(out result) && float.IsFinite(result);
            case JsonValueKind.String:
                switch (value.GetString())
                {
                    case NaNText:
                        result = float.NaN;
                        return true;
                    case PositiveInfinityText:
                        result = float.PositiveInfinity;
                        return true;
                    case NegativeInfinityText:
                        result = float.NegativeInfinity;
                        return true;
                }

                break;
        }

        result = 0f;
        return false;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // Moves the current file to <file>.<label>-<UTC stamp>[-n]; returns the new path, or null with the reason.
    private string? TryMoveAside(string label, out string error)
    {
        var stem = FilePath + "." + label + "-" + _utcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (var n = 1; ; n++)
            {
                var candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    continue;
                }

                File.Move(FilePath, candidate, overwrite: false);
                error = string.Empty;
                return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private bool TryWrite()
    {
        var tempPath = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    WriteDocument(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            if (_pendingAsideLabel is { } label && (File.Exists(FilePath) || Directory.Exists(FilePath)))
            {
                var aside = TryMoveAside(label, out var moveError)
                    ?? throw new IOException($"the existing file, which could not be loaded, could not be moved aside ({moveError})");
                _warn($"Moved the {label} preferences file '{FilePath}' to '{aside}' before saving.");
            }

            File.Move(tempPath, FilePath, overwrite: true);
            _pendingAsideLabel = null;
            _lastWriteFailed = false;
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            _lastWriteFailed = true;
            _retryNotBefore = _utcNow() + RetryDelay;
            _warn($"Could not save preferences file '{FilePath}' ({e.Message}); the changes are kept in memory.");
            return false;
        }
    }

    private void WriteDocument(Utf8JsonWriter writer)
    {
        // Sorted keys keep the file stable from one save to the next.
        var keys = new string[_entries.Count];
        _entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        writer.WriteStartObject();
        writer.WriteNumber(VersionProperty, FormatVersion);
        writer.WriteStartObject(EntriesProperty);
        foreach (var key in keys)
        {
            var entry = _entries[key];
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case EntryKind.Int:
                    writer.WriteNumber(IntProperty, entry.Int);
                    break;
                case EntryKind.Float when float.IsNaN(entry.Float):
                    writer.WriteString(FloatProperty, NaNText);
                    break;
                case EntryKind.Float when float.IsPositiveInfinity(entry.Float):
                    writer.WriteString(FloatProperty, PositiveInfinityText);
                    break;
                case EntryKind.Float when float.IsNegativeInfinity(entry.Float):
                    writer.WriteString(FloatProperty, NegativeInfinityText);
                    break;
                case EntryKind.Float:
                    writer.WriteNumber(FloatProperty, entry.Float);
                    break;
                default:
                    writer.WriteString(StringProperty, entry.String);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is overwritten by the next save.
        }
    }

    private enum EntryKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly struct Entry
    {
        private Entry(EntryKind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            String = s;
        }

        public EntryKind Kind { get; }

        public int Int { get; }

        public float Float { get; }

        public string? String { get; }

        public static Entry ForInt(int value) => new(EntryKind.Int, value, 0f, null);

        public static Entry ForFloat(float value) => new(EntryKind.Float, 0, value, null);

        public static Entry ForString(string value) => new(EntryKind.String, 0, 0f, value);

        // Floats compare bit for bit, so NaN equals itself and -0 differs from 0.
        public bool SameAs(Entry other) => Kind == other.Kind && Kind switch
        {
            EntryKind.Int => Int == other.Int,
            EntryKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(String, other.String, StringComparison.Ordinal),
        };
    }
}
