/*
 * Feeds damaged designer files to the JSON content source and checks the single-line error that
 * comes back. Table cases go through ContentFolder, which writes the text and picks the scene,
 * template or asset loader from the first folder of the path. Damage that does not fit the table,
 * such as an invalid byte or a two-million-digit number, has a test of its own. The last two tests
 * run the boot check over a whole folder instead of loading one file.
 */
using System.Text;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Tests.Assets;

/// <summary>
/// Designer files damaged the ways files get damaged: each read must end in one line that names the file and where
/// in it, never a stack trace, never a value copied whole, and never a file accepted as it is.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    /// <summary>
    /// Spliced into the JSON as a component type; the class is declared beside the other content
    /// error tests.
    /// </summary>
    private static readonly string Probe = typeof(ErrProbe).FullName!;

    private readonly ContentFolder _content = new();

    /// <summary>
    /// Columns are content path, file text and a part of the expected message. Positions count from
    /// 1: in the first case the second 'objects' key opens at character 35. The repeated 'type'
    /// case stops before its number, which depends on the length of the type name. 1e39 is refused
    /// because a float ends near 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "Scenes/Level.json", "{ \"objects\": [ { \"name\": \"A\" } ], \"objects\": [] }",
            "Scenes/Level.json: line 1, position 35: key 'objects' is given twice"
        },
        {
            "Scenes/Level.json", $$"""{ "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "{{Probe}}", "fields": { "delay": 1, "delay": 2 } } ] } ] }""",
            "(in objects[1].components[0].fields): key 'delay' is given twice"
        },
        {
            "Resources/Settings/Err.json", $$"""{ "type": "{{typeof(ErrSettings).FullName}}", "fields": { "enableMessages": true }, "type": "x" }""",
            "Resources/Settings/Err.json: line 1, position "
        },
        { "Scenes/Level.json", "{ }", "Scenes/Level.json: a scene file needs 'objects'" },
        { "Scenes/Level.json", "{ \"objects\": [ { \"name\": \"Tilted\", \"rotation\": [0, 0, 0, 0] } ] }", "Scenes/Level.json: Tilted: field 'rotation': the quaternion [0, 0, 0, 0] has no length" },
        { "Scenes/Level.json", "{ \"objects\": [ { \"name\": \"Far\", \"position\": [0, 1e39, 0] } ] }", "Scenes/Level.json: Far: field 'position[1]': 1e39 is out of range for a float" },
        { "Templates/Cut.json", "{ \"name\": \"Cut\", \"children\": [ { \"name\": \"Half\"", "Templates/Cut.json: malformed JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_gives_one_line_naming_the_file_and_where(string file, string json, string expected)
    {
        _content.Write(file, json);

        var message = Assert.Throws<ContentException>(() => ContentFolder.Load(_content.Source(), file)).Message;

        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.StartsWith(file + ": ", message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void Text_that_is_not_UTF8_is_refused_with_its_line()
    {
        // The second line holds 16 characters up to "Cow", so the bad byte lands at position 17.
        // 0xFF cannot occur in UTF-8.
        var bytes = Encoding.UTF8.GetBytes("{ \"objects\": [\n  { \"name\": \"Cow");
        var path = Path.Combine(_content.Root, "Scenes", "Level.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written as raw bytes because ContentFolder.Write takes a string and would encode it as
        // valid UTF-8. That is also why the directory is created by hand above.
        File.WriteAllBytes(path, [.. bytes, 0xFF, .. Encoding.UTF8.GetBytes("\" } ] }")]);

        var message = Assert.Throws<ContentException>(() => _content.Source().LoadScene("Level")).Message;

        Assert.Equal("Scenes/Level.json: not UTF-8 text: an invalid byte at line 2, position 17", message);
    }

    [Fact]
    public void A_huge_value_is_quoted_cut_short()
    {
        var huge = new string('9', 2_000_000);
        _content.Write("Scenes/Level.json", $$"""{ "objects": [ { "name": "Big", "layer": {{huge}} } ] }""");

        var message = Assert.Throws<ContentException>(() => _content.Source().LoadScene("Level")).Message;

        Assert.StartsWith("Scenes/Level.json: Big: field 'layer'", message, StringComparison.Ordinal);
        // One digit is one byte, so the size quoted is the number of digits.
        Assert.Contains("(2000000 bytes)", message, StringComparison.Ordinal);
        // The length is passed as the failure text, so a failing run reports the number.
        Assert.True(message.Length < 400, message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_boot_check_reads_files_that_nothing_refers_to()
    {
        _content
            .Write("Scenes/Level.json", """{ "objects": [] }""")
            .Write("Resources/Settings/Unused.json", "garbage");

        // The scene has no objects and so no reference to the asset; the error can come only from
        // the check visiting the folder itself.
        var message = Assert.Throws<ContentException>(() => ContentCheck.Run(_content.Source())).Message;

        Assert.StartsWith("Resources/Settings/Unused.json: malformed JSON at line 1, position 1", message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_boot_check_reads_every_kind_of_file_and_counts_them()
    {
        _content
            .Write("Scenes/Level.json", """{ "objects": [ { "name": "Root" } ] }""")
            .Write("Templates/Plain.json", "{}")
            .Write("Resources/Settings/Err.json", $$"""{ "type": "{{typeof(ErrSettings).FullName}}" }""")
            .Write("Flow/Game.json", """{ "nodes": [ { "id": "start", "type": "Start" } ] }""")
            .Write("Fonts/README.txt", "not designer data");

        // Scene, template, asset and flow file make four; the text file under Fonts is left out.
        // The empty template "{}" counts as a good file.
        Assert.Equal(4, ContentCheck.Run(_content.Source()));
    }

    public void Dispose() => _content.Dispose();
}
