/*
 * Converts the preferences dictionary to JSON bytes and back for PreferencesStore. TryParse parses
 * the bytes, TryReadRoot checks the version and the shape, and TryReadEntry turns each entry into
 * a typed value; the first problem stops the read and travels back up as a reason. Entries go into
 * the caller's dictionary as they are read, so a refused file can leave some behind, which the
 * store clears. Write is the counterpart and uses the same property names and special float texts,
 * so the two sides must change together.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Skyherd.Engine.Storage;

/// <summary>
/// The preferences file's format: UTF-8 JSON, <c>{ "version": 1, "entries": { "Key": { "int": 5 }, ... } }</c>, each
/// entry holding one of <c>int</c>, <c>float</c> (NaN and the infinities as the strings "NaN", "Infinity",
/// "-Infinity") or <c>string</c>. Keys are written sorted, so the file is stable from one save to the next. Reading
/// is strict: anything else (another version, an unknown property, a duplicate key, a value of the wrong kind) is
/// refused with the reason.
/// </summary>
internal static class PreferencesFormat
{
    /// <summary>
    /// The reader accepts exactly this number. Raising it without also reading the old version
    /// makes the store treat existing files as damaged and move them aside.
    /// </summary>
    private const int FormatVersion = 1;
    private const string VersionProperty = "version";
    private const string EntriesProperty = "entries";
    private const string IntProperty = "int";
    private const string FloatProperty = "float";
    private const string StringProperty = "string";
    /// <summary>
    /// Matched exactly and with case on reading: "NaN" is accepted, "nan" is refused.
    /// </summary>
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    /// <summary>
    /// The relaxed encoder leaves characters such as accented letters, &amp; and &lt; unescaped,
    /// which keeps the file readable; the output goes to a file, not into HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// A comment or a trailing comma makes the parse throw JsonException, which TryParse turns into
    /// a refusal.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Reads a whole file into <paramref name="into"/>; false with the reason when it is not a valid one.</summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, PreferenceValue> into, out string reason)
    {
        ReadOnlyMemory<byte> json = bytes;
        // The parser rejects a UTF-8 byte order mark, which some editors add, so it is sliced off:
        // EF BB BF 7B 7D is parsed from 7B. The length test comes first so that shorter input is
        // not indexed out of range; an empty array goes on to the parser and is refused there.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            json = json[3..];
        }

        try
        {
            // Elements are valid only until the document is disposed, so TryReadRoot must copy out
            // plain values before it returns.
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

    private static bool TryReadRoot(JsonElement root, Dictionary<string, PreferenceValue> into, out string reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = $"the top level is {Describe(root.ValueKind)}, expected an object";
            return false;
        }

        // Null also means "not seen yet": the guarded cases below match only the first occurrence,
        // and a repeat falls to the duplicate case.
        int? version = null;
        JsonElement? entries = null;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case VersionProperty when version is null:
                    // TryGetInt32 returns false for a number such as 1.5 or one outside the int
                    // range. For a value that is not a number it throws InvalidOperationException,
                    // which TryParse catches and refuses as well.
                    if (!property.Value.TryGetInt32(out var number))
                    {
                        reason = $"'{VersionProperty}' is {Describe(property.Value.ValueKind)}, expected a whole number";
                        return false;
                    }

                    version = number;
                    break;
                case EntriesProperty when entries is null:
                    // Only kept for now, because JSON properties may come in either order and no
                    // entry should be read before the version is accepted.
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

        // Enumeration yields repeated names too, so TryAdd is what detects a duplicate key. This
        // relies on the dictionary being empty at the start: a key already in it would be reported
        // as a duplicate.
        foreach (var property in entriesElement.EnumerateObject())
        {
            if (!TryReadEntry(property.Value, out var entry, out reason))
            {
                // Prefixes the inner reason with the key, giving for example "entry 'Volume':
                // holds no value".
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

    private static bool TryReadEntry(JsonElement element, out PreferenceValue entry, out string reason)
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
            // For { "int": 1, "float": 2 } the int is read first, then the second property is
            // refused before its value is looked at.
            if (++seen > 1)
            {
                reason = "holds more than one value";
                return false;
            }

            var value = property.Value;
            switch (property.Name)
            {
                case IntProperty:
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. 2147483648 is a number but one past the int range, so it is refused.
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                    {
                        reason = $"'{IntProperty}' is not a 32-bit whole number";
                        return false;
                    }

                    entry = PreferenceValue.ForInt(i);
                    break;
                case FloatProperty:
                    if (!TryReadFloat(value, out var f))
                    {
                        reason = $"'{FloatProperty}' is not a float";
                        return false;
                    }

                    entry = PreferenceValue.ForFloat(f);
                    break;
                case StringProperty:
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        reason = $"'{StringProperty}' is {Describe(value.ValueKind)}, expected a string";
                        return false;
                    }

                    entry = PreferenceValue.ForString(value.GetString()!);
                    break;
                default:
                    reason = $"unknown value kind '{property.Name}'";
                    return false;
            }
        }

        // Without this check an empty object would pass as the default entry, which is an int of
        // 0.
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
                // A number too large for a float, such as 1e39, can come back as infinity; the
                // finite test refuses it, so infinity is accepted only by its name.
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

                // Any other string, "1.5" included, ends in the shared refusal below.
                break;
        }

        result = 0f;
        return false;
    }

    /// <summary>
    /// Wording for refusal reasons only; nothing branches on it.
    /// </summary>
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

    /// <summary>Writes <paramref name="entries"/> as a whole file.</summary>
    public static void Write(Stream stream, Dictionary<string, PreferenceValue> entries)
    {
        // Sorted keys keep the file stable from one save to the next.
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        // Ordinal order does not depend on the machine's culture: "B" (66) sorts before "a" (97).
        Array.Sort(keys, StringComparer.Ordinal);

        // Disposing the writer flushes its buffer into the stream but leaves the stream open, so
        // CrashSafeFile.Replace can still flush it to disk afterwards.
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber(VersionProperty, FormatVersion);
        writer.WriteStartObject(EntriesProperty);
        foreach (var key in keys)
        {
            var entry = entries[key];
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber(IntProperty, entry.Int);
                    break;
                // The three special values must be caught before the plain float case: WriteNumber
                // throws ArgumentException for them, and the store's save handles only IO and
                // access errors.
                case PreferenceKind.Float when float.IsNaN(entry.Float):
                    writer.WriteString(FloatProperty, NaNText);
                    break;
                case PreferenceKind.Float when float.IsPositiveInfinity(entry.Float):
                    writer.WriteString(FloatProperty, PositiveInfinityText);
                    break;
                case PreferenceKind.Float when float.IsNegativeInfinity(entry.Float):
                    writer.WriteString(FloatProperty, NegativeInfinityText);
                    break;
                case PreferenceKind.Float:
                    writer.WriteNumber(FloatProperty, entry.Float);
                    break;
                // Strings land here, the one kind not matched above; a new kind needs its own case
                // or it would be written as a string.
                default:
                    writer.WriteString(StringProperty, entry.String);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
