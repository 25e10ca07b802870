/*
 * Drives the shipped panel with simulated keys, touches and typed text, then checks the effect on
 * the game: the loaded level, the stored preferences and whether the panel is open. Input is
 * followed by stepped frames, since the game reacts to it only as frames run. No probes are added,
 * so the rows are those of the scene's LevelLoader. The remaining tests cover the layout
 * resolution and a build without the panel.
 */
using Gameplay.GdPanel.Static;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Kestrix.Miscellaneous;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.DesignPanel;

/// <summary>The panel as the game ships it, driven through the keyboard, the pointer and typed text.</summary>
[Collection("Engine")]
public sealed class ShippedPanelTests
{
    [Fact]
    public void On_level_1_a_typed_debug_level_and_its_button_load_level_3()
    {
        using var run = new PanelRun();
        Assert.Equal("Level1", Loader(run).Level!.Name);
        Assert.False(run.Panel.IsOpen);

        run.OpenWithKey();
        Assert.True(run.Panel.IsOpen);
        var debugLevel = run.Row<GDPanelElementInt>("debugLevel");
        Assert.Equal("1", debugLevel.ValueLabel!.Text);

        run.Tap(debugLevel.EditButton!);
        Assert.True(debugLevel.Input!.IsFocused);
        // The typed 3 replaces the shown 1. If it were added to the old text, the value read below
        // would be 13 or 31.
        run.Type("3");
        run.Press(Key.Enter);

        Assert.Equal(3, Loader(run).debugLevel);
        Assert.False(debugLevel.IsEditingNow);
        Assert.Equal("3", debugLevel.ValueLabel.Text);

        run.Tap(run.Row<GDPanelElementMethod>("LoadDebugLevel").Button!);
        // Tap has already run the press and release frames; this is one more before the new level
        // is read.
        run.Game.Host.Step();

        Assert.Equal("Level3", Loader(run).Level!.Name);
        // The stored index counts from zero, so debug level 3 is kept as 2.
        Assert.Equal(2, Prefs.GetInt(LevelsList.CurrentLevelIndexKey));

        // The panel is still open over the new level; the game ran on meanwhile.
        Assert.True(run.Panel.IsOpen);
        Assert.Equal(1f, run.Game.Host.Engine.Time.TimeScale);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void ResetProgress_deletes_every_stored_preference()
    {
        using var run = new PanelRun();
        ResourcesSystem.Instance!.AddResource<Coins>(40);
        Prefs.SetInt("SoundOn", 0);
        Prefs.SetInt("MusicOn", 0);
        Prefs.SetInt(LevelsList.CurrentLevelIndexKey, 3);
        // A key the game does not own: it disappears only if the whole store is cleared, not just
        // a list of known keys.
        Prefs.SetString("SomeoneElse", "kept until a reset");
        run.Game.Host.Step();

        run.OpenWithKey();
        run.Tap(run.Row<GDPanelElementMethod>("ResetProgress").Button!);
        run.Game.Host.Step();

        // Everything stored is deleted; the resources then store their defaults again, as at a first start.
        Assert.DoesNotContain(new[] { "SoundOn", "MusicOn", LevelsList.CurrentLevelIndexKey, "SomeoneElse" }, Prefs.HasKey);
        string[] resources = ["Resource_Coins", "Resource_XP", "Resource_ProgressLevel"];
        // Together with the key checks below, the exact count rules out any leftover entry.
        Assert.Equal(resources.Length, run.Game.Host.Engine.Preferences.Count);
        // The fallback of -1 tells a stored 0 from a missing key, which would also read as 0 with
        // a fallback of 0.
        Assert.All(resources, key => Assert.Equal(0, Prefs.GetInt(key, -1)));
        Assert.Equal(0, ResourcesSystem.Instance.GetResourceCount<Coins>());
        Assert.Equal("Level1", Loader(run).Level!.Name);
    }

    [Fact]
    public void A_long_press_in_the_top_left_corner_opens_the_panel_and_its_close_button_closes_it()
    {
        using var run = new PanelRun();

        // A short press there, or a long one elsewhere, opens nothing.
        run.Input.PointerDown(20, 20);
        run.Game.Host.StepSeconds(0.5f);
        run.Input.PointerUp();
        run.Input.PointerDown(300, 300);
        // Held for longer than the press that succeeds below, so only the position can be the
        // reason that nothing opens.
        run.Game.Host.StepSeconds(2f);
        run.Input.PointerUp();
        run.Game.Host.Step();
        Assert.False(run.Panel.IsOpen);

        run.Input.PointerDown(20, 20);
        run.Game.Host.StepSeconds(1.6f);
        // Checked with the pointer still down: the panel opens during the hold, not on release.
        // The needed time lies between the 0.5 s that failed and these 1.6 s.
        Assert.True(run.Panel.IsOpen);
        run.Input.PointerUp();
        run.Game.Host.Step();

        Assert.True(run.Panel.CloseButton!.SceneObject.ActiveInHierarchy);
        Assert.False(run.Panel.BackButton!.SceneObject.ActiveInHierarchy);
        run.Tap(run.Panel.CloseButton);
        Assert.False(run.Panel.IsOpen);

        // F1 opens it again, and closes it.
        run.OpenWithKey();
        Assert.True(run.Panel.IsOpen);
        // The same key press toggles, so the helper closes a panel that is already open.
        run.OpenWithKey();
        Assert.False(run.Panel.IsOpen);
    }

    [Fact]
    public void With_only_root_members_the_panel_shows_one_group_the_title_and_the_close_button()
    {
        using var run = new PanelRun();

        run.Open();

        Assert.Equal(GameDesignPanel.ROOT_CATEGORY_PATH, run.Panel.CurrentCatalogLabel!.Text);
        // An exact match is possible here because no probe adds groups of its own.
        Assert.Equal(["LevelLoader -> LevelLoader"], run.VisibleGroups());
        Assert.Empty(run.VisibleCategories());
        Assert.True(run.Panel.CloseButton!.SceneObject.ActiveInHierarchy);
        Assert.False(run.Panel.BackButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(["debugLevel", "LoadDebugLevel", "ResetProgress"], run.Panel.PathToElement[GameDesignPanel.ROOT_CATEGORY_PATH].Select(o => o.GetComponent<GDPanelElement>()!.Description));
    }

    [Fact]
    public void With_auto_resolution_the_panel_is_laid_out_in_the_screens_pixels()
    {
        using var content = ContentFolder.CopyOfShipped();
        // Patches a copy of the content before the game boots from it, so the shipped files stay
        // as they are.
        content.Patch("Scenes/Initialization.json", scene => ContentFolder.Component(scene, "GameDesignPanel", "Gameplay.GdPanel.Static.GameDesignPanel")["fields"]!["autoSetCanvasScalerResolution"] = true);
        using var run = new PanelRun(content.Root);

        var canvas = run.Panel.GetComponent<Skyherd.Engine.UI.Canvas>()!;
        // Read before the panel is opened: the resolution is already set by the end of the boot,
        // to the 540 by 960 screen that PanelRun sets.
        Assert.Equal((540f, 960f), (canvas.referenceWidth, canvas.referenceHeight));
        run.Open();
        // Screen and reference size are equal, 540/540 and 960/960, so one canvas unit is one
        // pixel.
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void A_release_build_has_no_panel()
    {
        using var run = new PanelRun(development: false);
        run.Press(Key.F1);

        Assert.Null(GameDesignPanel.Instance);
        // Looks for the component in the scenes too, as an empty Instance alone would not show
        // that the panel object is gone.
        Assert.Empty(run.Game.Scenes.FindAllOf<GameDesignPanel>());
    }

    /// <summary>
    /// Searches the scenes at every call, so a test never holds on to a loader found before a level
    /// change. One must exist.
    /// </summary>
    private static LevelLoader Loader(PanelRun run) => run.Game.Scenes.FindFirst<LevelLoader>()!;
}
