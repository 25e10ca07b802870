/*
 * Drives the pause menu and the end of the last level through taps and checks the flow node, time
 * scale, sound setting, labels and level that follow. The pause test goes from hud to pause and
 * back, then pauses again to restart. The other test reaches the goal by calling TakeBody directly
 * instead of flying, then compares the win screen of the last level with that of an earlier one.
 * Scene objects are looked up again after a load, because the earlier ones belong to the old
 * scene.
 */
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Storage;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

/// <summary>
/// Shares the collection with the other engine tests so that they do not run in parallel on the
/// same static instances.
/// </summary>
[Collection("Engine")]
public sealed class PauseAndCompleteTests
{
    [Fact]
    public void The_HUD_s_pause_button_holds_the_world_still_until_resume_and_the_menu_restarts_the_level_or_switches_sound()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        // The level must hold animals before one can be checked for standing still.
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");
        screens.Tap("Canvas/Joystick");
        Assert.Equal("hud", screens.ActiveNodeId);
        var time = run.Host.Engine.Time;

        screens.Tap("Canvas/Hud/PauseButton");
        Assert.Equal("pause", screens.ActiveNodeId);
        Assert.True(screens.IsShown("Canvas/Pause"));
        Assert.Equal(0f, time.TimeScale);

        // Paused, the stick flies nothing and nothing walks.
        var saucer = PlayerInstance.Instance!.Transform.Position;
        // Looked up again after the paused frames, so the comparison relies on FindFirst returning
        // the same animal both times.
        var animal = run.Scenes.FindFirst<GroundMovedObject>()!.Transform.Position;
        run.Host.Input.KeyDown(Key.Up);
        run.Host.Step(60);
        run.Host.Input.KeyUp(Key.Up);
        run.Host.Step();
        Assert.Equal(saucer, PlayerInstance.Instance.Transform.Position);
        Assert.Equal(animal, run.Scenes.FindFirst<GroundMovedObject>()!.Transform.Position);

        // The menu's switches are the sound system's.
        screens.Tap("Canvas/Pause/Panel/Toggles/Sound");
        // One tap is followed to three places: the sound system's flag, the stored preference and,
        // a frame later, the separate toggle outside the pause menu.
        Assert.False(SoundSystem.Instance!.SoundOn);
        Assert.Equal(0, Prefs.GetInt("SoundOn"));
        run.Host.Step();
        Assert.False(screens.View("Canvas/AudioToggles/Sound").GetComponent<Toggle>()!.IsOn);

        screens.Tap("Canvas/Pause/Panel/ResumeButton");
        Assert.Equal("hud", screens.ActiveNodeId);
        Assert.Equal(1f, time.TimeScale);
        Assert.False(screens.IsShown("Canvas/Pause"));

        // Pausing again puts the time scale back to zero, so the check after the restart shows
        // that a restart also sets it to one.
        screens.Tap("Canvas/Hud/PauseButton");
        screens.Tap("Canvas/Pause/Panel/RestartButton");
        run.Host.Step();
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal("hint", screens.ActiveNodeId);
        Assert.Equal("Level1", run.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
        Assert.Equal(0, screens.Raised(GlobalEventType.Victory));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Winning_the_last_level_shows_the_game_complete_screen_and_playing_again_stays_on_the_last_level_while_other_wins_read_as_before()
    {
        // The index counts from zero while level names count from one: with 12 levels this would
        // be 11, and the level would be Level12.
        var last = ContentFolder.ShippedLevelCount - 1;
        // The index is stored before the boot, so the first scene load already picks the last
        // level.
        using var screens = new LevelScreens(levelIndex: last);
        var run = screens.Run;
        var goal = screens.Goal;
        screens.Tap("Canvas/Joystick");
        for (var i = 0; i < goal.goal; i++)
        {
            goal.TakeBody();
        }

        // The last TakeBody call has to bring up the win node by itself, since no frame is stepped
        // in between.
        Assert.Equal("win", screens.ActiveNodeId);
        Assert.True(screens.IsShown("Canvas/Win/Panel/Note"));
        Assert.Equal("<b>You herded them all!</b>", screens.Text("Canvas/Win/Panel/Title"));
        Assert.Equal("<b>Play again</b>", screens.Text("Canvas/Win/Panel/NextButton/Label"));
        run.Host.StepSeconds(1f);

        screens.Tap("Canvas/Win/Panel/NextButton");
        Assert.Equal(1, screens.Raised(GlobalEventType.Victory));
        // There is no level after the last, so the button raises Victory but the index does not
        // move on.
        Assert.Equal(last, Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        run.Host.Step();
        Assert.Equal($"Level{last + 1}", run.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
        Assert.Equal("hint", screens.ActiveNodeId);
        Assert.Empty(run.Errors);

        // Any other level's win keeps the screen's own words.
        Prefs.SetInt(LevelsList.CurrentLevelIndexKey, 3);
        // The index was stored before this load, which reads it: 3 selects the fourth level.
        run.Scenes.LoadScene("Game");
        run.Host.Step(2);
        // The goal fetched earlier belonged to the previous scene, so the new scene's goal is
        // needed here.
        var fourth = screens.Goal;
        for (var i = 0; i < fourth.goal; i++)
        {
            fourth.TakeBody();
        }

        Assert.Equal("win", screens.ActiveNodeId);
        Assert.False(screens.IsShown("Canvas/Win/Panel/Note"));
        Assert.Equal("<b>Level complete!</b>", screens.Text("Canvas/Win/Panel/Title"));
        Assert.Equal("<b>Next level</b>", screens.Text("Canvas/Win/Panel/NextButton/Label"));
    }
}
