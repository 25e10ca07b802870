using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Game.Tests.DesignPanel;

/// <summary>
/// An open panel with a field being edited (its caret blinking), and a watcher of the content folder with nothing
/// changed, add no allocation to a steady frame.
/// </summary>
[Collection("Engine")]
public sealed class PanelAllocationTests
{
    [Fact]
    public void Frames_with_the_panel_open_and_a_field_in_edit_allocate_nothing_more()
    {
        using var run = new PanelRun();
        using var watcher = new ContentWatcher(run.Game.Host.Engine, (JsonContentSource)run.Game.Host.Engine.Content!);
        run.Game.Host.Step(120);
        var closed = FewestBytes(run);

        run.OpenWithKey();
        var row = run.Row<GDPanelElementInt>("debugLevel");
        run.Tap(row.EditButton!);
        Assert.True(row.Input!.IsFocused);
        run.Game.Host.Step(60);
        var editing = FewestBytes(run);

        Assert.True(row.Input.IsFocused);
        Assert.Equal(closed, editing);
    }

    /// <summary>The fewest bytes any of ten stretches of six frames allocated on this thread.</summary>
    private static long FewestBytes(PanelRun run) => Allocations.Fewest(10, () => run.Game.Host.Step(6));
}
