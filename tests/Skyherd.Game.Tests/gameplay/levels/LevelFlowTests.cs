/*
 * Follows the level index from its stored preference to the level that LevelLoader creates, and
 * back again when a level is won. A Victory event reports the result and advances the index, but
 * the level in play changes only when the game scene is loaded again, which ReloadGame does. The
 * index counts from 0, while analytics and debugLevel count from 1. Most tests write their own
 * level list into a copy of the content before starting a GameRun, because the run reads it from
 * there. The rest cover analytics, resets and faulty lists.
 */
using System.Text.Json.Nodes;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.Levels;

/// <summary>
/// Analytics.Service, Prefs and the Instance properties are static; sharing a collection keeps
/// these tests from running in parallel with its other classes.
/// </summary>
[Collection("Engine")]
public sealed class LevelFlowTests
{
    [Fact]
    public void A_won_level_is_reported_advances_the_index_and_a_reload_creates_the_next()
    {
        using var content = Levels("Level1", "Level2");
        using var run = new GameRun(content.Root);
        var analytics = new RecordingAnalytics();
        // Must be set before the boot, since the boot already reports the first level as started.
        Analytics.Service = analytics;
        run.BootTo("Game");

        Assert.Equal("Level1", CurrentLevel(run).Name);
        Assert.Equal(["started 1"], analytics.Calls);

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        Assert.Equal(["started 1", "finished 1 True 0"], analytics.Calls);
        // The index has moved to the second level although the first is still on screen.
        Assert.Equal(1, Prefs.GetInt("CurrentLevelIndex"));

        ReloadGame(run);
        Assert.Equal("Level2", CurrentLevel(run).Name);
        // The reload must replace the loader, not add a second one beside it.
        Assert.Single(run.Scenes.FindAllOf<LevelLoader>());

        // The last level repeats.
        GlobalEventsSystem.Instance.Invoke(GlobalEventType.Victory);
        ReloadGame(run);
        Assert.Equal("Level2", CurrentLevel(run).Name);
        // After the second win the index stays on the last level, so the reload starts level 2
        // again and "started 2" appears twice.
        Assert.Equal(["started 1", "finished 1 True 0", "started 2", "finished 2 True 0", "started 2"], analytics.Calls);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_default_analytics_append_a_line_per_call_to_the_persistent_data_folder()
    {
        using var run = new GameRun();
        run.BootTo("Game");
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);

        var lines = File.ReadAllLines(Path.Combine(PersistentData.Path, FileAnalyticsService.FileName));

        // One line for the start and one for the win, each a JSON object of its own, so the file
        // can be read line by line.
        Assert.Equal(2, lines.Length);
        var started = JsonNode.Parse(lines[0])!;
        var finished = JsonNode.Parse(lines[1])!;
        Assert.Equal(("game_started", "1"), ((string?)started["event"], (string?)started["level"]));
        Assert.Equal(("game_finished", "1", true, 0), ((string?)finished["event"], (string?)finished["level"], (bool?)finished["completed"], (int?)finished["score"]));
        Assert.True(DateTime.TryParse((string?)finished["utc"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
    }

    [Fact]
    public void A_failing_analytics_call_is_logged_and_the_win_still_advances_the_level()
    {
        using var run = new GameRun();
        Analytics.Service = new RecordingAnalytics { Fail = true };
        run.BootTo("Game");

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);

        Assert.Equal(1, Prefs.GetInt("CurrentLevelIndex"));
        // Both calls fail, the start during the boot and the finish on Victory, and each is logged
        // once without stopping its caller.
        Assert.Equal(2, run.Errors.Count(e => e.Contains("analytics down", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With three levels the valid indexes are 0 to 2. A stored 5 goes back to the first level, not
    /// to the last, and so does -4, but only the negative value logs an error.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "Level3")]
    [InlineData(5, 0, "Level1")]
    [InlineData(-4, 0, "Level1")]
    public void The_stored_index_is_clamped_to_the_list_when_read(int stored, int expectedIndex, string expectedLevel)
    {
        using var content = ThreeLevels();
        using var run = new GameRun(content.Root);
        // Written after the run exists and before the boot, which is when the index is read.
        Prefs.SetInt("CurrentLevelIndex", stored);

        run.BootTo("Game");

        Assert.Equal(expectedLevel, CurrentLevel(run).Name);
        // The corrected value also replaces the stored one: 5 becomes 0 in the preferences.
        Assert.Equal(expectedIndex, Prefs.GetInt("CurrentLevelIndex"));
        Assert.Equal(stored < 0 ? 1 : 0, run.Errors.Count);

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        // From index 2 the win stays at 2, while from 0 it moves to 1.
        Assert.Equal(Math.Min(expectedIndex + 1, 2), Prefs.GetInt("CurrentLevelIndex"));
    }

    /// <summary>
    /// The number counts from 1, so 9 is cut to 3, stored as index 2 and shown as Level3; 0 is
    /// raised to 1 and stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Level1")]
    [InlineData(2, 2, "Level2")]
    [InlineData(9, 3, "Level3")]
    public void LoadDebugLevel_clamps_the_number_and_reloads_on_that_level(int asked, int kept, string shown)
    {
        using var content = ThreeLevels();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        var loader = run.Scenes.FindFirst<LevelLoader>()!;

        loader.debugLevel = asked;
        loader.LoadDebugLevel();
        run.Host.Step();

        Assert.Equal(kept, loader.debugLevel);
        Assert.Equal(kept - 1, Prefs.GetInt("CurrentLevelIndex"));
        // The old loader object is gone, though its field could still be read above; CurrentLevel
        // looks up the new one.
        Assert.True(loader.IsDestroyed);
        Assert.Equal(shown, CurrentLevel(run).Name);
    }

    [Fact]
    public void Previous_and_next_stay_inside_the_list_and_reload()
    {
        using var content = ThreeLevels();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        var list = LevelsList.Instance!;

        // Already at the first level, so the index stays 0 instead of wrapping round to the last.
        list.PreviousLevel();
        run.Host.Step();
        Assert.Equal(0, list.currentLevelIndex);
        Assert.Equal("Level1", CurrentLevel(run).Name);

        list.NextLevel();
        run.Host.Step();
        Assert.Equal("Level2", CurrentLevel(run).Name);

        // Matches the name inside the template, as the template file itself is called FlowLevel3.
        list.SetCurrentLevel("Level3");
        Assert.Equal(2, list.currentLevelIndex);
        // The match is case-sensitive, and a name that is not found sets the index to 0, here away
        // from 2.
        list.SetCurrentLevel("level3");
        Assert.Equal(0, list.currentLevelIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_deletes_every_stored_preference_and_the_counts_in_memory(bool fromLoader)
    {
        using var run = new GameRun();
        run.BootTo("Game");
        // Sets up three things to lose: 25 coins, a sound setting and, through the win, an
        // advanced index.
        ResourcesSystem.Instance!.AddResource<Coins>(25);
        Prefs.SetInt("SoundOn", 0);
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        run.Host.Step();

        if (fromLoader)
        {
            run.Scenes.FindFirst<LevelLoader>()!.ResetProgress();
        }
        else
        {
            LevelsList.Instance!.ResetProgress();
        }

        run.Host.Step();

        Assert.False(Prefs.HasKey("SoundOn"));
        Assert.Equal(0, Prefs.GetInt("CurrentLevelIndex"));
        Assert.Equal(0, ResourcesSystem.Instance.GetResourceCount<Coins>());
        Assert.Equal("Level1", CurrentLevel(run).Name);

        // The old count does not come back with the next change.
        ResourcesSystem.Instance.AddResource<Coins>(1);
        // Had the count in memory survived the reset, this would store 26 instead of 1.
        Assert.Equal(1, Prefs.GetInt("Resource_Coins"));
    }

    [Fact]
    public void An_empty_level_list_is_a_clear_error_and_the_game_scene_still_runs()
    {
        using var content = ContentFolder.CopyOfShipped();
        content.Patch("Resources/Settings/LevelsList.json", asset => asset["fields"]!["levels"] = new JsonArray());
        using var run = new GameRun(content.Root);
        var analytics = new RecordingAnalytics();
        Analytics.Service = analytics;

        run.BootTo("Game");
        // Extra frames show that the error is logged once and not again on each frame.
        run.Host.Step(10);

        var error = Assert.Single(run.Errors);
        Assert.Contains("'levels'", error, StringComparison.Ordinal);
        Assert.Contains("Resources/Settings/LevelsList.json", error, StringComparison.Ordinal);
        Assert.Null(run.Scenes.FindFirst<LevelLoader>()!.Level);
        // With no level created, no start may be reported.
        Assert.Empty(analytics.Calls);
    }

    [Fact]
    public void CheckAsserts_reports_each_problem_once()
    {
        using var content = ThreeLevels();
        // Adds one empty entry and two that repeat Level1 and Level2; the two repeats must still
        // produce a single message.
        content.Patch("Resources/Settings/LevelsList.json", asset =>
        {
            var levels = asset["fields"]!["levels"]!.AsArray();
            levels.Add(null);
            levels.Add(JsonNode.Parse("""{ "template": "Level1" }"""));
            levels.Add(JsonNode.Parse("""{ "template": "Level2" }"""));
        });
        using var run = new GameRun(content.Root);

        // Returns true when problems were found. No boot is needed, as the list is available once
        // the run exists.
        Assert.True(LevelsList.Instance!.CheckAsserts());

        // The messages say that one of the levels is not set in LevelsList, and that LevelsList
        // has repeating levels.
        Assert.Equal(["Не указан один из уровней в LevelsList", "Повторяющиеся уровни в LevelsList"], run.Errors);
    }

    private static SceneObject CurrentLevel(GameRun run)
    {
        var level = run.Scenes.FindFirst<LevelLoader>()!.Level;
        Assert.NotNull(level);
        // Guards against taking a level left over from a scene that has been replaced.
        Assert.Same(run.Scenes.ActiveScene, level.Scene);
        return level;
    }

    /// <summary>
    /// The step belongs to the reload: callers look for the new loader and its level right
    /// afterwards.
    /// </summary>
    private static void ReloadGame(GameRun run)
    {
        run.Scenes.LoadScene("Game");
        run.Host.Step();
    }

    private static ContentFolder ThreeLevels() => Levels("Level1", "Level2", "Level3");

    /// <summary>A copy of the content whose level list holds exactly the named levels; missing ones are plain stand-ins.</summary>
    private static ContentFolder Levels(params string[] names)
    {
        var content = ContentFolder.CopyOfShipped();
        var list = new JsonArray();
        foreach (var name in names)
        {
            // The prefix keeps the new file clear of a shipped template with the same name.
            // "Level2" gives Templates/FlowLevel2.json, whose object is named "Level2", the name
            // the tests compare.
            var template = "Flow" + name;
            content.Write($"Templates/{template}.json", $$"""{ "name": "{{name}}", "children": [ { "name": "Planet" } ] }""");
            list.Add(JsonNode.Parse($$"""{ "template": "{{template}}" }"""));
        }

        // Replaces the whole list, so shipped levels do not shift the indexes the tests rely on.
        content.Patch("Resources/Settings/LevelsList.json", asset => asset["fields"]!["levels"] = list);
        return content;
    }
}
