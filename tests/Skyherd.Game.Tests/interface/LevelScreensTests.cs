/*
 * Plays the booted game through its hint, hud, win and lose nodes and checks the screens, event
 * counts, saved level index and loaded level that result. Each test builds its own LevelScreens,
 * which boots to the game scene and counts global events from then on. Pointer input goes in
 * through the host, and a frame is stepped before its effect is checked. The flow graph belongs to
 * the scene, so it has to be looked up again after a reload, while the event counts carry on.
 */
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Storage;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// go through static instances such as GlobalEventsSystem.Instance and PlayerInstance.Instance.
/// </summary>
[Collection("Engine")]
public sealed class LevelScreensTests
{
    [Fact]
    public void Level_one_is_played_by_touch_from_the_hint_to_the_win_screen_and_its_button_creates_level_two()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        var input = run.Host.Input;
        Assert.Equal("hint", screens.ActiveNodeId);
        Assert.True(screens.IsShown("Canvas/Hint"));
        Assert.False(screens.IsShown("Canvas/Hud"));
        var joystick = run.Scenes.FindFirst<VirtualJoystick>()!;

        // The first touch lands on the stick (the hint lets it through): the saucer flies and the HUD appears.
        input.PointerDown(270, 700);
        // One frame has to be enough for the touch to raise ControlStart once and move the flow
        // from hint to hud.
        run.Host.Step();
        Assert.Equal(1, screens.Raised(GlobalEventType.ControlStart));
        Assert.Equal("hud", screens.ActiveNodeId);
        Assert.True(screens.IsShown("Canvas/Hud"));
        Assert.False(screens.IsShown("Canvas/Hint"));
        Assert.True(joystick.IsPressed && joystick.IsVisible);
        input.PointerMove(300, 650);
        run.Host.Step(10);
        input.PointerUp();
        run.Host.Step();
        Assert.False(joystick.IsPressed);

        // Wait for the animals first: the bot needs targets, and the coin count read next is the
        // baseline for the payout check.
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");
        var coins = ResourcesSystem.Instance!.GetResourceCount<Coins>();
        var goal = screens.Goal;
        Assert.Equal(4, goal.goal);

        // Steered by the stick alone: drag towards an animal, let go over it, and the beam takes it.
        var bot = new SteeringBot(run);
        // Gets one entry per change of the taken count, true if the stick was up at that moment.
        // Comparing it with four trues checks both the number of takes and that none came during a
        // drag.
        var beamed = new List<bool>();
        goal.onTakenChanged += _ => beamed.Add(!joystick.IsPressed);
        // PlayUntil tests the condition before each frame and once more after the last, so at most
        // 3600 frames are played.
        Assert.True(bot.PlayUntil(() => goal.IsReached, 3600), $"the goal was not reached in a minute of play ({goal.Taken}/4)");
        Assert.Equal([true, true, true, true], beamed);
        // The bot's events and the test's reach the engine through the same source, so the bot
        // must let go of the stick before the test taps a button.
        bot.Release();

        run.RunUntil(() => screens.ActiveNodeId == "win", 5, "the win screen");
        Assert.True(screens.IsShown("Canvas/Win"));
        // The bodies pay as they are taken, and the win screen adds the level's reward (50 coins on level 1).
        Assert.Equal(coins + (4 * goal.coinsPerBody) + 50, ResourcesSystem.Instance.GetResourceCount<Coins>());
        run.Host.Step(60);
        Assert.Equal("4/4", run.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Canvas").Find("Hud/Goal/Text")!.GetComponent<Label>()!.Text);
        // Victory is still zero after sixty frames on the win screen: reaching the goal does not
        // raise it, the button does.
        Assert.Equal(0, screens.Raised(GlobalEventType.Victory));

        screens.Tap("Canvas/Win/Panel/NextButton");
        Assert.Equal(1, screens.Raised(GlobalEventType.Victory));
        // The index counts from zero, so 1 stands for Level2.
        Assert.Equal(1, Prefs.GetInt("CurrentLevelIndex"));
        run.Host.Step();
        Assert.Equal("Level2", run.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
        Assert.Equal("hint", screens.ActiveNodeId);
        // The new level starts at the hint again, so the stick is tapped to bring up the HUD
        // before its level label is read.
        screens.Tap("Canvas/Joystick");
        Assert.Equal("Level 2", screens.View("Canvas/Hud/Level").GetComponent<Label>()!.Text);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_rocket_defeat_shows_the_lose_screen_whose_button_retries_the_same_level()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        screens.Tap("Canvas/Joystick");
        Assert.Equal("hud", screens.ActiveNodeId);

        var rocket = run.Host.Engine.Content!.LoadTemplate("Rocket")!;
        var saucer = PlayerInstance.Instance!.Transform.Position;
        // Halving the position vector puts the rocket midway between the world origin and the
        // saucer: a saucer at (0, 20, 0) would give (0, 10, 0).
        EngineObject.Instantiate(rocket, saucer * 0.5f, System.Numerics.Quaternion.Identity);
        run.RunUntil(() => screens.Raised(GlobalEventType.Defeat) > 0, 200, "the rocket reaches the saucer");
        // The wait ends at any count above zero, so this check rules out a second raise in the
        // same frame.
        Assert.Equal(1, screens.Raised(GlobalEventType.Defeat));
        Assert.Equal("lose", screens.ActiveNodeId);
        Assert.True(screens.IsShown("Canvas/Lose"));

        // The lose screen covers the stick: a press on it reaches neither the stick nor the flow.
        var joystick = run.Scenes.FindFirst<VirtualJoystick>()!;
        run.Host.Input.PointerDown(100, 100);
        run.Host.Step();
        Assert.False(joystick.IsPressed);
        run.Host.Input.PointerUp();
        run.Host.Step();

        screens.Tap("Canvas/Lose/Panel/RetryButton");
        run.Host.Step();
        // Retry leaves the index where it was and, as checked below, raises no Victory.
        Assert.Equal(0, Prefs.GetInt("CurrentLevelIndex"));
        Assert.Equal("Level1", run.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
        Assert.Equal("hint", screens.ActiveNodeId);
        Assert.Equal(0, screens.Raised(GlobalEventType.Victory));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void After_three_reloads_one_defeat_causes_exactly_one_transition()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        var transitions = new List<string>();
        var graphs = new List<FlowGraph>();
        // Keeps the current graph for inspection after its scene is gone. The handlers share one
        // list, so an old graph that still reacted to an event would add an extra entry.
        void Watch()
        {
            var graph = screens.Flow;
            graphs.Add(graph);
            graph.ActiveNodeChanged += (from, to) => transitions.Add($"{from?.Id} -> {to.Id}");
        }

        Watch();
        for (var i = 0; i < 3; i++)
        {
            // The frames must run before Watch, so that Flow finds the new scene's graph and not
            // the outgoing one.
            run.Scenes.LoadScene("Game");
            run.Host.Step(2);
            Watch();
        }

        // One graph from the boot and one from each of the three reloads.
        Assert.Equal(4, graphs.Distinct().Count());
        Assert.Equal("hint", screens.ActiveNodeId);
        // No frame is stepped after this, so the transition has to happen inside the Invoke call.
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Defeat);

        Assert.Equal(["hint -> lose"], transitions);
        // The first three graphs were replaced by reloads; the fourth is the live one and is left
        // out.
        foreach (var old in graphs.Take(3))
        {
            Assert.True(old.IsDestroyed);
            Assert.All(old.Nodes, node => Assert.False(node.IsActivated));
        }

        Assert.Empty(run.Errors);
    }
}
