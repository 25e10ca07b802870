using Kestrix.Systems.Sound;
using Skyherd.Engine.Audio;

namespace Skyherd.Game.Tests.Systems.Sounds;

/// <summary>
/// Music switches, fades and the layered second track on a clock of exactly 1/16 s a frame (the tracks are two
/// seconds at levels 0.01, 0.02 and 0.03; the fade lasts 0.5 s of counted frame time and ends at a fifth).
/// </summary>
[Collection("Engine")]
public sealed class MusicTests
{
    [Fact]
    public void A_switch_from_silence_plays_at_once_and_asking_again_for_the_last_track_does_nothing_even_after_a_stop()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level);
        Assert.Equal(("T1", true, true), (sound.Music.clip!.Name, sound.Music.IsPlaying, sound.Music.loop));
        Assert.Equal([0.01f], sound.Listen(1));

        sound.System.StopMusic();
        sound.System.PlayMusic(Music.Level);
        Assert.False(sound.Music.IsPlaying);
        Assert.Equal(Music.Level, sound.System.playingMusic);

        sound.System.PlayMusic(Music.Win, loop: false);
        Assert.Equal(("T2", false), (sound.Music.clip!.Name, sound.Music.loop));
    }

    [Fact]
    public void A_switch_fades_the_playing_track_to_a_fifth_then_starts_the_next_at_the_restored_volume()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level);
        sound.Step(4);
        sound.System.PlayMusic(Music.Win);
        Assert.True(sound.System.isFade);

        // Each step adds a frame's 1/16 s at a rate of 2 per second: 1/8 of the way, one step a frame (the
        // 0.04 s wait is shorter than a frame); after the step past the end the volume comes back and T2 starts.
        var volumes = new List<float> { MathF.Round(sound.Music.volume, 3) };
        while (sound.Music.clip!.Name == "T1" && volumes.Count < 40)
        {
            sound.Step();
            volumes.Add(MathF.Round(sound.Music.volume, 3));
        }

        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.2f, 1f], volumes);
        Assert.True(sound.Music.IsPlaying);
        Assert.False(sound.System.isFade);
        Assert.Equal([0.02f], sound.Listen(1));
    }

    [Fact]
    public void A_fade_asked_for_while_one_runs_does_nothing_and_the_running_one_restores_the_volume_and_stops()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level);
        sound.System.FadeOutMusic();
        sound.Step(3);
        var during = sound.Music.volume;
        sound.System.FadeOutMusic();
        sound.Step();
        Assert.Equal(during - 0.1f, sound.Music.volume, 4);

        sound.Step(10);
        Assert.False(sound.System.isFade);
        Assert.False(sound.Music.IsPlaying);
        Assert.Equal(1f, sound.Music.volume);
    }

    [Fact]
    public void A_switch_that_overtakes_a_fade_keeps_the_new_track_playing_at_its_volume()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level);
        sound.Step(2);
        sound.System.FadeOutMusic();
        sound.Step(2);

        // The fade under way makes the switch's own fade end at once: T2 starts now, and the old fade, finding
        // its clip replaced, gives the volume back and lets T2 play.
        sound.System.PlayMusic(Music.Win);
        Assert.Equal("T2", sound.Music.clip!.Name);
        sound.Step(12);
        Assert.True(sound.Music.IsPlaying);
        Assert.Equal(1f, sound.Music.volume);
        Assert.False(sound.System.isFade);
        Assert.Equal([0.02f], sound.Listen(1));
    }

    [Fact]
    public void Music_off_mutes_the_channel_without_stopping_it_and_each_change_restarts_the_track()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level);
        sound.Step(16);
        Assert.Equal(1f, sound.Music.Time, 3);

        sound.System.MusicOn = false;
        Assert.Equal(0f, sound.Music.Time);

        // The bus fades down over the next frame's mix (no click), then is silent.
        Assert.Equal(0f, sound.Listen(2)[1]);
        Assert.True(sound.Music.IsPlaying);
        Assert.Equal(0.125f, sound.Music.Time, 3);

        sound.System.MusicOn = false;
        Assert.Equal(0.125f, sound.Music.Time, 3);

        sound.System.MusicOn = true;
        Assert.Equal(0f, sound.Music.Time);
        Assert.Equal([0.01f], sound.Listen(1));
        Assert.Equal(1, sound.Run.Host.Engine.Preferences.GetInt("MusicOn"));
    }

    [Fact]
    public void A_layered_switch_adds_a_second_source_on_the_music_bus_once_and_reuses_it()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level, Music.Level);
        Assert.Single(sound.System.GetAllAudioSources());
        Assert.Equal(Music.None, sound.System.playingMusic);

        sound.System.PlayMusic(Music.Level, Music.Win);
        var sources = sound.System.GetAllAudioSources();
        Assert.Equal(2, sources.Count);
        Assert.Equal(("T1", "T2"), (sources[0].clip!.Name, sources[1].clip!.Name));
        Assert.True(sources[1].IsPlaying && sources[1].loop);
        Assert.Same(sources[0].output, sources[1].output);
        Assert.Equal([0.03f], sound.Listen(1));

        // Muting the music mutes the layer too.
        sound.System.MusicOn = false;
        Assert.Equal(0f, sound.Listen(2)[1]);
        sound.System.MusicOn = true;

        // The next layered switch fades the main track, then reuses the second source.
        sound.System.PlayMusic(Music.Lose, Music.Level, loop: false, fadePrevious: true);
        sound.Step(12);
        sources = sound.System.GetAllAudioSources();
        Assert.Equal(2, sources.Count);
        Assert.Equal(("T3", "T1", false), (sources[0].clip!.Name, sources[1].clip!.Name, sources[1].loop));
    }

    [Fact]
    public void Fading_a_track_by_name_fades_the_source_that_holds_it()
    {
        using var sound = new SoundRun();
        sound.System.PlayMusic(Music.Level, Music.Win);
        var layer = sound.System.GetAllAudioSources()[1];
        sound.System.FadeOutMusic(Music.Win);
        sound.Step(12);
        Assert.False(layer.IsPlaying);
        Assert.True(sound.Music.IsPlaying);

        sound.System.FadeOutMusic(Music.Lose);
        Assert.False(sound.System.isFade);
    }

    [Theory]
    [InlineData(0.5f, -40f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-1f, -80f)]
    public void The_volume_helper_maps_a_share_onto_minus_80_to_0_dB_in_a_straight_line(float share, float decibels)
    {
        var mixer = new AudioMixer { exposedVolume = "VolumeFX" };
        Kestrix.Miscellaneous.AudioExtensions.SetVolume(mixer, "VolumeFX", share);
        Assert.True(mixer.GetFloat("VolumeFX", out var set));
        Assert.Equal(decibels, set);
    }

    [Theory]
    [InlineData(-20f, "VolumeFX", 0.75f)]
    [InlineData(6f, "VolumeFX", 1f)]
    [InlineData(-20f, "VolumeMusic", 0f)]
    public void The_volume_helper_reads_a_share_back_and_0_for_a_parameter_the_mixer_does_not_expose(float decibels, string name, float share)
    {
        var mixer = new AudioMixer { exposedVolume = "VolumeFX", volume = decibels };
        Assert.Equal(share, Kestrix.Miscellaneous.AudioExtensions.GetVolume(mixer, name));
    }
}
