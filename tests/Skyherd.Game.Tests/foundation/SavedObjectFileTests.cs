/*
 * Checks how save objects survive a trip to disk in two formats: MessagePack through SaveToFile
 * and JSON through SaveToJSON, both read back with LoadOrCreate. The two save types carry
 * distinctive default values, so a test can tell a value read from the file from one that was
 * never loaded. Each test starts a HeadlessHost and then works on the paths the types report. The
 * formats answer damage differently: a bad binary file logs an error and yields defaults, while a
 * bad JSON file throws.
 */
using System.Text.Json;
using Kestrix.Miscellaneous;
using MessagePack;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;

namespace Skyherd.Game.Tests.Foundation;

/// <summary>
/// Members are stored under their names, so renaming a field makes its value in existing files
/// unreadable.
/// </summary>
[MessagePackObject(keyAsPropertyName: true)]
public sealed class BinarySave : BFSerialized<BinarySave>
{
    public int coins = 7;

    public string name = "fresh";

    public List<int> levels = [];

    /// <summary>When set, writing the object fails half way, after the fields before it.</summary>
    [IgnoreMember]
    public bool failWhileWriting;

    /// <summary>
    /// The serializer reads this getter while writing, so with the flag set the exception comes
    /// from inside the serialization rather than from the file system.
    /// </summary>
    public int Last => failWhileWriting ? throw new IOException("disk gone") : 0;
}

public sealed class TextSave : JSONSerialized<TextSave>
{
    public int coins = 7;

    public List<string> names = ["a"];

    public Nested nested = new();

    /// <summary>
    /// Stays out of the file although it is public, so a loaded object shows 3 whatever was set
    /// before saving.
    /// </summary>
    [NonSerialized]
    public int notSaved = 3;

    /// <summary>
    /// The attribute brings a private field into the file, the opposite case to notSaved.
    /// </summary>
    [Serialized]
    private int _secret = 1;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    [Serializable]
    public sealed class Nested
    {
        public float speed = 1.5f;
    }
}

[Collection("Engine")]
public sealed class SavedObjectFileTests
{
    [Fact]
    public void A_binary_save_round_trips_and_is_named_after_the_full_type_name()
    {
        using var host = new HeadlessHost();
        Assert.Equal(7, BinarySave.LoadOrCreate().coins);
        // Loading without a file returns defaults and must not create one.
        Assert.False(File.Exists(BinarySave.FilePath));

        new BinarySave { coins = 42, name = "saved", levels = [1, 2] }.SaveToFile();
        Assert.Equal(Path.Combine(PersistentData.Path, "Skyherd.Game.Tests.Foundation.BinarySave.gd"), BinarySave.FilePath);
        var loaded = BinarySave.LoadOrCreate();
        Assert.Equal((42, "saved"), (loaded.coins, loaded.name));
        Assert.Equal([1, 2], loaded.levels);
        Assert.Empty(host.Capture.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(new byte[] { 0xC1, 0x00, 0x13 })]
    [InlineData(new byte[] { 0x93, 0x01, 0x02, 0x03 })]
    [InlineData(new byte[] { 0xC7, 0x05, 0x64, 0x53, 0x79, 0x73, 0x74, 0x65 })]
    [InlineData(new byte[] { 0x81, 0xA5, 0x63, 0x6F, 0x69, 0x6E, 0x73, 0xA3, 0x61, 0x62, 0x63 })]
    public void A_damaged_binary_file_gives_the_error_line_and_fresh_values_and_is_left_as_it_is(byte[] garbage)
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(BinarySave.FilePath, garbage);
        var loaded = BinarySave.LoadOrCreate();
        Assert.Equal((7, "fresh"), (loaded.coins, loaded.name));
        Assert.Equal(
            ["An error occurred while reading the Skyherd.Game.Tests.Foundation.BinarySave file. The file may have been modified. The default values are used."],
            host.Capture.Messages(LogLevel.Error));
        // Loading may not overwrite or delete the unreadable file, so its bytes are compared with
        // those put there.
        Assert.Equal(garbage, File.ReadAllBytes(BinarySave.FilePath));
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_old_file_whole_and_no_stray_file()
    {
        using var host = new HeadlessHost();
        new BinarySave { coins = 1, name = "old" }.SaveToFile();
        var before = File.ReadAllBytes(BinarySave.FilePath);

        // ThrowsAny accepts any exception type, as the serializer may wrap the IOException thrown
        // by the getter.
        Assert.ThrowsAny<Exception>(() => new BinarySave { coins = 2, name = "new", failWhileWriting = true }.SaveToFile());
        Assert.Equal(before, File.ReadAllBytes(BinarySave.FilePath));
        Assert.Equal("old", BinarySave.LoadOrCreate().name);
        // The folder must hold only the save, so a temporary file left by the failed write would
        // fail here.
        Assert.Equal([BinarySave.FilePath], Directory.GetFiles(PersistentData.Path));

        // A write that fails at the disk, after the new bytes were made, is no different.
        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(BinarySave.FilePath, stream =>
        {
            // Some bytes reach the stream before the exception, so the failure comes when output
            // has already begun.
            stream.Write(new byte[100]);
            throw new IOException("disk full");
        }));
        Assert.Equal(before, File.ReadAllBytes(BinarySave.FilePath));
        Assert.Single(Directory.GetFiles(PersistentData.Path));
    }

    [Fact]
    public void A_JSON_save_holds_the_serializable_fields_and_loads_back_keeping_defaults_for_what_it_lacks()
    {
        using var host = new HeadlessHost();
        Assert.Equal(7, TextSave.LoadOrCreate().coins);
        Assert.False(File.Exists(TextSave.FilePath));

        new TextSave { coins = 9, names = ["x", "y"], notSaved = 99, Secret = 5, nested = new() { speed = 4 } }.SaveToJSON();
        var text = File.ReadAllText(TextSave.FilePath);
        Assert.Contains("\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("notSaved", text, StringComparison.Ordinal);
        // The comparison is case-sensitive: it rejects the property's name but would not object to
        // the field name _secret.
        Assert.DoesNotContain("Secret", text, StringComparison.Ordinal);
        var loaded = TextSave.LoadOrCreate();
        Assert.Equal((9, 3, 5, 4f), (loaded.coins, loaded.notSaved, loaded.Secret, loaded.nested.speed));
        Assert.Equal(["x", "y"], loaded.names);

        // The file lacks names and has a key the type does not know: coins becomes 11, names keeps
        // its default "a", and the extra key is ignored.
        File.WriteAllText(TextSave.FilePath, """{ "coins": 11, "unknown": true }""");
        Assert.Equal((11, "a"), (TextSave.LoadOrCreate().coins, TextSave.LoadOrCreate().names[0]));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{ \"coins\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"coins\": \"many\" }")]
    public void A_JSON_file_that_does_not_hold_the_object_fails_naming_the_file(string text)
    {
        using var host = new HeadlessHost();
        File.WriteAllText(TextSave.FilePath, text);
        // Assert.Throws wants exactly JsonException, not a derived type, and the message must
        // begin with the path.
        var error = Assert.Throws<JsonException>(TextSave.LoadOrCreate);
        Assert.StartsWith(TextSave.FilePath, error.Message, StringComparison.Ordinal);
    }
}
