using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Storage;

/// <summary>
/// The game's stored preferences: string keys holding an int, a float or a string, kept in one
/// UTF-8 JSON file (<see cref="PreferencesFormat"/>) written crash-safely (<see cref="CrashSafeFile"/>), or in
/// memory only (<see cref="InMemory"/>).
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
/// The file is written atomically: the new contents go to a temporary file of this process in the
/// same folder, are flushed to disk, and then replace the old file in one rename (the folder synced
/// after it), so a crash mid-write leaves either the old file or the new one, never a mix, and two
/// instances saving at once never damage each other's write (the last rename wins).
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
    // After a failed write, SaveIfDirty waits this long before trying again, so a host that calls it
    // every frame does not hammer a full or read-only disk with attempts and warnings.
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly Func<DateTime> _utcNow;
    private readonly CrashSafeFile? _file;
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
        _warn = warn ?? Log.Warning;
        _utcNow = utcNow;
        _file = new CrashSafeFile(filePath, utcNow);
        _file.RemoveLeftovers();
        Load(_file);
    }

    private PreferencesStore()
    {
        _warn = Log.Warning;
        _utcNow = static () => DateTime.UtcNow;
    }

    /// <summary>
    /// A store with no file: it starts empty and keeps its values for the run only (saving does nothing). For runs
    /// that must not touch any folder, or that have none they may write.
    /// </summary>
    public static PreferencesStore InMemory() => new();

    /// <summary>The full path of the preferences file, or null for a store kept in memory.</summary>
    public string? FilePath => _file?.FilePath;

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
        return _entries.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Int ? entry.Int : defaultValue;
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
            PreferenceKind.Float => entry.Float,
            PreferenceKind.Int => entry.Int,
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
        return _entries.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.String ? entry.String! : defaultValue;
    }

    /// <summary>Stores an int under <paramref name="key"/>; dirties the store only if that changes what is stored.</summary>
    /// <exception cref="ArgumentException">The key is not well-formed UTF-16 (a lone surrogate).</exception>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.ForInt(value));

    /// <summary>
    /// Stores a float under <paramref name="key"/>, bit for bit (NaN, infinities and -0 included);
    /// dirties the store only if that changes what is stored.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not well-formed UTF-16 (a lone surrogate).</exception>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.ForFloat(value));

    /// <summary>Stores a string under <paramref name="key"/>; dirties the store only if that changes what is stored.</summary>
    /// <exception cref="ArgumentException">The key or the value is not well-formed UTF-16 (a lone surrogate).</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, PreferenceValue.ForString(value));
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
    /// Never throws for IO errors. A store kept in memory is simply no longer dirty.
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

    private void Set(string key, PreferenceValue entry)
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

    private void Load(CrashSafeFile file)
    {
        byte[]? bytes;
        try
        {
            bytes = file.ReadAll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.PendingAsideLabel = "unreadable";
            _warn($"Could not read preferences file '{file.FilePath}' ({e.Message}); starting from defaults. " +
                  "The file is left in place and will be moved aside before the next save.");
            return;
        }

        if (bytes is null || PreferencesFormat.TryParse(bytes, _entries, out var reason))
        {
            return;
        }

        _entries.Clear();
        var aside = file.TryMoveAside("damaged", out var moveError);
        if (aside is not null)
        {
            _warn($"Preferences file '{file.FilePath}' is damaged ({reason}); moved it to '{aside}' and starting from defaults.");
        }
        else
        {
            file.PendingAsideLabel = "damaged";
            _warn($"Preferences file '{file.FilePath}' is damaged ({reason}) and could not be moved aside ({moveError}); " +
                  "starting from defaults. It will be moved aside before the next save.");
        }
    }

    private bool TryWrite()
    {
        if (_file is null)
        {
            IsDirty = false;
            return true;
        }

        try
        {
            var label = _file.PendingAsideLabel;
            var aside = _file.Replace(stream => PreferencesFormat.Write(stream, _entries));
            if (aside is not null)
            {
                _warn($"Moved the {label} preferences file '{_file.FilePath}' to '{aside}' before saving.");
            }

            _lastWriteFailed = false;
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lastWriteFailed = true;
            _retryNotBefore = _utcNow() + RetryDelay;
            _warn($"Could not save preferences file '{_file.FilePath}' ({e.Message}); the changes are kept in memory.");
            return false;
        }
    }
}
