/*
 * Tests a key-value store of ints, floats and strings that is kept in a JSON file. A store reads
 * its file when constructed, holds changes in memory and writes them on Save or SaveIfDirty, so
 * opening a second store on the same path stands for a restart of the program. Beyond round trips,
 * the tests cover when the store counts as dirty, how a failed save is retried, and how files that
 * are damaged or can't be read are set aside. Warnings go to a list through a callback, and tests
 * that depend on time pass their own clock.
 */
using System.Text;
using System.Text.Json;
using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own folder
    /// and can't see another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyherd-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores that a test opens, so an empty list at the end speaks for the writing
    /// store and for the reloaded one.
    /// </summary>
    private readonly List<string> _warnings = [];

    public PreferencesStoreTests() => Directory.CreateDirectory(_root);

    private string FilePath => Path.Combine(_root, "preferences.json");

    /// <summary>
    /// Runs after each test case and takes temp files and files set aside along with the folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Uses the store's default clock; tests that check time stamps or the retry delay construct
    /// the store themselves.
    /// </summary>
    private PreferencesStore Open() => new(FilePath, _warnings.Add);

    /// <summary>
    /// Keys that could break a path-like lookup, JSON escaping or the file's own structure:
    /// "version" and "entries" are also names of the file's top-level properties.
    /// </summary>
    public static TheoryData<string> OddKeys =>
    [
        "",
        "dots.in.the.key",
        "  spaces  around ",
        "ünïcødé ключ 鍵",
        "\U0001F404 cow",
        "quote\" and back\\slash",
        "line\nbreak\ttab",
        "nul\0char",
        "{\"int\": 5}",
        "version",
        "entries",
    ];

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void OddKeysRoundTripWithEveryKind(string key)
    {
        var store = Open();
        // The suffixes keep the three kinds under separate keys, since a second Set on the same
        // key would replace the first.
        store.SetInt(key + "#i", -42);
        store.SetFloat(key + "#f", 0.1f);
        store.SetString(key + "#s", key);
        store.Save();

        var reloaded = Open();
        Assert.Equal(3, reloaded.Count);
        Assert.Equal(-42, reloaded.GetInt(key + "#i"));
        Assert.Equal(0.1f, reloaded.GetFloat(key + "#f"));
        Assert.Equal(key, reloaded.GetString(key + "#s"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void ExtremeValuesRoundTripExactlyAndKeepTheirKind()
    {
        // NaN and the infinities have no JSON number form, and negative zero loses its sign if it
        // is written carelessly.
        float[] floats = [2f, -0f, float.MaxValue, float.MinValue, float.Epsilon, 1f / 3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        int[] ints = [int.MinValue, int.MaxValue, 0];
        string[] strings = ["", "multi\nline \"quoted\" \U0001F404", new string('x', 10_000)];

        var store = Open();
        for (var i = 0; i < floats.Length; i++)
        {
            store.SetFloat("f" + i, floats[i]);
        }

        for (var i = 0; i < ints.Length; i++)
        {
            store.SetInt("i" + i, ints[i]);
        }

        for (var i = 0; i < strings.Length; i++)
        {
            store.SetString("s" + i, strings[i]);
        }

        store.Save();
        var reloaded = Open();

        for (var i = 0; i < floats.Length; i++)
        {
            // Bits are compared because negative zero equals zero as a value. The default of 99 is
            // not among the inputs, so a lost key can't pass as a match.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat("f" + i, 99f)));

            // A whole float such as 2 must come back as a float, not turn into an int.
            Assert.Equal(-1, reloaded.GetInt("f" + i, -1));
        }

        for (var i = 0; i < ints.Length; i++)
        {
            // The default of 7 is not among the inputs, so a missing key would show.
            Assert.Equal(ints[i], reloaded.GetInt("i" + i, 7));
        }

        for (var i = 0; i < strings.Length; i++)
        {
            Assert.Equal(strings[i], reloaded.GetString("s" + i, "default"));
        }

        Assert.Empty(_warnings);
    }

    [Fact]
    public void ReadsConvertOnlyAnIntToFloat()
    {
        var store = Open();
        store.SetInt("int", 7);
        store.SetFloat("float", 2.5f);
        store.SetString("string", "12");

        // The one conversion allowed is widening an int, so 7 reads as 7f. A float isn't cut to an
        // int, the text "12" isn't parsed, and a number isn't turned into text; in those cases the
        // caller's default comes back.
        Assert.Equal(7f, store.GetFloat("int", -1f));
        Assert.Equal(-1, store.GetInt("float", -1));
        Assert.Equal(-1, store.GetInt("string", -1));
        Assert.Equal(-1f, store.GetFloat("string", -1f));
        Assert.Equal("none", store.GetString("int", "none"));
        Assert.Equal("none", store.GetString("float", "none"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.True(store.HasKey("float"));
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void SettingAKeyReplacesItsKind()
    {
        var store = Open();
        store.SetInt("k", 5);
        // A key holds one value of one kind, so the int is gone and the count stays at 1.
        store.SetString("k", "five");

        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("five", store.GetString("k"));
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void SaveIfDirtyWritesOnlyAfterAChange()
    {
        var store = Open();
        Assert.False(store.IsDirty);
        // The result says whether a file was written. A new store has nothing to write, and
        // opening it must not create the file either.
        Assert.False(store.SaveIfDirty());
        Assert.False(File.Exists(FilePath));

        store.SetInt("level", 3);
        Assert.True(store.IsDirty);
        Assert.True(store.SaveIfDirty());
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(FilePath));

        // With nothing changed, SaveIfDirty must not touch the disk: a deleted file stays deleted.
        File.Delete(FilePath);
        Assert.False(store.SaveIfDirty());
        Assert.False(File.Exists(FilePath));

        // Save writes regardless.
        store.Save();
        // The deleted file is back with its full content, though nothing had changed since the
        // last save.
        Assert.Equal(3, Open().GetInt("level"));
    }

    [Fact]
    public void OnlyChangesMakeTheStoreDirty()
    {
        var seed = Open();
        seed.SetInt("i", 5);
        seed.SetFloat("nan", float.NaN);
        seed.SetFloat("zero", 0f);
        seed.SetString("s", "x");
        seed.Save();

        // A reloaded store starts clean, so any dirtiness below comes from the calls that follow.
        var store = Open();
        Assert.False(store.IsDirty);

        store.SetInt("i", 5);
        // NaN is unequal to itself under ==, so a plain comparison would mark the store dirty each
        // time the same NaN is set.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("zero", 0f);
        store.SetString("s", "x");
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);

        // The same number as another kind counts as a change, and so does zero with the other
        // sign, although 0f == -0f.
        AssertDirtiesFreshStore(s => s.SetFloat("i", 5f));
        AssertDirtiesFreshStore(s => s.SetFloat("zero", -0f));
        AssertDirtiesFreshStore(s => s.SetString("s", "X"));
        AssertDirtiesFreshStore(s => s.SetInt("new", 0));
        AssertDirtiesFreshStore(s => s.DeleteKey("s"));
        AssertDirtiesFreshStore(s => s.DeleteAll());
    }

    /// <summary>
    /// Opens a new store for each change, because a store that is already dirty could not show that
    /// the next call dirtied it. Nothing is saved, so the seeded file stays the same for the
    /// following call.
    /// </summary>
    private void AssertDirtiesFreshStore(Action<PreferencesStore> change)
    {
        var store = Open();
        Assert.False(store.IsDirty);
        change(store);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void DeleteAllOfAnEmptyStoreIsNotAChange()
    {
        var store = Open();
        // With no entries to remove there is nothing to write, unlike the same call on a filled
        // store.
        store.DeleteAll();
        Assert.False(store.IsDirty);
        Assert.False(store.SaveIfDirty());
    }

    [Fact]
    public void DeleteAllIsPersisted()
    {
        var seed = Open();
        seed.SetInt("a", 1);
        seed.SetString("b", "2");
        seed.Save();

        var store = Open();
        store.DeleteAll();
        // Clearing the store writes a file with an empty "entries" object; it doesn't delete the
        // file, which would leave nothing to parse here.
        Assert.True(store.SaveIfDirty());

        Assert.Equal(0, Open().Count);
        using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Empty(document.RootElement.GetProperty("entries").EnumerateObject());
    }

    [Fact]
    public void FileHoldsTheVersionedEntriesShape()
    {
        // Fixes the format on disk: each entry is an object whose one property names the kind and
        // holds the value. Changing this shape would make existing files unreadable, so it goes
        // together with the version number.
        var store = Open();
        store.SetInt("Lives", 5);
        store.SetFloat("Volume", 1.5f);
        store.SetString("Name", "Ünïcødé");
        store.Save();

        var bytes = File.ReadAllBytes(FilePath);
        // Written without a mark, even though a file that begins with one is accepted on reading.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var entries = root.GetProperty("entries");
        Assert.Equal(5, entries.GetProperty("Lives").GetProperty("int").GetInt32());
        Assert.Equal(1.5f, entries.GetProperty("Volume").GetProperty("float").GetSingle());
        Assert.Equal("Ünïcødé", entries.GetProperty("Name").GetProperty("string").GetString());
    }

    [Fact]
    public void TempFilesOfInstancesThatDiedAreRemovedAndOthersKept()
    {
        Directory.CreateDirectory(_root);
        // Has a number between the file name and ".tmp", while the other has a word there; that
        // difference decides which one may be removed.
        var dead = FilePath + ".2147483646.tmp";
        var unrelated = FilePath + ".backup.tmp";
        File.WriteAllText(dead, "{ half");
        File.WriteAllText(unrelated, "mine");

        // Save is not called, so the clean-up can't depend on it.
        Open().SetInt("x", 1);

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(unrelated));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void SaveCreatesMissingFoldersAndLeavesNoTempFile()
    {
        // Neither "a" nor "b" exists yet, so Save has to create both.
        var path = Path.Combine(_root, "a", "b", "preferences.json");
        var store = new PreferencesStore(path, _warnings.Add);
        store.SetInt("x", 1);
        store.Save();

        // A temp file left over by a crash during an earlier save is replaced, not kept.
        File.WriteAllText(CrashSafeFile.TempPathFor(path), "{ half a fi");
        store.SetInt("x", 2);
        store.Save();

        // The folder may hold nothing but the preferences file, which proves that the temp file
        // was moved or removed.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Equal(2, new PreferencesStore(path, _warnings.Add).GetInt("x"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void FailedSaveKeepsTheOldFileStaysDirtyAndRetriesLater()
    {
        // Held in a local that the clock callback reads, so assigning to it moves the store's time
        // without any real waiting.
        var now = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);
        var store = new PreferencesStore(FilePath, _warnings.Add, () => now);
        store.SetInt("x", 1);
        store.Save();
        var before = File.ReadAllBytes(FilePath);

        // The temp file cannot be created where a folder of that name stands.
        Directory.CreateDirectory(CrashSafeFile.TempPathFor(FilePath));
        store.SetInt("x", 2);
        Assert.False(store.SaveIfDirty());

        // The change must stay pending, since the dirty flag is what makes a later SaveIfDirty try
        // again.
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Contains(FilePath, Assert.Single(_warnings), StringComparison.Ordinal);

        // Called every frame, SaveIfDirty neither retries nor warns again straight away...
        Directory.Delete(CrashSafeFile.TempPathFor(FilePath));
        // The obstacle is gone, so only the delay can hold the write back: 1 s after the failure
        // is too early, 6 s is enough.
        now = now.AddSeconds(1);
        Assert.False(store.SaveIfDirty());
        Assert.Single(_warnings);
        // The file on disk still has the old value, while the new one lives only in memory.
        Assert.Equal(1, Open().GetInt("x"));

        // ...but does once the retry delay has passed.
        now = now.AddSeconds(5);
        Assert.True(store.SaveIfDirty());
        Assert.False(store.IsDirty);
        Assert.Equal(2, Open().GetInt("x"));
    }

    [Fact]
    public void SaveRetriesAtOnceAfterAFailure()
    {
        var store = Open();
        Directory.CreateDirectory(CrashSafeFile.TempPathFor(FilePath));
        store.SetInt("x", 1);
        // A failed Save doesn't throw; it leaves the store dirty.
        store.Save();
        Assert.True(store.IsDirty);

        Directory.Delete(CrashSafeFile.TempPathFor(FilePath));
        // An explicit Save doesn't wait for the delay that holds SaveIfDirty back, so it succeeds
        // as soon as the path is free.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("x"));
    }

    /// <summary>
    /// Each row must cause the whole file to be rejected, even where just one entry is wrong. They
    /// range from content that isn't JSON, through a wrong top-level shape or version, to single
    /// bad entries. For example, 3000000000 is above int.MaxValue (2147483647) and 1e39 is above
    /// float.MaxValue (about 3.4e38). The first column is a label for reports.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "empty file", [] },
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x80] },
        { "truncated JSON", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": 5 }") },
        { "plain text", Utf8("Lives=5") },
        { "array at top level", Utf8("[1, 2, 3]") },
        { "missing entries", Utf8("{ \"version\": 1 }") },
        { "missing version", Utf8("{ \"entries\": {} }") },
        { "newer version", Utf8("{ \"version\": 2, \"entries\": {} }") },
        { "entries is an array", Utf8("{ \"version\": 1, \"entries\": [] }") },
        { "bare value", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": 5 } }") },
        { "fractional int", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": 1.5 } } }") },
        { "int too large", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": 3000000000 } } }") },
        { "int as text", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": \"5\" } } }") },
        { "float as text", Utf8("{ \"version\": 1, \"entries\": { \"Volume\": { \"float\": \"loud\" } } }") },
        { "float overflows", Utf8("{ \"version\": 1, \"entries\": { \"Volume\": { \"float\": 1e39 } } }") },
        { "string as number", Utf8("{ \"version\": 1, \"entries\": { \"Name\": { \"string\": 5 } } }") },
        { "unknown kind", Utf8("{ \"version\": 1, \"entries\": { \"On\": { \"bool\": true } } }") },
        { "two values", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": 5, \"float\": 5 } } }") },
        { "no value", Utf8("{ \"version\": 1, \"entries\": { \"Lives\": {} } }") },
        { "duplicate key", Utf8("{ \"version\": 1, \"entries\": { \"A\": { \"int\": 1 }, \"A\": { \"int\": 2 } } }") },
        { "lone surrogate", Utf8("{ \"version\": 1, \"entries\": { \"A\": { \"string\": \"\\ud800\" } } }") },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFileIsKeptAsideWithAWarningAndDefaults(string what, byte[] contents)
    {
        File.WriteAllBytes(FilePath, contents);
        var now = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);

        // The constructor does the whole rescue: it reads the file, rejects it, moves it aside and
        // warns once.
        var store = new PreferencesStore(FilePath, _warnings.Add, () => now);

        // The suffix is the clock's time as year, month, day, hour, minute and second, with each
        // part padded by zeros.
        var aside = FilePath + ".damaged-20240305070809";
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(FilePath), what);
        // The bytes must be unchanged, so that the user can still repair the file by hand.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var warning = Assert.Single(_warnings);
        Assert.Contains(FilePath, warning, StringComparison.Ordinal);
        // The warning gives both paths, so a reader learns which file was rejected and where it
        // went.
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        // The store stays usable: the next save writes a new file in the old place, which then
        // loads without a second warning.
        store.SetInt("Lives", 3);
        store.Save();
        Assert.Equal(3, Open().GetInt("Lives"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void DamagedWarningSaysWhy()
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": \"5\" } } }");
        Open();
        var warning = Assert.Single(_warnings);
        // Names the entry and the kind that was expected, so the fault can be found in a large
        // file.
        Assert.Contains("Lives", warning, StringComparison.Ordinal);
        Assert.Contains("int", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void DamagedFileDoesNotReplaceAnEarlierAsideFile()
    {
        var now = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);
        var first = FilePath + ".damaged-20240305070809";
        // The plain name and "-2" are both taken within the same second, so the store must count
        // on to "-3" and leave the earlier files alone.
        File.WriteAllText(first, "first");
        File.WriteAllText(first + "-2", "second");
        File.WriteAllText(FilePath, "third");

        _ = new PreferencesStore(FilePath, _warnings.Add, () => now);

        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(first + "-2"));
        Assert.Equal("third", File.ReadAllText(first + "-3"));
        Assert.Contains(first + "-3", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void ByteOrderMarkIsAccepted()
    {
        // The mark is added by hand because GetBytes never emits one.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. Utf8("{ \"version\": 1, \"entries\": { \"Lives\": { \"int\": 4 } } }")]);
        Assert.Equal(4, Open().GetInt("Lives"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void UnreadableFileIsLeftInPlaceAndNeverReplaced()
    {
        // A folder standing at the file's path cannot be read as a file, even by a privileged user.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "keep me");

        // Content that can't be read may be perfectly good, so opening leaves it where it is,
        // whereas damaged content is moved at once.
        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Contains(FilePath, Assert.Single(_warnings), StringComparison.Ordinal);
        Assert.True(Directory.Exists(FilePath));

        store.SetInt("x", 1);
        // Something that can't be moved out of the way as a file blocks the save: the change stays
        // pending, a second warning is added, and no temp file is left behind.
        store.Save();

        Assert.True(store.IsDirty);
        Assert.Equal(2, _warnings.Count);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(FilePath, "inside")));
        Assert.False(File.Exists(CrashSafeFile.TempPathFor(FilePath)));
    }

    [Fact]
    public void UnreadableFileIsMovedAsideBeforeTheFirstSave()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Creating symbolic links needs extra rights there.
        }

        // A link to itself exists but cannot be read, whoever the user is.
        File.CreateSymbolicLink(FilePath, FilePath);
        var now = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);

        var store = new PreferencesStore(FilePath, _warnings.Add, () => now);
        Assert.Equal(0, store.Count);
        Assert.Single(_warnings);
        // Opening hasn't touched the link; the move waits until there is something to save.
        Assert.Equal(FilePath, new FileInfo(FilePath).LinkTarget);

        store.SetInt("x", 1);
        store.Save();

        var aside = FilePath + ".unreadable-20240305070809";
        Assert.False(store.IsDirty);
        // The moved entry still points at the old path, which shows that the link itself was
        // renamed and not followed.
        Assert.Equal(FilePath, new FileInfo(aside).LinkTarget);
        // The first warning came from opening the store; this second one comes from saving and
        // tells where the old entry went.
        Assert.Contains(aside, _warnings[1], StringComparison.Ordinal);
        Assert.Equal(1, Open().GetInt("x"));
    }

    [Fact]
    public void LoneSurrogatesAreRejectedRatherThanStoredGarbled()
    {
        var store = Open();
        // U+D800 is the first half of a surrogate pair without its second, and U+DC00 below is the
        // reverse. Neither has a valid UTF-8 form, so a normal encoder would write a replacement
        // character and the text would come back changed.
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\ud800", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("ok", "bad\udc00"));
        // The check comes before the change, so a refused call leaves the store clean. It covers
        // keys and string values alike.
        Assert.False(store.IsDirty);

        // A character above U+FFFF is two surrogates in memory, so the check must accept a
        // complete pair.
        store.SetString("\U0001F404", "\U0001F404");
        Assert.True(store.HasKey("\U0001F404"));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
