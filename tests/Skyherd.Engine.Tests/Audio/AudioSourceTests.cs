/*
 * Drives AudioSource playback through a TestEngine whose clock advances by a fixed frame, so play
 * times and mix levels can be worked out by hand. Each test spawns a source, gives it a
 * constant-level clip and steps the host. It then reads either the source's own state or the
 * samples an AudioCapture received from the mixer. An output must be added before the steps it is
 * meant to record, since it gets one chunk per mixed frame.
 */
using Skyherd.Engine.Audio;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Audio;

/// <summary>Sources on the headless fixed clock: every frame of 1/60 s mixes 735 sample frames.</summary>
[Collection("Engine")]
public sealed class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A clip of <paramref name="seconds"/> holding <paramref name="level"/> in every sample.</summary>
    internal static AudioClip Constant(float seconds, float level = 0.5f, int frequency = AudioEngine.SampleRate)
        => AudioClip.Create("constant", Enumerable.Repeat(level, (int)Math.Round(seconds * frequency)).ToArray(), 1, frequency);

    /// <summary>
    /// The clip lasts 0.1 s, which is 6 frames at pitch 1. Pitch divides that: 6 / 2 = 3 frames,
    /// and 6 / 0.5 = 12.
    /// </summary>
    [Theory]
    [InlineData(1f, 6)]
    [InlineData(2f, 3)]
    [InlineData(0.5f, 12)]
    public void A_clip_that_does_not_loop_plays_for_its_length_divided_by_the_pitch(float pitch, int frames)
    {
        using var test = new TestEngine(Frame);
        var source = TestEngine.Spawn<AudioSource>("source");
        source.clip = Constant(0.1f);
        source.pitch = pitch;
        source.Play();
        // Stopping one frame short pins the end exactly: the source still plays here and must
        // finish within the next step.
        test.Host.Step(frames - 1);
        Assert.True(source.IsPlaying, $"stopped before frame {frames}");
        test.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(735L * frames, test.Engine.Audio.FramesMixed);
    }

    [Fact]
    public void A_looping_clip_wraps_its_position_and_plays_on()
    {
        using var test = new TestEngine(Frame);
        var source = TestEngine.Spawn<AudioSource>("source");
        source.clip = Constant(0.1f);
        source.loop = true;
        source.Play();
        // Nine frames are 0.15 s. One pass of the 0.1 s clip is taken off, which leaves the
        // position at 0.05 s.
        test.Host.Step(9);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f, source.Time, 4);
    }

    [Fact]
    public void Time_seeks_pause_holds_and_stop_rewinds()
    {
        using var test = new TestEngine(Frame);
        var source = TestEngine.Spawn<AudioSource>("source");
        source.clip = Constant(2f);
        source.Play();
        test.Host.Step(30);
        Assert.Equal(0.5f, source.Time, 4);

        // Seeking while the source plays moves the position without stopping it, so six more
        // frames reach 0.1 s, not 0.6 s.
        source.Time = 0f;
        test.Host.Step(6);
        Assert.Equal(0.1f, source.Time, 4);

        source.Pause();
        test.Host.Step(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 4);

        // Playback resumes from the held 0.1 s. The six paused frames add nothing, so the next six
        // end at 0.2 s.
        source.UnPause();
        test.Host.Step(6);
        Assert.Equal(0.2f, source.Time, 4);

        source.Stop();
        Assert.Equal(0f, source.Time);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_mix_is_each_voice_times_its_volumes_summed_and_limited_below_one()
    {
        using var test = new TestEngine(Frame);
        var capture = new AudioCapture();
        test.Engine.Audio.AddOutput(capture);
        var source = TestEngine.Spawn<AudioSource>("source");
        var clip = Constant(1f, 0.5f);
        source.volume = 0.5f;
        source.PlayOneShot(clip);
        test.Host.Step();
        // Clip level 0.5 times source volume 0.5 gives 0.25.
        Assert.Equal(0.25f, capture.Peak(), 5);
        Assert.Equal([735], capture.Chunks);

        source.PlayOneShot(clip, 0.5f);
        test.Host.Step();
        // The second voice adds 0.5 x 0.5 x 0.5 = 0.125 to the first one's 0.25, because the
        // one-second clip from the first call is still sounding. Peak(1) leaves out the first
        // frame, which held one voice.
        Assert.Equal(0.375f, capture.Peak(1), 5);

        // Eight overlapping voices at 0.5 would sum to 2.5: the limiter keeps the mix under full scale.
        source.volume = 1f;
        for (var i = 0; i < 6; i++)
        {
            source.PlayOneShot(clip);
        }

        test.Host.Step(2);
        // The lower bound matters as much as the upper: a limiter that cut the mix far down would
        // also stay below 1.
        Assert.InRange(capture.Peak(2), 0.9f, 1f);
        Assert.False(source.IsPlaying && source.Time != 0f, "one-shots are not the source's clip");
    }

    [Fact]
    public void A_bus_at_minus_80_dB_is_silent_while_its_sources_play_on()
    {
        using var test = new TestEngine(Frame);
        var capture = new AudioCapture();
        test.Engine.Audio.AddOutput(capture);
        // The two buses form a chain, source to bus to master, and each answers just to its own
        // exposed name.
        var master = new AudioMixer { exposedVolume = "Master" };
        var bus = new AudioMixer { exposedVolume = "VolumeFX", output = master };
        var source = TestEngine.Spawn<AudioSource>("source");
        source.output = bus;
        source.clip = Constant(0.1f, 0.5f);
        source.Play();

        Assert.True(bus.SetFloat("VolumeFX", -80f));
        Assert.False(bus.SetFloat("Master", 0f), "a parameter of another bus is not this one's");
        test.Host.Step(3);
        // Exactly zero is expected. A plain conversion of -80 dB would leave a small gain of
        // 0.0001, so this level has to count as silence.
        Assert.Equal(0f, capture.Peak());
        Assert.True(source.IsPlaying);

        bus.SetFloat("VolumeFX", 0f);
        master.SetFloat("Master", -6.0206f);
        test.Host.Step();
        // A level of -6.0206 dB is a gain of 10^(-6.0206 / 20) = 0.5. With the bus back at 0 dB,
        // the mix is 0.5 x 1 x 0.5 = 0.25. This is the fourth frame of a six-frame clip, so the
        // source is still sounding.
        Assert.Equal(0.25f, capture.Samples[^1], 4);
        Assert.True(master.GetFloat("Master", out var level));
        Assert.Equal(-6.0206f, level, 4);
        Assert.False(bus.GetFloat("VolumeMusic", out _));
    }

    [Fact]
    public void Disabling_stops_a_source_and_enabling_plays_its_clip_when_set_to_play_on_awake()
    {
        using var test = new TestEngine(Frame);
        var source = TestEngine.Spawn<AudioSource>("source");
        source.clip = Constant(1f);
        source.loop = true;
        source.Play();
        test.Host.Step();

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(test.Engine.Audio.Sources);
        // Playing a disabled source is reported as a warning and changes nothing, so callers get
        // no exception.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(test.Warnings, w => w.Contains("cannot play while it is disabled", StringComparison.Ordinal));

        source.SceneObject.SetActive(true);
        // Nothing calls Play here. The source starts because it became enabled while playOnAwake
        // was still at its default.
        Assert.True(source.IsPlaying);
        source.playOnAwake = false;
        source.Enabled = false;
        source.Enabled = true;
        Assert.False(source.IsPlaying);
    }
}
