/*
 * Adds probe components to the running game scene, opens the design panel and checks what the scan
 * builds from them: category buttons by path, rows by path, and a group of rows for each scanned
 * object. Other checks walk between paths and compare which buttons, groups and labels are
 * switched on. Probes have to be in the scene before the panel opens, because opening it builds
 * the content. The tests share process-wide state such as the panel instance, the culture and the
 * development flag, so each owns a PanelRun whose disposal restores the last two.
 */
using Gameplay.GdPanel.Static;
using Gameplay.GdPanel.UiGdPanel.Categories;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;

namespace Skyherd.Game.Tests.DesignPanel;

/// <summary>The scan and the navigation over probes added to the running game scene.</summary>
[Collection("Engine")]
public sealed class PanelScanTests
{
    /// <summary>
    /// Both the first part of the paths checked here and the label of the root's own button. Deeper
    /// levels are joined on with a slash.
    /// </summary>
    private const string Root = GameDesignPanel.ROOT_CATEGORY_PATH;

    [Fact]
    public void A_marker_path_files_the_member_and_gives_every_ancestor_a_button()
    {
        using var run = new PanelRun();
        Probe<TuningProbe>("Alpha");

        run.Open();

        var buttons = run.Panel.PathToCategory;
        // Sorting by key length puts an ancestor before its descendants, as each level only makes
        // the path longer, so the check does not depend on the order of the lookup.
        Assert.Equal(
            [(Root, Root), ($"{Root}/Tuning", "Tuning"), ($"{Root}/Tuning/Speed", "Speed")],
            buttons.Where(b => b.Key.StartsWith(Root, StringComparison.Ordinal)).OrderBy(b => b.Key.Length)
                .Select(b => (b.Key, b.Value.GetComponent<BaseGDPanelCategory>()!.Description)));
        // A row is filed under its exact path only: speed belongs to Tuning/Speed and does not
        // turn up again in the Tuning list below. Both comparisons also fix the order.
        Assert.Equal(["speed"], Members(run, $"{Root}/Tuning/Speed"));
        Assert.Equal(["flag", "Boost"], Members(run, $"{Root}/Tuning"));

        // At the root: its own rows, and the button of the one level below.
        Assert.Equal(["Tuning"], run.VisibleCategories());
        // A containment check, because the scene's own LevelLoader group is visible at the root as
        // well.
        Assert.Contains("Alpha -> TuningProbe", run.VisibleGroups());
    }

    [Fact]
    public void Objects_get_a_group_each_with_their_own_rows_and_static_fields_are_listed_for_each()
    {
        using var run = new PanelRun();
        var alpha = Probe<TuningProbe>("Alpha");
        var beta = Probe<TuningProbe>("Beta");
        var fields = Probe<FieldsOnlyProbe>("Fields");
        Probe<UnsupportedProbe>("Unsupported");

        run.Open();

        var headings = run.Panel.Groups.Select(g => g.Heading).ToList();
        // The filter drops the group that the shipped scene brings along. The rest must match in
        // order, and Unsupported is absent because its probe yields no row.
        Assert.Equal(["Alpha -> TuningProbe", "Beta -> TuningProbe", "Fields -> FieldsOnlyProbe"], headings.Where(h => !h.StartsWith("LevelLoader", StringComparison.Ordinal)));
        Assert.Equal([alpha, beta], run.Rows("speed").Select(r => r.OriginObject));
        // The static field gets one row per component, and each row keeps the component it was
        // listed for as its origin.
        Assert.Equal([alpha, beta], run.Rows("shared").Select(r => r.OriginObject));
        // Ties each row to the group it sits in: under a heading that starts with Alpha the origin
        // must be alpha, otherwise beta. Two branches are enough, since only these two probes have
        // a speed row.
        Assert.All(run.Rows("speed"), r => Assert.Equal(r.OriginObject, r.GetComponentInParent<GDPanelGroup>()!.Heading.StartsWith("Alpha", StringComparison.Ordinal) ? alpha : beta));

        // Six number and bool rows and no method: a group all the same.
        var group = run.Panel.Groups.Single(g => g.Heading.StartsWith("Fields", StringComparison.Ordinal));
        // Counts only direct children that carry a row component, so a heading or other decoration
        // in the group does not change the number.
        Assert.Equal(6, group.Transform.Children.Count(c => c.SceneObject.GetComponent<GDPanelElement>() is not null));
        Assert.Equal([fields], run.Rows("count").Select(r => r.OriginObject));
    }

