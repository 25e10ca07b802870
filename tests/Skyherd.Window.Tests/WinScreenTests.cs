using System.Text.Json.Nodes;
using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// The win screen in a real window: a copy of the shipped content whose first level has a goal of one body and
/// a herd of cows, so one scripted drag over the herd and a release win it.
/// </summary>
[Collection("Window")]
public sealed class WinScreenTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>The upper part of the win panel on a 540×960 screen (820×~680 canvas units around the centre).</summary>
    private static readonly (int X, int Y, int W, int H) Panel = (80, 320, 380, 160);

    /// <summary>The "Next level" button inside the panel.</summary>
    private static readonly (int X, int Y, int W, int H) NextButton = (110, 560, 320, 50);

    /// <summary>The coin icon of the panel's reward row.</summary>
    private static readonly (int X, int Y, int W, int H) RewardIcon = (196, 400, 36, 36);

    /// <summary>Between the title and the reward icon: where the floating coin rises through.</summary>
    private static readonly (int X, int Y, int W, int H) AboveRewardIcon = (190, 376, 48, 18);

    [WindowFact]
    public void Beaming_the_goal_shows_the_win_panel_over_the_dimmed_level_and_HUD()
    {
        var content = TestContent.OneCowGoal("win-content");

        // Boot, the first touch, then a drag down the screen for a little over two seconds and a release over the herd.
        var win = new InputScript(seed: 3).Idle(230).PointerDown(270, 700).Idle(1).PointerMove(270, 830).Idle(140).PointerUp(270, 830).Idle(240);
        var won = Shoot(win, content, "win");

        // The same start without the drag: the level runs on and no panel shows.
        var idle = new InputScript(seed: 3).Idle(230).PointerDown(270, 700).Idle(1).PointerUp(270, 700).Idle(380);
        var playing = Shoot(idle, content, "win-not-yet");

        Assert.True(won.DistinctColours(0, 0, Width, Height) > 20, "the win screenshot is almost one colour");
        var cream = won.Share(Panel.X, Panel.Y, Panel.W, Panel.H, IsPanel);
        var green = won.Share(NextButton.X, NextButton.Y, NextButton.W, NextButton.H, IsButtonGreen);
        Assert.True(cream > 0.3, $"only {cream:P0} of the panel's area is the panel's cream");
        Assert.True(green > 0.5, $"only {green:P0} of the button's area is the button's green");

        // The title's and the button label's text is drawn on the panel, not just its fill.
        var title = won.Share(Panel.X, Panel.Y, Panel.W, 60, IsTitleInk);
        var label = won.Share(NextButton.X, NextButton.Y, NextButton.W, NextButton.H, IsLightText);
        Assert.True(title > 0.03, $"the title is missing ({title:P1} dark text pixels)");
        Assert.True(label > 0.03, $"the button label is missing ({label:P1} white text pixels)");

        // The HUD stays, dimmed, along the top.
        Assert.True(won.DistinctColours(0, 0, Width, 100) > 4, "the HUD region is empty");

        var idleCream = playing.Share(Panel.X, Panel.Y, Panel.W, Panel.H, IsPanel);
        Assert.True(idleCream < 0.05, $"the panel shows without the drag ({idleCream:P0} cream)");

        // The reward row shows the coin's icon; the coin that floated up from it has gone (it rises for a second).
        var icon = won.Share(RewardIcon.X, RewardIcon.Y, RewardIcon.W, RewardIcon.H, IsCoinGold);
        var above = won.Share(AboveRewardIcon.X, AboveRewardIcon.Y, AboveRewardIcon.W, AboveRewardIcon.H, IsCoinGold);
        Assert.True(icon > 0.5, $"the reward icon is missing ({icon:P0} gold)");
        Assert.True(above < 0.05, $"a coin still hangs above the reward icon ({above:P0} gold)");
    }

    [WindowFact]
    public void The_level_reward_floats_up_from_the_win_panel_as_the_coins_are_stored()
    {
        // The coin rises for four seconds here, so the shot, taken four seconds after the winning release, finds it
        // on its way whatever the exact frame of the win.
        var content = OneCowGoalContent("win-reward-content", rewardSeconds: 4);
        var win = new InputScript(seed: 3).Idle(230).PointerDown(270, 700).Idle(1).PointerMove(270, 830).Idle(140).PointerUp(270, 830).Idle(240);
        var flying = Shoot(win, content, "win-reward-flying");

        var above = flying.Share(AboveRewardIcon.X, AboveRewardIcon.Y, AboveRewardIcon.W, AboveRewardIcon.H, IsCoinGold);
        var icon = flying.Share(RewardIcon.X, RewardIcon.Y, RewardIcon.W, RewardIcon.H, IsCoinGold);
        Assert.True(above > 0.3, $"no coin rises above the reward icon ({above:P0} gold)");
        Assert.True(icon > 0.5, $"the reward icon is missing ({icon:P0} gold)");
    }

    private static bool IsCoinGold(byte r, byte g, byte b) => r > 190 && g > 120 && g < 235 && b < 110;

    private static bool IsPanel(byte r, byte g, byte b) => r > 225 && g > 220 && b > 205 && r - b < 40;

    private static bool IsButtonGreen(byte r, byte g, byte b) => g > r + 60 && g > b + 30;

    private static bool IsTitleInk(byte r, byte g, byte b) => r < 90 && g < 90 && b < 120 && b > r;

    private static bool IsLightText(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

    /// <summary>The one-cow content with the win screen's coin rising for <paramref name="rewardSeconds"/>.</summary>
    private static string OneCowGoalContent(string folderName, float rewardSeconds)
    {
        var root = TestContent.OneCowGoal(folderName);
        var sceneFile = Path.Combine(root, "Scenes", "Game.json");
        var scene = JsonNode.Parse(File.ReadAllText(sceneFile))!;
        var win = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Canvas")!["children"]!.AsArray().First(o => (string?)o!["name"] == "Win")!;
        win["components"]!.AsArray().First(c => (string?)c!["type"] == "LevelRewardUiController")!["fields"]!["duration"] = rewardSeconds;
        File.WriteAllText(sceneFile, scene.ToJsonString());
        return root;
    }

    private PngImage Shoot(InputScript script, string content, string name)
        => ReplayShots.Shoot(output, script, content, name, Width, Height);
}
