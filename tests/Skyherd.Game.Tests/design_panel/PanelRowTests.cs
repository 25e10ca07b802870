/*
 * Drives the design panel's rows and checks what reaches the object they are bound to. Each test
 * starts its own PanelRun; where the panel is to list a probe, the probe is added before the panel
 * is opened. The test then shows the category, fetches the row by member name and acts on it
 * through taps, keys or direct calls. Results are read from the bound object, the row's label and
 * editor, and the run's error list. The failing-write test binds a bare row without the panel, and
 * the reload test uses the game's level loader instead of a probe.
 */
using System.Globalization;
using Gameplay.GdPanel.Static;
using Gameplay.GdPanel.UiGdPanel.Categories;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;
using Skyherd.Engine.Input;

namespace Skyherd.Game.Tests.DesignPanel;

/// <summary>The field and method rows of the shipped templates, bound to probes in the running game.</summary>
[Collection("Engine")]
public sealed class PanelRowTests
{
    /// <summary>Per culture: the member, the text typed, and the field's value afterwards (null: refused, the field keeps its value).</summary>
    public static TheoryData<string, string, string, object?> Inputs => new()
    {
        { "", "count", "12", 12 },
        { "", "count", " -7 ", -7 },
        { "", "count", "12.5", null },
        { "", "count", "2147483648", null },
        { "", "count", "", null },
        { "", "unsignedCount", "-1", null },
        { "", "unsignedCount", "4294967295", uint.MaxValue },
        { "", "big", "-9223372036854775808", long.MinValue },
        { "", "big", "9223372036854775808", null },
        { "", "ratio", "1.5", 1.5f },
        { "", "ratio", "1,5", 15f },
        { "", "ratio", "-2.5e3", -2500f },
        { "", "ratio", "NaN", null },
        { "", "ratio", "Infinity", null },
        { "", "ratio", "1e39", null },
        { "", "precise", "1e39", 1e39 },
        { "", "precise", "1e309", null },
        { "", "precise", "-Infinity", null },
        { "de-DE", "ratio", "1,5", 1.5f },
        { "de-DE", "ratio", "1.5", 15f },
        { "de-DE", "precise", "1.000,25", 1000.25 },
        { "de-DE", "count", "1.000", null },
        { "fr-FR", "ratio", "2,5", 2.5f },
    };

    /// <summary>
    /// The same text can mean different numbers: the comma groups digits in the invariant culture,
    /// so 1,5 is read as 15, while in de-DE it is the decimal sign and gives 1.5. The integer row
    /// takes no group signs, so 1.000 is refused there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_number_row_writes_what_parses_in_the_culture_and_refuses_the_rest(string culture, string member, string typed, object? expected)
    {
        using var run = new PanelRun(culture: culture);
        var probe = new SceneObject("Fields").AddComponent<FieldsOnlyProbe>();
        run.Open();
        run.Panel.ShowInformationOnPath(GameDesignPanel.ROOT_CATEGORY_PATH + "/Numbers");
        var row = (GDPanelElementInputField)run.Rows(member).Single();
        // Remembered before the edit, because a refusal is proved by the field and the label both
        // staying as they were.
        var before = Value(probe, member);
        var shownBefore = row.ValueLabel!.Text;

        row.SwitchEditing();
        // Setting the text directly puts it in whole. Typed keys would pass the integer template's
        // filter, which turns 12.5 into 125, and the refusal would never be reached.
        row.Input!.Text = typed;
        row.Input.Submit();

        if (expected is null)
        {
            Assert.Equal(before, Value(probe, member));
            Assert.Equal(shownBefore, row.ValueLabel.Text);
            Assert.True(row.IsEditingNow, "a refused text closed the editor");
            Assert.Equal(typed, row.Input.Text);
        }
        else
        {
            Assert.Equal(expected, Value(probe, member));
            Assert.False(row.IsEditingNow);
            Assert.Equal(Convert.ToString(expected, CultureInfo.CurrentCulture), row.ValueLabel.Text);
        }
    }

    [Fact]
    public void Typing_into_a_row_and_confirming_writes_once_and_closes_the_editor()
    {
        using var run = new PanelRun();
        var probe = new SceneObject("Fields").AddComponent<FieldsOnlyProbe>();
        run.Open();
        // The category is opened by a tap here, not by calling the panel with a path, so the whole
        // way from category to row goes through player input.
        run.Tap(run.Panel.PathToCategory[$"{GameDesignPanel.ROOT_CATEGORY_PATH}/Numbers"].GetComponent<BaseGDPanelCategory>()!);
        var row = run.Row<GDPanelElementInt>("count");

        run.Tap(row.EditButton!);
        // Opening the editor selects the whole old value, which is why the typed text replaces the
        // 4 instead of being added to it.
        Assert.Equal(("4", "4"), (row.Input!.Text, row.Input.SelectedText));
        run.Type("12.5");
        run.Press(Key.Enter);

        // The integer template's filter drops the point as it is typed: 125 is what was entered.
        Assert.Equal(125, probe.count);
        Assert.Equal("125", row.ValueLabel!.Text);
        // Label and input take turns: closing the editor shows the first and hides the second.
        Assert.True(row.ValueLabel.SceneObject.ActiveSelf);
        Assert.False(row.Input.SceneObject.ActiveSelf);

        // Escape leaves the value as it was.
        run.Tap(row.EditButton!);
        run.Type("9");
        run.Press(Key.Escape);
        Assert.Equal(125, probe.count);
        Assert.False(row.IsEditingNow);
    }

