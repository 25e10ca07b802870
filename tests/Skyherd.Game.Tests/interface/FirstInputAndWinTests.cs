/*
 * Plays shipped levels through their screens, from the hint over the HUD to the win. LevelScreens
 * supplies the run, the level's goal, the active flow node and a count of the global events
 * raised. The first two tests wait until the spawner has filled the level and then reach the goal,
 * one with a steering bot and one by placing animals under the saucer. The last only starts each
 * level and reads the goal label.
 */
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

[Collection("Engine")]
public sealed class FirstInputAndWinTests
{
    private const string GoalText = "Canvas/Hud/Goal/Text";

    [Theory]
    [InlineData(BotDevice.Keys)]
    [InlineData(BotDevice.Gamepad)]
    public void Level_one_is_won_without_touching_the_screen(BotDevice device)
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        var goal = screens.Goal;
        var bot = new SteeringBot(run, device);
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");

        // The first key or stick deflection counts as the first touch: the hint gives way to the HUD.
        bot.PlayUntil(() => screens.ActiveNodeId != "hint", 30);
        Assert.Equal("hud", screens.ActiveNodeId);
        Assert.Equal(1, screens.Raised(GlobalEventType.ControlStart));
        Assert.True(screens.IsShown("Canvas/Hud"));

        // 3600 frames are one minute at 60 frames a second.
        Assert.True(bot.PlayUntil(() => goal.IsReached, 3600), $"the goal was not reached in a minute of play ({goal.Taken}/{goal.goal})");
        bot.Release();
        run.RunUntil(() => screens.ActiveNodeId == "win", 5, "the win screen");
        Assert.Equal(1, screens.Raised(GlobalEventType.ControlStart));
        // After Release neither the stick nor an arrow key may still be held, whichever device the
        // bot played with.
        Assert.Equal(0, run.Host.Engine.Input.LeftStick.Length());
        Assert.DoesNotContain(new[] { Key.Up, Key.Down, Key.Left, Key.Right }, run.Host.Engine.Input.Keyboard.IsHeld);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_goal_reached_before_the_first_touch_wins_the_level_once()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");
        var goal = screens.Goal;
        var saucer = PlayerInstance.Instance!.Transform;
        // The list is fixed before the first take, because taken animals are destroyed and the
        // spawner adds others meanwhile.
        var cows = run.Scenes.FindAllOf<GroundMovedObject>().Where(a => a.canMagnet).Take(goal.goal).ToList();

        // The beam is on from the start: animals put under the saucer are taken while the hint still shows.
        foreach (var cow in cows)
        {
            // On the line from the planet's centre to the saucer, at half the planet's radius. The
            // target set below equals this position, so the cow has nowhere to walk while the beam
            // works.
            cow.Transform.Position = System.Numerics.Vector3.Normalize(saucer.Position) * (Planet.Instance!.Radius * 0.5f);
            cow.RotateZ();
            cow.targetPosition = cow.Transform.Position;
            run.RunUntil(() => cow.IsDestroyed, 600, "the beam takes the animal");
        }

        Assert.True(goal.IsReached);
        Assert.Equal(0, screens.Raised(GlobalEventType.ControlStart));
        run.RunUntil(() => screens.ActiveNodeId == "win", 5, "the win screen");
        Assert.True(screens.IsShown("Canvas/Win"));

        // Touching the screen now changes nothing, and the win's button still moves on to level two.
        run.Host.Input.PointerDown(270, 700);
        // The step between press and release lets the game see the pointer down for a frame.
        run.Host.Step();
        run.Host.Input.PointerUp();
        run.Host.Step(30);
        Assert.Equal("win", screens.ActiveNodeId);
        screens.Tap("Canvas/Win/Panel/NextButton");
        Assert.Equal(1, screens.Raised(GlobalEventType.Victory));
        // The index counts from zero, so 1 stands for level two.
        Assert.Equal(1, Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_goal_label_reads_none_of_the_goal_from_the_HUD_s_first_frame(int levelIndex)
    {
        using var screens = new LevelScreens(levelIndex: levelIndex);
        var run = screens.Run;
        var goal = screens.Goal;
        // Indices count from zero and names from one: index 0 must load Level1.
        Assert.Equal($"Level{levelIndex + 1}", run.Scenes.FindFirst<LevelLoader>()!.Level!.Name);

        run.Host.Input.KeyDown(Key.Up);
        run.RunUntil(() => screens.IsShown("Canvas/Hud"), 5, "the HUD shows");
        run.Host.Step();

        // With a goal of 5 the label reads 0/5.
        Assert.Equal($"0/{goal.goal}", screens.Text(GoalText));
    }
}
