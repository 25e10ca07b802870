/*
 * Checks how RewardsSystem gives rewards: it validates the list, adds the amounts, plays an
 * optional visualisation and then calls back. Most tests use RewardsRun, which starts the systems
 * alone and records coin notifications and the completion in one list, Heard, so their order can
 * be asserted. Work that outlasts the GiveReward call moves on only when the test steps the host.
 * The remaining tests cover the validation of reward files and reward names.
 */
using System.Numerics;
using Kestrix.Systems.Resources;
using Kestrix.Systems.Rewards;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Logging;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Rewards;

[Collection("Engine")]
public sealed class RewardsSystemTests
{
    [Fact]
    public void A_negative_amount_made_in_code_adds_nothing_but_still_notifies_and_completes_inside_the_call()
    {
        using var run = new RewardsRun();

        var reward = new RewardStruct(RewardType.Coins, -5);
        run.System.GiveReward(reward, run.Complete());

        // The constructor turns -5 into 0, so the reward is an addition of 0 that still notifies.
        // No frame is stepped before the assertions, so the callback must have run inside
        // GiveReward.
        Assert.Equal(0, reward.value);
        Assert.Equal(["coins 0", "complete at 0"], run.Heard);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Pairs_add_in_list_order_each_with_its_notification_before_the_visualisation_which_the_callback_waits_for()
    {
        using var run = new RewardsRun(messages: true);
        var visualization = new WaitingVisualization(0.6f, run.Heard);

        run.System.GiveReward([new RewardStruct(RewardType.Coins, 10), new RewardStruct(RewardType.Coins, 5)], run.Complete(), visualization);

        // The running totals are 0 + 10 = 10 and 10 + 5 = 15. The visualisation has already begun
        // when GiveReward returns, but it is still waiting.
        Assert.Equal(["coins 10", "coins 15", "shown"], run.Heard);
        // 0.55 s is short of the 0.6 s wait, so the callback must still be pending; the further
        // 0.1 s brings the total to 0.65 s and passes it.
        run.Host.StepSeconds(0.55f);
        Assert.DoesNotContain("complete at 15", run.Heard);
        run.Host.StepSeconds(0.1f);
        Assert.Equal(["coins 10", "coins 15", "shown", "shown done", "complete at 15"], run.Heard);
        Assert.Contains(run.Host.Capture.Messages(LogLevel.Info), line => line.EndsWith("[RewardsSystem] - The reward was successfully awarded.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_writes_its_error_and_never_completes()
    {
        using var run = new RewardsRun();
        var configuration = new RewardConfiguration();

        var routine = run.System.GiveReward(configuration, run.Complete());
        // The routine is still running when the call returns, even for an empty list, so the
        // outcome is checked after two frames.
        Assert.True(routine.IsRunning);
        run.Host.Step(2);

        Assert.False(routine.IsRunning);
        Assert.Empty(run.Heard);
        Assert.Equal(["[RewardsSystem] - The reward structure does not contain any elements."], run.Errors);
    }

    [Fact]
    public void A_list_with_an_unknown_reward_type_adds_nothing_at_all()
    {
        using var run = new RewardsRun();

        run.System.GiveReward([new RewardStruct(RewardType.Coins, 10), new RewardStruct(RewardType.None, 5)], run.Complete());
        run.Host.Step(2);

        // The valid 10 coins come first in the list, so a count of 0 shows that the types are
        // checked before anything is added.
        Assert.Equal(0, run.Coins);
        Assert.Empty(run.Heard);
        Assert.Equal(["[RewardsSystemSettings] - A Reward with the None type was not found"], run.Errors);
        // A number without an enum name gives no sprite and is printed as the number itself.
        Assert.Null(run.Settings.GetSprite((RewardType)77));
        Assert.Equal("[RewardsSystemSettings] - A Reward with the 77 type was not found", run.Errors[^1]);
    }

    [Fact]
    public void An_element_left_at_the_base_resource_fails_the_whole_list_before_any_addition()
    {
        using var run = new RewardsRun();
        // The element is given no resource, so it stays at the base class Resource, for which the
        // system holds no object.
        run.Settings.rewards.Add(new RewardElement { name = "Gems" });
        // A reward type is the hash of its element's name, so a new element needs no enum member,
        // just this cast.
        var gems = (RewardType)Kestrix.Miscellaneous.NameHash.Of("Gems");

        run.System.GiveReward([new RewardStruct(RewardType.Coins, 10), new RewardStruct(gems, 1)], run.Complete());
        run.Host.Step(2);

        Assert.Equal(0, run.Coins);
        Assert.Empty(run.Heard);
        Assert.Contains("ResourcesSystem - There's no such resource! Type = Kestrix.Systems.Resources.Resource", run.Errors);
        // The exception does not reach the caller of GiveReward; it turns up in the error log, and
        // the callback does not run.
        Assert.Contains(run.Errors, e => e.Contains(nameof(ResourceNotFoundException), StringComparison.Ordinal));
    }

    /// <summary>
    /// The end does not scale with the duration: 0.1 ends at frame 24 and 1 at frame 72, while the
    /// fade-in takes 12 frames in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 24)]
    [InlineData(1f, 72)]
    public void The_default_icon_fades_in_rises_by_its_height_fades_out_then_goes_and_is_destroyed_a_tenth_later(float duration, int lastFrame)
    {
        using var run = new RewardsRun();
        var panel = run.Panel;
        var canvas = panel.SceneObject.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        var start = new Vector2(300, 500);

        run.System.GiveReward(new RewardStruct(RewardType.Coins, 3), run.Complete(), new DefaultVisualizationReward(RewardType.Coins, panel, duration, new Vector3(start, 0), scale: 1.5f));

        var icon = Assert.Single(panel.Children).SceneObject;
        var image = icon.GetComponent<Image>()!;
        var rect = icon.GetComponent<RectTransform>()!;
        Assert.Equal("Reward", icon.Name);
        Assert.Equal(("Coin", false, 0f), (image.sprite, image.raycastTarget, image.color.a));
        Assert.Equal(new Vector2(100, 100), rect.sizeDelta);
        Assert.Equal(new Vector3(1.5f), icon.Transform.LocalScale);
        // No frame has run since the icon was made, so the layout is forced here before its screen
        // position is read.
        canvas.Layout();
        Assert.Equal(start.Y, rect.ScreenPosition.Y, 2);
        var startY = rect.anchoredPosition.Y;
        Assert.Equal(["coins 3"], run.Heard);

        run.Host.Step(12);
        Assert.Equal(1f, image.color.a, 3);
        // Stops one frame before the end: 12 + 11 = 23 of 24, or 12 + 59 = 71 of 72. The single
        // step after it is then the one that must hide the icon.
        run.Host.Step(lastFrame - 13);
        Assert.True(icon.ActiveSelf, "the icon went before the end of its sequence");
        run.Host.Step();
        Assert.False(icon.ActiveSelf);
        Assert.False(icon.IsDestroyed);
        Assert.Equal(0f, image.color.a, 3);
        // The rise lowers Y by the icon's unscaled height of 100, not by the 150 that the 1.5
        // scale would give.
        Assert.Equal(startY - 100f, rect.anchoredPosition.Y, 3);
        Assert.Equal(["coins 3"], run.Heard);

        // The callback comes one frame after the icon is hidden, not in the same frame.
        run.Host.Step();
        Assert.Equal(["coins 3", "complete at 3"], run.Heard);
        run.Host.Step(4);
        Assert.False(icon.IsDestroyed);
        // This is the sixth frame since the icon was hidden (1 + 4 + 1), and the one that destroys
        // it.
        run.Host.Step();
        Assert.True(icon.IsDestroyed);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_scene_load_that_takes_the_icon_ends_the_visualisation_and_the_callback_still_runs()
    {
        using var run = new RewardsRun();
        run.System.GiveReward(new RewardStruct(RewardType.Coins, 7), run.Complete(), new DefaultVisualizationReward(RewardType.Coins, run.Panel, 0.6f));
        run.Host.Step(10);
        var icon = Assert.Single(run.Panel.Children).SceneObject;

        // The load destroys the panel's icon partway through its sequence. The visualisation must
        // notice and end without an error or warning, or the callback would be lost.
        run.Host.LoadScene("Empty");
        Assert.True(icon.IsDestroyed);
        run.Host.Step(2);

        Assert.Equal(["coins 7", "complete at 7"], run.Heard);
        Assert.Empty(run.Errors);
        Assert.Empty(run.Host.Capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_configuration_file_with_a_negative_amount_is_refused_naming_the_entry()
    {
        using var content = ContentFolder.CopyOfShipped();
        content.Write("Resources/Rewards/Bad.json", """
            { "type": "Kestrix.Systems.Rewards.RewardConfiguration", "fields": { "rewardStructures": [ { "type": "Coins", "value": 5 }, { "type": "Coins", "value": -20 } ] } }
            """);

        // The file is loaded straight from a content source, with no engine running. Unlike an
        // amount made in code, which becomes 0, a negative amount in a file is refused; index 1 is
        // the -20 entry.
        var error = Assert.Throws<ContentException>(() => new JsonContentSource(content.Root).LoadAsset("Rewards/Bad"));

        Assert.StartsWith("Resources/Rewards/Bad.json: Bad: field 'rewardStructures[1].value': -20 is negative", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reward_names_validate_as_designer_names()
    {
        using var run = new RewardsRun();
        var settings = run.Settings;
        settings.ValueChanged();
        Assert.True(settings.ValidateAll);
        settings.rewards.Add(new RewardElement { name = "Coins" });
        Assert.False(settings.ValidateAll);
        // The new name is unique, so this failure comes from the form of the name and not from the
        // duplicate tested above.
        settings.rewards[^1].name = "Big gems";
        Assert.False(settings.ValidateAll);
    }
}