    [Fact]
    public void An_unsupported_field_is_warned_about_twice_and_gets_no_row()
    {
        using var run = new PanelRun();
        Probe<UnsupportedProbe>("Unsupported");

        run.Open();

        // The two messages use different forms of the same Russian word, so the filter accepts
        // either. Other warnings from the boot are left out, and the order of the two is part of
        // the check.
        Assert.Equal(
            ["Game Design панель не поддерживает тип поля System.String!", "Не удалось добавить поле only в ГД панель!"],
            run.Game.Warnings.Where(w => w.Contains("поле", StringComparison.Ordinal) || w.Contains("поля", StringComparison.Ordinal)));
        Assert.Empty(run.Rows("only"));
        Assert.DoesNotContain(run.Panel.Groups, g => g.Heading.StartsWith("Unsupported", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_asset_held_by_two_components_is_scanned_once()
    {
        using var run = new PanelRun();
        var settings = new ProbeSettings { Name = "Tuned" };
        // Both components hold the very same instance, so the scan reaches it along two routes.
        Probe<TuningProbe>("Alpha").settings = settings;
        Probe<FieldsOnlyProbe>("Fields").sameSettings = settings;

        run.Open();

        var headings = run.Panel.Groups.Select(g => g.Heading).ToList();
        Assert.Single(headings, "Tuned -> ProbeSettings");
        // The asset's group comes straight after the group of the first component that holds it,
        // not at the end of the list.
        Assert.Equal(headings.IndexOf("Alpha -> TuningProbe") + 1, headings.IndexOf("Tuned -> ProbeSettings"));
        // A second scan of the asset would show here as a second ratio row with the same origin.
        Assert.Equal([settings], run.Rows("ratio").Select(r => r.OriginObject).OfType<ProbeSettings>());
    }

    [Fact]
    public void Inactive_objects_and_private_fields_of_base_classes_are_not_seen()
    {
        using var run = new PanelRun();
        Probe<TuningProbe>("Alpha");
        // Switched off before the panel opens, so the single speed row expected below can only be
        // Alpha's.
        Probe<TuningProbe>("Hidden").SceneObject.SetActive(false);

        run.Open();

        Assert.Single(run.Rows("speed"));
        Assert.DoesNotContain(run.Panel.Groups, g => g.Heading.StartsWith("Hidden", StringComparison.Ordinal));
        Assert.Empty(run.Rows("hiddenInBase"));
        // This row shows that inherited members are scanned at all, so the missing hiddenInBase
        // row is not down to the base class being skipped.
        Assert.Single(run.Rows("seenFromBase"));
    }

    [Fact]
    public void Constant_and_read_only_fields_are_shown_and_never_written()
    {
        using var run = new PanelRun();
        var probe = Probe<TuningProbe>("Alpha");

        run.Open();

        foreach (var (member, shown) in new[] { ("Limit", "9"), ("Stamp", "7"), ("frozen", "3") })
        {
            // Accepts any row type derived from the input field, as the three members need not
            // share one number type.
            var row = Assert.IsAssignableFrom<GDPanelElementInputField>(Assert.Single(run.Rows(member)));
            Assert.True(row.IsReadOnly);
            Assert.Equal(shown, row.ValueLabel!.Text);
            Assert.False(row.EditButton!.SceneObject.ActiveSelf, $"{member} can be edited");
        }

        ((GDPanelElementUInt)run.Rows("frozen")[0]).SetValue(12u);
        // SetValue was called on the row directly, past the switched-off edit button. The 12 is
        // dropped, the field still holds 3, and the refusal logs no error.
        Assert.Equal(3u, probe.frozen);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void The_back_button_climbs_one_level_and_the_root_shows_the_close_button()
    {
        using var run = new PanelRun();
        Probe<TuningProbe>("Alpha");
        Probe<FieldsOnlyProbe>("Fields");
        run.Open();

        run.Tap(Category(run, $"{Root}/Tuning"));
        // The label shows only the last part of the path, while the back path is the whole path of
        // the parent.
        Assert.Equal(("Tuning", Root), (run.Panel.CurrentCatalogLabel!.Text, run.Panel.BackPath));
        Assert.Equal(["Speed"], run.VisibleCategories());
        Assert.True(run.Panel.BackButton!.SceneObject.ActiveInHierarchy);
        Assert.False(run.Panel.CloseButton!.SceneObject.ActiveInHierarchy);

        run.Tap(Category(run, $"{Root}/Tuning/Speed"));
        Assert.Equal(("Speed", $"{Root}/Tuning"), (run.Panel.CurrentCatalogLabel.Text, run.Panel.BackPath));

        // Only the group with a row on this path shows; the others come back with their paths.
        Assert.Equal(["Alpha -> TuningProbe"], run.VisibleGroups());
        // Speed is the deepest level, so no button is left to show.
        Assert.Empty(run.VisibleCategories());

        run.Tap(run.Panel.BackButton);
        Assert.Equal("Tuning", run.Panel.CurrentCatalogLabel.Text);
        run.Tap(run.Panel.BackButton);
        Assert.Equal(Root, run.Panel.CurrentCatalogLabel.Text);
        Assert.True(run.Panel.CloseButton.SceneObject.ActiveInHierarchy);
        Assert.False(run.Panel.BackButton.SceneObject.ActiveInHierarchy);
        Assert.Contains("LevelLoader -> LevelLoader", run.VisibleGroups());
        // The Fields group has no row filed at the root itself, so it stays hidden here and shows
        // once its own category is entered.
        Assert.DoesNotContain("Fields -> FieldsOnlyProbe", run.VisibleGroups());

        run.Tap(Category(run, $"{Root}/Numbers"));
        Assert.Equal(["Fields -> FieldsOnlyProbe"], run.VisibleGroups());
    }

    [Fact]
    public void Letter_case_makes_another_category_and_a_path_without_a_button_lists_none_below_it()
    {
        using var run = new PanelRun();
        Probe<FieldsOnlyProbe>("Fields");
        run.Open();

        // Ordinal order puts capitals before small letters, which gives the two labels a fixed
        // order in any culture.
        Assert.Equal(["Numbers", "numbers"], run.VisibleCategories().Order(StringComparer.Ordinal));
        Assert.Equal(["lowerCase"], Members(run, $"{Root}/numbers"));

        // No button or row is filed under this path. The call still goes through: it lists
        // nothing, and the back path is the given path without its last part.
        run.Panel.ShowInformationOnPath($"{Root}/Numbers/Nowhere");
        Assert.Empty(run.VisibleCategories());
        Assert.Empty(run.VisibleGroups());
        Assert.Equal($"{Root}/Numbers", run.Panel.BackPath);
    }

    [Fact]
    public void Reopening_rebuilds_everything_and_the_old_rows_are_gone_by_the_end_of_the_frame()
    {
        using var run = new PanelRun();
        var probe = Probe<TuningProbe>("Alpha");
        run.Open();
        var old = run.Rows("speed").Single();
        // Changed after the first rows were built, so the text 4 can only come from a row made by
        // the second opening.
        probe.speed = 4f;

        // Called directly rather than through run.Open(), which would also step a frame and so
        // destroy the old rows before they can be inspected.
        run.Panel.ShowPanel();

        // Single also proves that the old row has already left the lookup, although its object
        // still exists.
        var fresh = run.Rows("speed").Single();
        Assert.NotSame(old, fresh);
        Assert.Equal("4", ((GDPanelElementFloat)fresh).ValueLabel!.Text);

        // Switched off at once, so the old content is not drawn with the new; destroyed at the end of the frame.
        Assert.False(old.SceneObject.ActiveInHierarchy);
        Assert.False(old.IsDestroyed);
        run.Game.Host.Step();
        Assert.True(old.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
    }

    /// <summary>
    /// Gives each probe an object of its own. The name becomes the first half of the group heading,
    /// as in "Alpha -&gt; TuningProbe".
    /// </summary>
    private static T Probe<T>(string name)
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// Member names of the rows filed under exactly this path, in filing order and whether or not
    /// they are shown.
    /// </summary>
    private static List<string?> Members(PanelRun run, string path)
        => [.. run.Panel.PathToElement[path].Select(o => o.GetComponent<GDPanelElement>()!.AttributeSource)];

    /// <summary>
    /// Finds the button even while it is switched off, so the panel must be showing the parent
    /// level before the result is tapped.
    /// </summary>
    private static BaseGDPanelCategory Category(PanelRun run, string path) => run.Panel.PathToCategory[path].GetComponent<BaseGDPanelCategory>()!;
}
