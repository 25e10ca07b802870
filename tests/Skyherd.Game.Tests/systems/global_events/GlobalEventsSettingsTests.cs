/*
 * Checks the settings asset that lists the game's events, without a running engine: its starting
 * content, what Save adds, and when ValidateAll accepts it.
 */
namespace Skyherd.Game.Tests.Systems.GlobalEvents;

public sealed class GlobalEventsSettingsTests
{
    [Fact]
    public void A_new_asset_starts_with_the_two_framework_events()
        => Assert.Equal(["ProgressLevelChanged", "XPChanged"], new GlobalEventsSettings().events.Select(e => e.name));

    /// <summary>
    /// Present names keep their places and missing framework events go to the end,
    /// ProgressLevelChanged first. Matching is exact, so a different case or a trailing space
    /// counts as missing and the proper name is added beside it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Win" }, new[] { "Win", "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new[] { "XPChanged", "ProgressLevelChanged" }, new[] { "XPChanged", "ProgressLevelChanged" })]
    [InlineData(new[] { "XPChanged" }, new[] { "XPChanged", "ProgressLevelChanged" })]
    [InlineData(new[] { "progresslevelchanged", "XPChanged " }, new[] { "progresslevelchanged", "XPChanged ", "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new string[0], new[] { "ProgressLevelChanged", "XPChanged" })]
    public void Save_appends_the_framework_events_that_are_missing_by_exact_name(string[] names, string[] saved)
    {
        var settings = new GlobalEventsSettings { events = [.. names.Select(n => new GlobalEventElement(n))] };

        settings.Save();

        Assert.Equal(saved, settings.events.Select(e => e.name));
    }

    /// <summary>
    /// The first two rows hold the same good names and differ only in the edit, so an untouched
    /// asset is never valid. Names that differ only in case count as unique.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Victory", "Defeat" }, true, true)]
    [InlineData(new[] { "Victory", "Defeat" }, false, false)]
    [InlineData(new[] { "Victory", "Level Start" }, true, false)]
    [InlineData(new[] { "Victory", "Defeat", "Victory" }, true, false)]
    [InlineData(new[] { "Victory", "victory" }, true, true)]
    public void ValidateAll_needs_an_edit_and_well_formed_unique_names(string[] names, bool edited, bool valid)
    {
        var settings = new GlobalEventsSettings { events = [.. names.Select(n => new GlobalEventElement(n))] };
        if (edited)
        {
            settings.ValueChanged();
        }

        Assert.Equal(valid, settings.ValidateAll);
    }
}
