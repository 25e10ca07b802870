/*
 * Starts the real game as a child process through Executable.RunWith and judges it only by exit
 * code, console text and files left behind. Each test first spoils one thing, such as the display
 * variables, a folder path, a recording or a content file, and then runs the game headless or for
 * a few frames. A private temporary folder holds the files a test prepares, apart from the
 * recording script, which InputScript saves among the artifacts. Lines turns the output into
 * trimmed lines, so that a test can insist on exactly one message.
 */
using Skyherd.Window.Tests.Support;

namespace Skyherd.Window.Tests;

/// <summary>
/// The executable on a machine or with files that are not as they should be: each start that cannot go on ends
/// with one line that says what to do and its exit code, before anything is made; one that can go on says so once.
/// </summary>
[Collection("Window")]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// this folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyherd-startup-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// A null display removes DISPLAY from the child's environment, while ':77' names a display
    /// that is expected not to answer; the two rows therefore expect different messages.
    /// </summary>
    public static TheoryData<string?, string> NoDisplays => new()
    {
        { null, "No window can be opened: there is no display (DISPLAY is not set). Run with --headless to play without a window." },
        { ":77", "No window can be opened: the display ':77' cannot be reached. Run with --headless to play without a window." },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_usable_display_the_window_says_so_in_one_line_and_exits_3(string? display, string expected)
    {
        // WAYLAND_DISPLAY is removed in both cases, otherwise a developer's Wayland session could
        // still offer a display. --headless is left out because only a windowed start needs one.
        var (exit, output) = Executable.RunWith(Path.Combine(_root, "data"), ["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, exit);
        Assert.Equal(expected, output.Trim());
        // The test never creates this folder itself, so its absence shows that the game stopped
        // before writing there.
        Assert.False(Directory.Exists(Path.Combine(_root, "data")), "nothing is written before the display is found");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_one_line_and_exit_2()
    {
        // A plain file stands where a parent folder is needed, so creating anything beneath it
        // fails whatever the user's permissions are, even for root.
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "not a folder");

        var (exit, output) = Executable.RunWith(Path.Combine(file, "data"), ["--headless", "--frames", "5"]);

        Assert.Equal(2, exit);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith($"The data folder '{Path.Combine(file, "data")}' cannot be used:", line, StringComparison.Ordinal);
        Assert.EndsWith("Choose a folder you can write with --data.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Unusable_user_folders_leave_the_game_running_with_preferences_in_memory_and_one_warning()
    {
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "not a folder");
        var home = Path.Combine(_root, "home");

        // Null leaves --data out, so the game falls back on the user folders named by these
        // variables. Only XDG_DATA_HOME is unusable; the game adds its own 'skyherd' folder to it,
        // which is the path the warning must name.
        var (exit, output) = Executable.RunWith(null, ["--headless", "--frames", "5"], new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["XDG_DATA_HOME"] = file,
        });

        // Passing the output as the message shows what the game printed when the exit code is
        // wrong.
        Assert.True(exit == 0, output);
        var warning = Assert.Single(Lines(output), l => l.StartsWith("Warning: ", StringComparison.Ordinal));
        Assert.Contains($"'{Path.Combine(file, "skyherd")}' cannot be written", warning, StringComparison.Ordinal);
        Assert.Contains("stored preferences are kept for this run only", warning, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(home, ".config", "skyherd", "preferences.json")));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_start_with_exit_2()
    {
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "not a folder");

        var (exit, output) = Executable.RunWith(Path.Combine(_root, "data"), ["--headless", "--record", Path.Combine(file, "run.jsonl")]);

        Assert.Equal(2, exit);
        Assert.StartsWith($"The recording cannot be written to '{Path.Combine(file, "run.jsonl")}'", Assert.Single(Lines(output)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_that_goes_bad_part_way_is_refused_at_its_line_with_exit_2()
    {
        var script = new InputScript().Idle(60).Save("bad-step.jsonl");
        var lines = File.ReadAllLines(script);
        // The search text must match what InputScript.Idle writes character for character; if that
        // format changes, nothing is replaced and the recording stays valid.
        lines[30] = lines[30].Replace("\"dt\":0.016666668", "\"dt\":0", StringComparison.Ordinal);
        File.WriteAllLines(script, lines);

        var (exit, output) = Executable.RunWith(Path.Combine(_root, "data"), ["--headless", "--replay", script]);

        Assert.Equal(2, exit);
        Assert.Contains($"The recording cannot be replayed: {script}: line 31: 'dt' must be a positive number of seconds, not 0", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_preferences_file_is_reported_on_the_console_and_in_the_log()
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        // The JSON itself is well formed; the entry's bare number is what the game reports, so the
        // warning has to name the entry and not a syntax error.
        File.WriteAllText(Path.Combine(data, "config", "preferences.json"), "{ \"version\": 1, \"entries\": { \"CurrentLevelIndex\": 2 } }");

        var (exit, output) = Executable.RunWith(data, ["--headless", "--frames", "5"]);

        Assert.True(exit == 0, output);
        var warning = Assert.Single(Lines(output), l => l.StartsWith("Warning: Preferences file", StringComparison.Ordinal));
        Assert.Contains("is damaged (entry 'CurrentLevelIndex'", warning, StringComparison.Ordinal);
        // The first 'data' is the folder given with --data and the second is one the game makes
        // inside it. Single also requires that the run left exactly one log file.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "data", "Logs")));
        Assert.Contains(" WARN Preferences file", File.ReadAllText(log), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a path inside the content folder, the text that replaces that file, and the
    /// start of the expected error line.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "Resources/Settings/ScenesSettings.json", "{ \"type\": \"Kestrix.Systems.LoadersScenes.ScenesSettings\", \"fields\": { \"LoadingScene\": 5 } }", "Error: Resources/Settings/ScenesSettings.json: ScenesSettings: field 'LoadingScene': " },
        { "Fonts/DejaVuSans.ttf", "this text is not a font", "Error: Fonts/DejaVuSans.ttf: the font is damaged: not a TrueType font" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_stops_the_start_before_anything_opens_with_one_located_line_and_exit_1(string file, string text, string expected)
    {
        // The whole shipped content is copied so that the damaged file is the only difference, and
        // the copy beside the tests stays intact for other tests.
        var content = Path.Combine(_root, "content");
        foreach (var shipped in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), shipped));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(shipped, target);
        }

        File.WriteAllText(Path.Combine(content, file), text);

        // Headless too: the boot reads the fonts as well as the designer data, though only the window draws with them.
        var (exit, output) = Executable.RunWith(Path.Combine(_root, "data"), ["--headless", "--content", content, "--frames", "5"]);

        Assert.Equal(1, exit);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        // The message without its 'Error: ' prefix must also be in the log. The slice relies on
        // the assertion before it, since both expected texts begin with that prefix.
        Assert.Contains(line["Error: ".Length..], File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_root, "data", "data", "Logs")))), StringComparison.Ordinal);
    }

    /// <summary>
    /// RunWith returns only after the game has exited, so the child is no longer writing here when
    /// the folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Trimming happens before empty entries are dropped, so blank lines and carriage returns
    /// vanish: "a\r\n \nb" gives "a" and "b".
    /// </summary>
    private static List<string> Lines(string output)
        => [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
}
