/*
 * Plays the shipped game through simulated touches, keys and events, and judges its sound by the
 * state of the audio sources, the sound queue and the stored preferences. WorldRun supplies a
 * level with animals to take, LevelScreens the buttons and end screens, and a seeded GameRun the
 * comparison of two whole worlds. SoundSystem.Instance is static and belongs to the current run,
 * so runs follow one another and do not overlap.
 */
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Audio;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Input;
using Skyherd.Engine.Storage;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Interface;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay;

/// <summary>The shipped game's sounds where the player meets them: the level, the beam, takes, the screens and the switches.</summary>
[Collection("Engine")]
public sealed class GameSoundTests
{
    /// <summary>
    /// Read anew on each use, because every run brings its own system. The property hides the enum
    /// of the same name, which is why sounds are written with their full namespace below.
    /// </summary>
    private static SoundSystem Sound => SoundSystem.Instance!;

    [Fact]
    public void A_level_opens_with_its_music_and_the_beams_hum_and_every_take_plays_the_next_note_up()
    {
        using var world = new WorldRun();
        Assert.Equal(("MusicLevel", true), (Sound.musicSource!.clip!.Name, Sound.musicSource.IsPlaying));
        var hum = world.Saucer.SceneObject.Find("Beam")!.GetComponent<AudioSource>()!;
        Assert.True(hum.IsPlaying && hum.loop);

        // A touch switches the beam off and its hum fades out.
        world.Game.Host.Input.PointerDown(270, 700);
        // The pointer stays down during these steps, giving the hum time to fade instead of
        // expecting it to stop at once.
        world.Step(30);
        Assert.False(hum.IsPlaying);
        world.Game.Host.Input.PointerUp(270, 700);
        world.Step();

        var combo = world.Saucer.GetComponentInChildren<ComboSound>()!;
        var goal = world.Game.Scenes.FindFirst<LevelGoal>()!;
        var pitches = new List<float>();
        foreach (var animal in world.Animals.Take(3))
        {
            // Remembered before the animal is moved, so the wait ends with this take and not an
            // earlier one.
            var taken = goal.Taken;
            world.PlaceUnderSaucer(animal);
            world.Game.RunUntil(() => goal.Taken > taken, 300, "the animal under the saucer is taken");
            pitches.Add(MathF.Round(Sound.ComboSequenceFxSource!.pitch, 3));
        }

        // Takes in quick succession climb the major scale from the clip's own pitch: 0, 2 and 4 semitones.
        Assert.True(combo.comboCount >= 3, $"combo {combo.comboCount}");
        Assert.Equal(1f, pitches[0]);
        // Equal temperament would give about 1.122 for two semitones and 1.260 for four, but only
        // a rising order is required after the exact 1 of the first note.
        Assert.True(pitches[1] > pitches[0] && pitches[2] > pitches[1], string.Join(", ", pitches));

        // After a pause the next take starts at the bottom again.
        world.Game.Host.StepSeconds(combo.resetDelay + 0.5f);
        combo.PlayNote();
        Assert.Equal((1, 1f), (combo.comboCount, Sound.ComboSequenceFxSource!.pitch));
    }

    [Fact]
    public void The_switches_flip_sound_and_music_by_touch_and_by_the_N_and_M_keys_and_are_stored()
    {
        using var screens = new LevelScreens();
        var toggles = screens.Run.Scenes.FindFirst<Kestrix.Interface.SoundTogglesUiController>()!;
        Assert.True(toggles.soundToggle!.IsOn && toggles.musicToggle!.IsOn);
        Assert.False(toggles.soundOffMark!.Enabled);

        screens.Tap("Canvas/AudioToggles/Sound");
        Assert.False(Sound.SoundOn);
        // The fallback of -1 tells a stored 0 from a preference that was never written.
        Assert.Equal(0, Prefs.GetInt("SoundOn", -1));
        Assert.True(toggles.soundOffMark.Enabled);

        screens.Tap("Canvas/AudioToggles/Music");
        Assert.Equal((false, 0), (Sound.MusicOn, Prefs.GetInt("MusicOn", -1)));

        Press(screens, Key.N);
        Assert.True(Sound.SoundOn);
        Press(screens, Key.M);
        // Checks both preferences, since the N press above must have stored its change as well.
        Assert.Equal((true, 1, 1), (Sound.MusicOn, Prefs.GetInt("MusicOn", -1), Prefs.GetInt("SoundOn", -1)));
        Assert.True(toggles.musicToggle.IsOn);
        Assert.False(toggles.musicOffMark!.Enabled);
    }

