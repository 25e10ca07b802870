/*
 * Drives the sound system frame by frame through a SoundRun and checks what is heard, stored or
 * logged. A test boots its own run, makes requests on the system between frames, then steps with
 * Listen, which returns the loudest mixed level of each frame. As the test clips differ in level,
 * those numbers tell which effect played and when. Changes to settings or stored preferences are
 * handed to the constructor, because the boot happens inside it.
 */
using Kestrix.Systems.Sound;
using Skyherd.Engine.Storage;

namespace Skyherd.Game.Tests.Systems.Sounds;

/// <summary>The effects queue and the two immediate channels, on a clock of exactly 1/16 s a frame.</summary>
[Collection("Engine")]
public sealed class SoundQueueTests
{
    /// <summary>
    /// Latency, age limit and frame time are binary fractions (0.125, 0.5 and 0.0625), so the case
    /// of exactly 0.5 s is hit without rounding error.
    /// </summary>
    [Fact]
    public void Queued_effects_start_a_counted_latency_apart_and_one_that_waited_too_long_is_dropped_using_its_turn()
    {
        using var sound = new SoundRun();
        var system = sound.System;

        // Five requests between two frames: latency 0.125 s = two counted frames each; the fourth has waited
        // exactly 0.5 s (still played), the fifth 0.625 s (dropped).
        system.PlaySound(Sound.Take);
        system.PlaySound(Sound.RopeThrow);
        system.PlaySound(Sound.SatelliteLock);
        system.PlaySound(Sound.Take);
        system.PlaySound(Sound.RopeThrow);
        // Frames 2, 4, 6 and 8 play the first four requests. The fifth comes up in frame 10, after
        // this call, at 10 x 0.0625 = 0.625 s.
        var heard = sound.Listen(9).ToList();

        // A sixth request after the ninth frame: the dropped fifth still restarts the timer, so it needs two more.
        system.PlaySound(Sound.SatelliteLock);
        // These are frames 10 to 14: the fifth is dropped in 10, and the sixth sounds two frames
        // later, in 12.
        heard.AddRange(sound.Listen(5));
        Assert.Equal([0, 0.1f, 0, 0.2f, 0, 0.3f, 0, 0.1f, 0, 0, 0, 0.3f, 0, 0], heard);
        Assert.Empty(system.soundsQueue);

        // After a quiet spell the first effect again waits the whole latency: the timer only counts while requests wait.
        sound.Step(20);
        system.PlaySound(Sound.RopeThrow);
        Assert.Equal([0, 0.2f, 0], sound.Listen(3));
    }

    [Fact]
    public void Unqueued_effects_and_combo_notes_play_in_the_frame_they_are_asked_for_and_sound_off_ignores_requests()
    {
        using var sound = new SoundRun();
        var system = sound.System;
        system.PlaySoundUnscaled(Sound.RopeThrow);
        system.PlayComboSequenceSound(Sound.Take, 0);
        // The two channels sound together, so their levels add up: 0.2 + 0.1 = 0.3. The clips last
        // 10 ms of a 62.5 ms frame, which leaves the second frame silent.
        Assert.Equal([0.3f, 0], sound.Listen(2));

        system.SoundOn = false;
        system.PlaySound(Sound.Take);
        system.PlaySoundUnscaled(Sound.Take);
        system.PlayComboSequenceSound(Sound.Take, 5);
        Assert.Empty(system.soundsQueue);
        // The pitch is still that of the earlier note at 0 semitones. Had the muted request for 5
        // got through, it would be about 1.335.
        Assert.Equal(1f, system.ComboSequenceFxSource!.pitch);
        Assert.Equal([0, 0, 0, 0], sound.Listen(4));
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(0, Prefs.GetInt("SoundOn", -1));
    }

