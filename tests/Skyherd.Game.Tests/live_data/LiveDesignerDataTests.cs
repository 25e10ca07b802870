/*
 * Edits files in a temporary copy of the shipped content while the game runs and checks what the
 * reload replaces and what it leaves alone. Most tests patch a file and hand its path to the
 * watcher's Apply, which returns a report of the assets, templates and errors; the last one lets
 * the watcher notice the save by itself. Where a level or scene reload is expected, a frame is
 * stepped after Apply before the new objects are looked up. References taken before the edit are
 * compared with those found afterwards to tell a replaced object from an updated one.
 */
using System.Text.Json.Nodes;
using Gameplay.GdPanel;
using Gameplay.GdPanel.Static;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.LiveData;

/// <summary>Designer files changed while the game runs, on a copy of the shipped content, read again by the watcher.</summary>
[Collection("Engine")]
public sealed class LiveDesignerDataTests
{
    [Fact]
    public void A_settings_asset_takes_the_new_values_in_its_own_instance()
    {
        // Using declarations are disposed in reverse order: the watcher first, then the run, and
        // last the folder that both read from.
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        using var watcher = Watch(run);
        var list = LevelsList.Instance!;
        // Keeps the old list object, so the test can show that the asset stays the same instance
        // but gets a new list.
        var heldLevels = list.levels;

        content.Patch("Resources/Settings/LevelsList.json", asset => asset["fields"]!["levels"]!.AsArray().RemoveAt(0));
        var report = watcher.Apply(["Resources/Settings/LevelsList.json"]);

        // The report names an asset by its path without the Resources folder and the extension.
        Assert.Equal(["Settings/LevelsList"], report.Assets);
        Assert.Same(list, LevelsList.Instance);
        // Removing the first entry shifts the rest down: Level1, Level2, Level3 would become
        // Level2, Level3.
        Assert.Equal(heldLevels.Skip(1).Select(l => l!.Name), list.levels.Select(l => l!.Name));
        Assert.Same(Resources.LoadTemplate("Level2"), list.levels[0]);
        Assert.NotSame(heldLevels, list.levels);

        // Nothing else happens: the level on screen stays.
        run.Host.Step();
        // Level1 is no longer in the list, yet the running level is not touched.
        Assert.Equal("Level1", run.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_template_change_applies_to_the_next_copy_and_leaves_the_copies_made()
    {
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        using var watcher = Watch(run);
        var loader = run.Scenes.FindFirst<LevelLoader>()!;
        var spawner = run.Scenes.FindFirst<Spawner>()!;
        var oldCow = Resources.LoadTemplate("Cow")!;
        // This copy is made before the edit, to show later that existing copies keep their old
        // speed.
        var liveCow = spawner.Spawn(oldCow)!.GetComponent<GroundMovedObject>()!;

        content.Patch("Templates/Cow.json", cow => MoveSpeed(cow, 99));
        var report = watcher.Apply(["Templates/Cow.json"]);

        var newCow = Resources.LoadTemplate("Cow")!;
        Assert.NotSame(oldCow, newCow);
        Assert.Contains("Cow", report.Templates);
        // Replaced maps each old template to its successor, looked up by the old object.
        Assert.Same(newCow, report.Replaced[oldCow]);

        // The running level's spawner (a live copy) and the level template both hold the new cow now.
        var cowEntry = spawner.animals.Single(a => a.objectTemplate!.Name == "Cow");
        // The spawner is itself a live copy, so its reference to the template is swapped even
        // though the values of copies already made are not.
        Assert.Same(newCow, cowEntry.objectTemplate);
        var copy = spawner.Spawn(cowEntry.objectTemplate)!;
        Assert.Equal(99, copy.GetComponent<GroundMovedObject>()!.moveSpeed);
        Assert.NotEqual(99, liveCow.moveSpeed);
        var levelTemplate = Resources.LoadTemplate("Level1")!;
        // Level1's own file was not edited, but its template must also point to the new cow, or
        // the next load of the level would spawn the old one.
        Assert.Same(newCow, levelTemplate.GetComponentInChildren<Spawner>(includeInactive: true)!.animals.Single(a => a.objectTemplate!.Name == "Cow").objectTemplate);

        // A cow is not a level: the level goes on.
        run.Host.Step();
        // Checked after a frame because a level reload would show by then, as it does when the
        // planet changes.
        Assert.False(loader.IsDestroyed);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_change_of_the_level_template_or_of_a_template_it_places_reloads_the_level()
    {
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        using var watcher = Watch(run);
        var loader = run.Scenes.FindFirst<LevelLoader>()!;

        // The component is picked by position, so the planet's radius has to be in the first
        // component of the file.
        content.Patch("Templates/Planet.json", planet => planet["components"]![0]!["fields"]!["radius"] = 14);
        var report = watcher.Apply(["Templates/Planet.json"]);
        run.Host.Step();

        // One edited file rebuilds the templates that place it too. With three levels the expected
        // order would be Planet, Level1, Level2, Level3; other rebuilt templates are filtered out.
        Assert.Equal(
            ["Planet", .. Enumerable.Range(1, LevelsList.Instance!.levels.Count).Select(i => $"Level{i}")],
            report.Templates.Where(t => t is "Planet" || t.StartsWith("Level", StringComparison.Ordinal)));
        // The loader held from before the edit is destroyed, which tells a real reload from an
        // update in place.
        Assert.True(loader.IsDestroyed);
        var reloaded = run.Scenes.FindFirst<LevelLoader>()!;
        Assert.Equal("Level1", reloaded.Level!.Name);
        Assert.Equal(14f, Planet.Instance!.Radius);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_change_of_the_scene_on_screen_loads_it_again()
    {
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        using var watcher = Watch(run);

        content.Patch("Scenes/Game.json", scene => ContentFolder.Component(scene, "Main Camera", "Skyherd.Engine.Rendering.Camera")["fields"]!["fieldOfView"] = 45);
        watcher.Apply(["Scenes/Game.json"]);
        // The scene is loaded again by the end of this frame, so the camera has to be looked up
        // after it.
        run.Host.Step();

        Assert.Equal(45f, run.Scenes.FindFirst<Skyherd.Engine.Rendering.Camera>()!.fieldOfView);
        Assert.Equal("Game", run.ActiveSceneName);
    }

    [Fact]
    public void A_file_with_an_error_keeps_the_old_data_shows_the_error_and_the_game_goes_on()
    {
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        using var watcher = Watch(run);
        var cow = Resources.LoadTemplate("Cow")!;
        var notices = run.Host.Engine.Notices;
        // The valid text is kept to build the broken version now and to restore the file at the
        // end.
        var good = File.ReadAllText(Path.Combine(content.Root, "Templates", "Cow.json"));

        // This is valid JSON with a string where a number belongs. The replacement needs the exact
        // text with the value 40; otherwise the file would stay valid and the check for one error
        // would fail.
        content.Write("Templates/Cow.json", good.Replace("\"moveSpeed\": 40", "\"moveSpeed\": \"fast\"", StringComparison.Ordinal));
        var report = watcher.Apply(["Templates/Cow.json"]);
        run.Host.Step(30);

        // Apply reports the error instead of throwing. Single also checks that there is just one,
        // and its message must name both the file and the field.
        var error = Assert.Single(report.Errors).Value;
        Assert.Contains("Templates/Cow.json", error, StringComparison.Ordinal);
        Assert.Contains("moveSpeed", error, StringComparison.Ordinal);
        Assert.Same(cow, Resources.LoadTemplate("Cow"));
        // The notice on screen carries the same text as the report and is still there after thirty
        // frames.
        Assert.Equal([error], notices.Texts);
        Assert.Contains(run.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal("Game", run.ActiveSceneName);

        // Malformed JSON is the same; a good file takes the notice back.
        content.Write("Templates/Cow.json", "{ \"name\": ");
        watcher.Apply(["Templates/Cow.json"]);
        // The new error takes the place of the earlier notice, so there is still only one.
        Assert.Contains("malformed JSON", Assert.Single(notices.Texts), StringComparison.Ordinal);
        content.Write("Templates/Cow.json", good);
        watcher.Apply(["Templates/Cow.json"]);
        Assert.Empty(notices.Texts);
    }

    [Fact]
    public void A_row_template_of_the_design_panel_applies_at_its_next_opening()
    {
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        using var watcher = Watch(run);
        var panel = GameDesignPanel.Instance!;

        // The Value child is found by name but its component by position: the second one must hold
        // the colour.
        content.Patch("Templates/GdPanel/Int.json", row => row["children"]!.AsArray().Single(c => (string?)c!["name"] == "Value")!["components"]![1]!["fields"]!["color"] = "#FF0000");
        watcher.Apply(["Templates/GdPanel/Int.json"]);
        // The panel is opened only after the reload, because a changed row template shows in rows
        // made at the next opening.
        panel.ShowPanel();

        // Picks the row bound to debugLevel from the root category. The cast requires it to be an
        // integer row, the kind made from the edited template.
        var debugLevel = (GDPanelElementInt)panel.PathToElement[GameDesignPanel.ROOT_CATEGORY_PATH].Select(o => o.GetComponent<GDPanelElement>()!).First(e => e.AttributeSource == "debugLevel");
        Assert.True(UiColor.TryParseHex("#FF0000", out var red));
        Assert.Equal(red, debugLevel.ValueLabel!.color);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Saving_a_file_in_the_watched_folder_reads_it_again_a_moment_later()
    {
        using var content = ContentFolder.CopyOfShipped();
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        // Built directly instead of through Watch, which turns folder watching off; this test
        // needs it on.
        using var watcher = new ContentWatcher(run.Host.Engine, (JsonContentSource)run.Host.Engine.Content!);
        ContentReload? seen = null;
        run.Host.Engine.ContentReloaded += r => seen = r;

        // Removes the fifth entry, so the list must hold at least five levels.
        content.Patch("Resources/Settings/LevelsList.json", asset => asset["fields"]!["levels"]!.AsArray().RemoveAt(4));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait is bounded by real time because the save is noticed outside the game's frames.
        // Frames keep being stepped so the reload can be applied, and the short sleep keeps the
        // loop from spinning.
        while (seen is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            run.Host.Step();
            Thread.Sleep(5);
        }

        Assert.NotNull(seen);
        Assert.Equal(["Resources/Settings/LevelsList.json"], seen.Files);
        Assert.Equal(ContentFolder.ShippedLevelCount - 1, LevelsList.Instance!.levels.Count);
    }

    /// <summary>
    /// With folder watching off, a reload happens only when a test calls Apply, so its timing and
    /// file list are fixed. The cast requires content that comes from JSON files.
    /// </summary>
    private static ContentWatcher Watch(GameRun run) => new(run.Host.Engine, (JsonContentSource)run.Host.Engine.Content!, watchFolder: false);

    /// <summary>
    /// Changes the parsed template in place, in each GroundMovedObject component it has; a template
    /// without one is left as it was, with no error.
    /// </summary>
    private static void MoveSpeed(JsonNode template, int speed)
    {
        foreach (var component in template["components"]!.AsArray())
        {
            if ((string?)component!["type"] == "GroundMovedObject")
            {
                component["fields"]!["moveSpeed"] = speed;
            }
        }
    }
}