    [Fact]
    public void The_win_and_lose_screens_switch_to_their_music_after_their_jingle_and_defeat_plays_the_rockets_hit()
    {
        // The block ends the first run before the second begins, as both are reached through the
        // same static instances.
        using (var screens = new LevelScreens())
        {
            WinScreen(screens);
        }

        using var lost = new LevelScreens();
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Defeat);
        // No step lies between the event and this check: the hit must be queued while the event is
        // handled.
        Assert.Contains(SoundSystem.Instance!.soundsQueue, s => s.sound == Kestrix.Systems.Sound.Sound.RocketHit);
        lost.Run.RunUntil(() => SoundSystem.Instance!.musicSource!.clip!.Name == "MusicLose", 300, "the lose music plays");
        lost.Run.RunUntil(() => SoundSystem.Instance!.workingSound.sound == Kestrix.Systems.Sound.Sound.Lose, 120, "the lose jingle has its turn");
        Assert.Empty(lost.Run.Errors);
    }

    [Fact]
    public void Whether_sound_is_on_changes_nothing_in_the_world()
    {
        // Equal hashes mean that playing sounds does not disturb the simulation, for instance by
        // moving objects differently.
        Assert.Equal(PlayedWorld(soundOn: true), PlayedWorld(soundOn: false));
    }

    /// <summary>The world's hash after a level with three takes, with effects on or off from the start.</summary>
    private static string PlayedWorld(bool soundOn)
    {
        using var run = new GameRun(seed: 5);
        // Set before the boot, so the whole run has the same setting; with the fixed seed it is
        // the only difference between the two runs.
        run.Host.Engine.Preferences.SetInt("SoundOn", soundOn ? 1 : 0);
        run.BootTo("Game");
        run.Host.Step(120);
        for (var i = 0; i < 3; i++)
        {
            var animals = run.Scenes.FindAllOf<GroundMovedObject>().Where(g => g.canMagnet).ToList();
            // The list is fetched anew each round and may have shrunk, so the remainder keeps the
            // index inside it. It needs at least one animal left.
            var animal = animals[i % animals.Count];
            var up = System.Numerics.Vector3.Normalize(PlayerInstance.Instance!.Transform.Position);
            // Puts the animal on the line from the origin through the player, at half the planet's
            // radius; normalizing makes the player's own height irrelevant.
            animal.Transform.Position = up * (Planet.Instance!.Radius * 0.5f);
            animal.RotateZ();
            // Moves the target along too, so the animal does not head back to its former goal.
            animal.targetPosition = animal.Transform.Position;
            run.Host.Step(90);
        }

        // Without a take the hashes could match merely because nothing had happened.
        Assert.True(run.Scenes.FindFirst<LevelGoal>()!.Taken > 0, "nothing was taken");
        return Skyherd.Engine.Hosting.TransformHash.Of(run.Host.Engine);
    }

    private static void WinScreen(LevelScreens screens)
    {
        var music = Sound.musicSource!;
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.ControlStart);
        screens.Run.Host.Step();
        FlowGraph.SendFlowEvent("LevelWon");
        screens.Run.Host.Step();
        Assert.Contains(Sound.soundsQueue, s => s.sound == Kestrix.Systems.Sound.Sound.Win);
        screens.Run.RunUntil(() => music.clip!.Name == "MusicWin", 300, "the win music plays");
        Assert.True(music.IsPlaying);
        Assert.Equal(0.4f, music.volume, 3);

        // The jingle over, a press of the screen's button clicks at once.
        var effects = Sound.FXSource!;
        screens.Run.Host.StepSeconds(2f);
        // Silence is confirmed before the tap, so the playing source afterwards can only be the
        // button's click.
        Assert.False(effects.IsPlaying);
        screens.Tap("Canvas/Win/Panel/NextButton");
        Assert.True(effects.IsPlaying);
    }

    /// <summary>
    /// Releases the key and steps again, so that a later press counts as a new one.
    /// </summary>
    private static void Press(LevelScreens screens, Key key)
    {
        screens.Run.Host.Input.KeyDown(key);
        screens.Run.Host.Step();
        screens.Run.Host.Input.KeyUp(key);
        screens.Run.Host.Step();
    }
}