    /// <summary>
    /// The expected values are powers of 1.05946, not of the exact twelfth root of two. At four
    /// decimals the 12 row tells them apart: 1.9999 against 2.0000.
    /// </summary>
    [Theory]
    [InlineData(12, 1.99993f)]
    [InlineData(-12, 0.50002f)]
    [InlineData(0, 1f)]
    [InlineData(7, 1.49829f)]
    public void A_combo_note_is_pitched_by_whole_semitones_of_1_05946(int semitones, float pitch)
    {
        using var sound = new SoundRun();
        sound.System.PlayComboSequenceSound(Sound.Take, semitones);
        Assert.Equal(pitch, sound.System.ComboSequenceFxSource!.pitch, 4);
        Assert.True(sound.System.ComboSequenceFxSource.IsPlaying);

        // The pitch stays until the next combo note; plain effects do not touch it.
        sound.System.PlaySoundUnscaled(Sound.RopeThrow);
        Assert.Equal(pitch, sound.System.ComboSequenceFxSource.pitch, 4);
    }

    /// <summary>
    /// Three ways to have nothing to play: UiClick has no element in the test settings, RocketHit
    /// has an empty clip list, and 12345 is no named value, so its message shows the number. Each
    /// request logs one line, in the order asked.
    /// </summary>
    [Fact]
    public void A_sound_without_an_element_or_without_clips_plays_nothing_after_its_error_line()
    {
        using var sound = new SoundRun();
        sound.System.PlaySoundUnscaled(Sound.UiClick);
        sound.System.PlaySoundUnscaled(Sound.RocketHit);
        sound.System.PlaySoundUnscaled((Sound)12345);
        Assert.Equal([0f], sound.Listen(1));
        Assert.Equal(
            ["SoundSettings - Не найден звук типа UiClick!", "SoundSettings - У звука RocketHit нет клипа!", "SoundSettings - Не найден звук типа 12345!"],
            sound.Run.Errors);
    }

    /// <summary>
    /// Nothing stored means on, while a stored 2 counts as off just as 0 does, and is written back
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(2, false, true)]
    [InlineData(0, false, true)]
    public void The_switches_start_from_the_stored_values_and_are_written_back(int? stored, bool soundOn, bool musicOn)
    {
        // The value has to be stored before the boot, since the switches are read from it then.
        using var sound = new SoundRun(beforeBoot: run =>
        {
            if (stored is { } value)
            {
                run.Host.Engine.Preferences.SetInt("SoundOn", value);
            }
        });

        Assert.Equal((soundOn, musicOn), (sound.System.SoundOn, sound.System.MusicOn));
        Assert.Equal(soundOn ? 1 : 0, Prefs.GetInt("SoundOn", -1));
        Assert.Equal(1, Prefs.GetInt("MusicOn", -1));
        Assert.True(sound.System.FXSource!.output!.GetFloat("VolumeFX", out var decibels));
        // The switch also reaches the mixer: 0 dB leaves effects at full level, -80 dB mutes them.
        Assert.Equal(soundOn ? 0f : -80f, decibels);
    }

    [Fact]
    public void Every_sound_and_track_is_valued_by_the_name_hash_of_its_name()
    {
        // GetNames and GetValues return the same order, so Zip pairs each name with its own value.
        foreach (var (name, value) in Enum.GetNames<Sound>().Zip(Enum.GetValues<Sound>().Select(v => (int)v))
            .Concat(Enum.GetNames<Music>().Zip(Enum.GetValues<Music>().Select(v => (int)v))))
        {
            Assert.Equal(name == "None" ? 0 : Kestrix.Miscellaneous.NameHash.Of(name), value);
        }
    }

    [Fact]
    public void A_fade_length_of_zero_is_rejected_naming_the_file_and_the_field_and_the_game_boots_silent()
    {
        // This patch runs after SoundRun has set its own 0.5, so the zero is what the game loads.
        using var sound = new SoundRun(settings => settings["fields"]!["musicFadeOutLength"] = 0);
        var error = Assert.Single(sound.Run.Errors, e => e.Contains("musicFadeOutLength", StringComparison.Ordinal));
        // One further error besides the field's own is tolerated, but not a flood of follow-ups.
        Assert.True(sound.Run.Errors.Count <= 2, string.Join(" | ", sound.Run.Errors));
        Assert.Contains("Resources/Settings/SoundSettings.json", error, StringComparison.Ordinal);
        Assert.Contains("musicFadeOutLength", error, StringComparison.Ordinal);
        sound.System.PlaySoundUnscaled(Sound.Take);
        sound.System.PlayMusic(Music.Level);
        Assert.Equal([0f, 0f], sound.Listen(2));
    }
}
