/*
 * Checks which lines DebugSystem lets into the engine log, and in what form, for its console
 * switch, keyword filter and exception words. Most tests start a host over the shipped content and
 * change the shared DebugSettings.Instance in memory; one writes its own settings file, and one
 * has no settings at all. The host's capture is then compared entry by entry, so an unexpected
 * extra line fails as surely as a missing one.
 */
using Kestrix.Systems.Debugging;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Debugging;

[Collection("Engine")]
public sealed class DebugSystemTests
{
    /// <summary>
    /// Compared character by character with the logged warning, so it must stay identical to the
    /// text DebugSystem writes.
    /// </summary>
    private const string SettingsNull = "DebugSystem : settings are null! Using standart Veltrane.Debug";

    /// <summary>
    /// With the keyword filter on, a text passes only if it contains an enabled keyword, matched
    /// with case; with no enabled keywords no text passes. Values that are not text, such as 42 and
    /// null, skip the filters, so 42 is written even though "4" is an exception word. An empty
    /// keyword or exception word matches nothing. Where both filters are on, a line must pass both,
    /// so the exception word beats the matching keyword in the GlobalEventsSystem row.
    /// </summary>
    public static TheoryData<bool, string[], string[], bool, string[], object?, string?> Filters => new()
    {
        // enableFilter, enabled keywords, disabled keywords, enableExceptFilter, exception words, message, line (null: held back).
        { false, [], [], false, [], "x", "DEBUG : x" },
        { false, ["Sound"], [], false, ["Subscribe"], "Subscribe", "DEBUG : Subscribe" },
        { true, [], [], false, [], "hello", null },
        { true, [], [], false, [], 42, "DEBUG : 42" },
        { true, [], [], false, [], null, "DEBUG : " },
        { true, ["Sound"], [], false, [], "SoundSystem - Play", "DEBUG : SoundSystem - Play" },
        { true, ["Sound"], [], false, [], "soundsystem - play", null },
        { true, ["Rewards", "Sound"], [], false, [], "SoundSystem", "DEBUG : SoundSystem" },
        { true, [], ["Sound"], false, [], "SoundSystem", null },
        { true, [""], [], false, [], "anything", null },
        { false, [], [], true, ["Subscribe"], "GlobalEventsSystem - Subscribe (Defeat)", null },
        { false, [], [], true, ["Subscribe"], "GlobalEventsSystem - Invoke Global Event (Defeat)", "DEBUG : GlobalEventsSystem - Invoke Global Event (Defeat)" },
        { false, [], [], true, ["", "Music"], "Sound", "DEBUG : Sound" },
        { true, ["GlobalEventsSystem"], [], true, ["Subscribe"], "GlobalEventsSystem - Subscribe (Victory)", null },
        { true, ["Sound"], [], true, ["Music"], "Other", null },
        { true, [], [], true, ["4"], 42, "DEBUG : 42" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Log_and_LogWarning_write_the_prefixed_line_only_when_the_filters_let_it_pass(
        bool enableFilter, string[] enabledKeys, string[] disabledKeys, bool enableExceptFilter, string[] exceptWords, object? message, string? line)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        var settings = DebugSettings.Instance!;
        settings.enableConsole = true;
        settings.enableFilter = enableFilter;
        // Elements made from disabledKeys leave enabled at its default of false, so they are
        // present in the list but must not let a line through.
        settings.keywords = [.. enabledKeys.Select(k => new ConsoleModeElement { enabled = true, key = k }), .. disabledKeys.Select(k => new ConsoleModeElement { key = k })];
        settings.enableExceptFilter = enableExceptFilter;
        settings.consoleExceptWords = [.. exceptWords];
        // Drops whatever was logged during start-up, so the comparison covers only the two calls
        // below.
        host.Capture.Clear();

        DebugSystem.Log(message, false);
        DebugSystem.LogWarning(message);

        // Both methods must reach the same verdict on a message and differ only in level. A null
        // line means that neither writes anything.
        LogEntry[] expected = line is null ? [] : [new(LogLevel.Info, line), new(LogLevel.Warning, line)];
        Assert.Equal(expected, host.Capture.Entries);
    }

    /// <summary>
    /// The first message contains the enabled keyword "Rewards" but also the exception word
    /// "awarded", so it is held back. The second has only the keyword and passes, and the third
    /// matches only a disabled keyword. The file leaves out enableConsole and
    /// enableKestrixMessages, so the test also relies on their defaults, on and off.
    /// </summary>
    [Fact]
    public void Filters_set_in_the_settings_file_apply_and_the_exception_words_win()
    {
        // The random part gives each run its own folder, so leftovers or parallel runs cannot
        // clash.
        var root = Path.Combine(Path.GetTempPath(), "skyherd-debug-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Settings"));
        File.WriteAllText(Path.Combine(root, "Resources", "Settings", "DebugSettings.json"), """
            {
              "type": "Kestrix.Systems.Debugging.DebugSettings",
              "fields": {
                "enableFilter": true,
                "keywords": [ { "enabled": true, "key": "Rewards" }, { "enabled": false, "key": "Sound" } ],
                "enableExceptFilter": true,
                "consoleExceptWords": [ "awarded" ]
              }
            }
            """);
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its content folder.
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = root });

            DebugSystem.Log("[RewardsSystem] - The reward was successfully awarded.", false);
            DebugSystem.Log("[RewardsSystem] - Reward claimed", false);
            DebugSystem.Log("SoundSystem - Play", false);

            Assert.Equal([new LogEntry(LogLevel.Info, "DEBUG : [RewardsSystem] - Reward claimed")], host.Capture.Entries);
            Assert.False(DebugSystem.EnableKestrixMessages);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The settings are chosen so that the filters would hold back the text as well. The number 42
    /// would pass the filters, so its absence shows that the console switch stops it. LogError
    /// ignores all of this and turns null into an empty line.
    /// </summary>
    [Fact]
    public void With_the_console_off_only_LogError_writes_and_it_bypasses_prefix_and_filters()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        var settings = DebugSettings.Instance!;
        settings.enableConsole = false;
        settings.enableFilter = true;
        settings.keywords = [];
        settings.enableExceptFilter = true;
        settings.consoleExceptWords = ["failed"];
        host.Capture.Clear();

        DebugSystem.Log("ResourcesSystem - failed", false);
        DebugSystem.LogWarning("ResourcesSystem - failed");
        DebugSystem.Log(42, false);
        DebugSystem.LogError("ResourcesSystem - failed");
        DebugSystem.LogError(null);

        Assert.Equal([new LogEntry(LogLevel.Error, "ResourcesSystem - failed"), new LogEntry(LogLevel.Error, string.Empty)], host.Capture.Entries);
    }

    [Fact]
    public void Without_a_settings_asset_every_line_is_written_plain_after_a_warning()
    {
        // No content root is given, so there is no settings asset to find.
        using var host = new HeadlessHost();

        DebugSystem.Log("x", false);
        DebugSystem.LogWarning("y");
        DebugSystem.Log(null, false);
        DebugSystem.LogError("z");

        // Each Log or LogWarning call repeats the warning before its own line, while LogError
        // writes alone, so four calls give seven entries. None of them has the "DEBUG : " prefix.
        Assert.Equal(
            [
                new LogEntry(LogLevel.Warning, SettingsNull), new LogEntry(LogLevel.Info, "x"),
                new LogEntry(LogLevel.Warning, SettingsNull), new LogEntry(LogLevel.Warning, "y"),
                new LogEntry(LogLevel.Warning, SettingsNull), new LogEntry(LogLevel.Info, string.Empty),
                new LogEntry(LogLevel.Error, "z"),
            ],
            host.Capture.Entries);
        Assert.Null(DebugSystem.settings);
        // Logging copes without settings, but this property has no fallback and throws, naming the
        // file that is needed.
        var error = Assert.Throws<InvalidOperationException>(() => DebugSystem.EnableKestrixMessages);
        Assert.Contains("Resources/Settings/DebugSettings.json", error.Message, StringComparison.Ordinal);
    }
}