    [Fact]
    public void The_bool_rows_edit_button_flips_the_field_and_the_toggle()
    {
        using var run = new PanelRun();
        var probe = new SceneObject("Alpha").AddComponent<TuningProbe>();
        run.Open();
        run.Panel.ShowInformationOnPath($"{GameDesignPanel.ROOT_CATEGORY_PATH}/Tuning");
        var row = run.Row<GDPanelElementBool>("flag");
        Assert.False(row.Toggle!.IsOn);

        // The field can be flipped from the edit button or from the toggle itself. Each tap must
        // flip it exactly once; a tap handled twice would leave the old value in place.
        run.Tap(row.EditButton!);
        Assert.True(probe.flag);
        Assert.True(row.Toggle.IsOn);

        run.Tap(row.Toggle);
        Assert.False(probe.flag);
        Assert.False(row.Toggle.IsOn);
    }

    [Fact]
    public void A_method_button_runs_its_method_every_press_and_a_failure_is_logged_at_the_row()
    {
        using var run = new PanelRun();
        // The object's name matters, as the logged failure is expected to contain it.
        var probe = new SceneObject("Alpha").AddComponent<TuningProbe>();
        run.Open();
        var root = GameDesignPanel.ROOT_CATEGORY_PATH;

        // Fail and WithArgument are marked without a path, so their rows are in the root category
        // shown on opening; Boost needs its own category shown first.
        var fail = run.Row<GDPanelElementMethod>("Fail");
        run.Tap(fail.Button!);
        var error = Assert.Single(run.Game.Errors);
        Assert.Contains("TuningProbe.Fail on 'Alpha' failed", error, StringComparison.Ordinal);
        Assert.Contains("the probe failed on purpose", error, StringComparison.Ordinal);

        // A method with a parameter is listed, and its button does nothing.
        var withArgument = run.Row<GDPanelElementMethod>("WithArgument");
        Assert.False(withArgument.CanInvoke);
        run.Tap(withArgument.Button!);

        run.Panel.ShowInformationOnPath(root + "/Tuning");
        var boost = run.Row<GDPanelElementMethod>("Boost");
        run.Tap(boost.Button!);
        run.Tap(boost.Button!);

        // Boost and WithArgument both raise this counter, so a count of exactly 2 also shows that
        // the tap on the WithArgument button ran nothing.
        Assert.Equal(2, probe.Boosts);
        Assert.Equal(root + "/Tuning", run.Panel.CurrentPath);
        Assert.True(run.Panel.IsOpen);
    }

    [Fact]
    public void A_failing_field_write_is_logged_and_the_row_goes_on()
    {
        using var run = new PanelRun();
        var probe = new SceneObject("Fields").AddComponent<FieldsOnlyProbe>();
        var row = new SceneObject("Row").AddComponent<GDPanelElementField>();

        // A string cannot be stored in the int field, so this write fails and leaves the single
        // log entry. The 8 that follows has the right type and goes through on the same row.
        row.InitAndSetValue("count", "not a number", probe, "count");
        row.SetValue(8);

        Assert.Contains("FieldsOnlyProbe.count of 'Fields' could not be written", Assert.Single(run.Game.Errors), StringComparison.Ordinal);
        Assert.Equal(8, probe.count);
    }

    [Fact]
    public void After_a_reload_the_rows_still_act_on_the_loader_they_were_made_for()
    {
        using var run = new PanelRun();
        run.Open();
        // The loader is kept from before the reload, since a later search finds the new one.
        var firstLoader = run.Game.Scenes.FindFirst<LevelLoader>()!;
        var debugLevel = run.Row<GDPanelElementInt>("debugLevel");
        var load = run.Row<GDPanelElementMethod>("LoadDebugLevel");

        run.Tap(load.Button!);
        run.Game.Host.Step();
        Assert.True(firstLoader.IsDestroyed);

        // The rows were not rebuilt: they write into the old loader and call its method, which still loads.
        debugLevel.SetValue(2);
        run.Tap(load.Button!);
        run.Game.Host.Step();

        // The two loaders now differ: the old one holds 2 and the new one 1. That Level2 is loaded
        // shows that the number came from the old loader, whose method the button called.
        Assert.Equal(2, firstLoader.debugLevel);
        Assert.Equal(1, run.Game.Scenes.FindFirst<LevelLoader>()!.debugLevel);
        Assert.Equal("Level2", run.Game.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
    }

    /// <summary>
    /// Finds public fields only; another name gives null and throws. The value comes back boxed in
    /// the field's own type, so the expected values in the table need that type too: 1.5f for
    /// ratio, a long for big.
    /// </summary>
    private static object? Value(FieldsOnlyProbe probe, string member) => typeof(FieldsOnlyProbe).GetField(member)!.GetValue(probe);
}
