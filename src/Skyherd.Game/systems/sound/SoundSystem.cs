using System.Collections;
using Kestrix.Miscellaneous;
using Kestrix.Systems.Debugging;
using Skyherd.Engine;
using Skyherd.Engine.Audio;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Storage;

namespace Kestrix.Systems.Sound;

/// <summary>
/// Plays the game's effects and music and keeps the player's sound and music switches in the stored preferences.
/// Queued effects are spaced at least <see cref="SoundSettings.minFXLatency"/> of counted frame time apart (the
/// count runs only while requests wait) and dropped when their turn comes more than
/// <see cref="SoundSettings.maxFXLatency"/> after the request; combo notes play at once on their own channel,
/// pitched by semitones; music switches fade the old track out first, and a second track can be layered on.
/// All timing is unscaled. Main thread only.
/// </summary>
public sealed class SoundSystem : KestrixSystem<SoundSystem>
{
    private const string SoundOnKey = "SoundOn";
    private const string MusicOnKey = "MusicOn";
    private const string VolumeFX = "VolumeFX";
    private const string VolumeMusic = "VolumeMusic";

    // The ratio of two neighbouring semitones, as the framework has always used it.
    private const double Semitone = 1.05946;

    // Seconds of real time between two steps of a fade.
    private const float FadeStep = 0.04f;

    /// <summary>Effects waiting for their turn, oldest first.</summary>
    public readonly Queue<SoundWithTime> soundsQueue = new();

    /// <summary>The effects channel.</summary>
    public AudioSource? FXSource;

    /// <summary>The combo channel.</summary>
    public AudioSource? ComboSequenceFxSource;

    /// <summary>The main music channel.</summary>
    public AudioSource? musicSource;

    [NonSerialized]
    public bool soundOn;

    [NonSerialized]
    public bool musicOn;

    /// <summary>The request most recently taken from the queue.</summary>
    [NonSerialized]
    public SoundWithTime workingSound;

    /// <summary>Counted frame time towards the next queued effect.</summary>
    [NonSerialized]
    public float timer;

    /// <summary>The track most recently asked for.</summary>
    [NonSerialized]
    public Music playingMusic;

    /// <summary>True while a fade runs.</summary>
    [NonSerialized]
    public bool isFade;

    private readonly WaitRealSeconds _fadeStep = new(FadeStep);

    // Variants are drawn from a source of their own: whether a sound plays (sound on or off) must not change what
    // the world's random source gives the game afterwards.
    private GameRandom? _variants;
    private SoundSettings? _settings;
    private bool _settingsRead;

    /// <summary>The effects switch: on, effects play; off, new requests are ignored and the effects buses are silent.</summary>
    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            var level = value ? 1f : 0f;
            FXSource?.output.SetVolume(VolumeFX, level);
            ComboSequenceFxSource?.output.SetVolume(VolumeFX, level);
            Prefs.SetInt(SoundOnKey, value ? 1 : 0);
        }
    }

    /// <summary>The music switch: off mutes the music bus (the track runs on); a change restarts the track from its beginning.</summary>
    public bool MusicOn
    {
        get => musicOn;
        set
        {
            if (value != musicOn && musicSource is not null)
            {
                musicSource.Time = 0f;
            }

            musicSource?.output.SetVolume(VolumeMusic, value ? 1f : 0f);
            musicOn = value;
            Prefs.SetInt(MusicOnKey, value ? 1 : 0);
        }
    }

    /// <summary>
    /// Reads the switches from the stored preferences (music first, then sound; a stored 1 is on, anything else
    /// off, absent is on) and writes them back, starts the effects queue, then the base's initialised line. Settings
    /// that cannot be read are reported here, once, and the system then plays nothing.
    /// </summary>
    public override async Task InitializeAsync()
    {
        // Read the settings now, so that a damaged file is reported at start-up, not at the first sound.
        _ = Settings;
        MusicOn = Prefs.GetInt(MusicOnKey, 1) == 1;
        SoundOn = Prefs.GetInt(SoundOnKey, 1) == 1;
        StartRoutine(UpdateQueue());
        await base.InitializeAsync();
    }

    /// <summary>Queues <paramref name="sound"/> (nothing when sound is off).</summary>
    public void PlaySound(Sound sound)
    {
        if (soundOn)
        {
            soundsQueue.Enqueue(new SoundWithTime(sound, Time.UnscaledTime));
        }
    }

    /// <summary>Plays <paramref name="sound"/> on the effects channel at once, past the queue (nothing when sound is off).</summary>
    public void PlaySoundUnscaled(Sound sound)
    {
        if (soundOn)
        {
            PlayElement(sound, FXSource);
        }
    }

    /// <summary>
    /// Plays <paramref name="type"/> at once on the combo channel at 1.05946^<paramref name="semitoneCount"/> times
    /// its pitch; the pitch stays until the next combo note (nothing when sound is off).
    /// </summary>
    public void PlayComboSequenceSound(Sound type, int semitoneCount)
    {
        if (!soundOn)
        {
            return;
        }

        if (ComboSequenceFxSource is not null)
        {
            ComboSequenceFxSource.pitch = (float)Math.Pow(Semitone, semitoneCount);
        }

        PlayElement(type, ComboSequenceFxSource);
    }

    /// <summary>Switches the main track to <paramref name="music"/>, fading the playing one out first; nothing when it is the track last asked for.</summary>
    public void PlayMusic(Music music, bool loop = true)
    {
        if (music == playingMusic)
        {
            return;
        }

        StartRoutine(PlayMusicRoutine(music, loop));
    }

    /// <summary>
    /// Switches to <paramref name="music"/> on the main channel and <paramref name="anotherMusic"/> layered on the
    /// music object's second source (added when there is none); nothing when the two are the same or
    /// <paramref name="music"/> is the track last asked for.
    /// </summary>
    public void PlayMusic(Music music, Music anotherMusic, bool loop = true, bool fadePrevious = true)
    {
        if (music == anotherMusic || music == playingMusic)
        {
            return;
        }

        StartRoutine(PlayLayeredRoutine(music, anotherMusic, loop, fadePrevious));
    }

    /// <summary>Fades the main music channel out over <see cref="SoundSettings.musicFadeOutLength"/> and stops it.</summary>
    public void FadeOutMusic() => StartRoutine(Fade(musicSource, FadeLength));

    /// <summary>Fades out the first source of the music object that holds <paramref name="music"/>'s clip (nothing when none does).</summary>
    public void FadeOutMusic(Music music)
    {
        var clip = Settings?.GetMusicElement(music)?.musicClip;
        AudioSource? holder = null;
        if (clip is not null)
        {
            foreach (var source in GetAllAudioSources())
            {
                if (ReferenceEquals(source.clip, clip))
                {
                    holder = source;
                    break;
                }
            }
        }

        StartRoutine(Fade(holder, FadeLength));
    }

    /// <summary>Stops the main music channel; the track asked for stays, so asking for it again does nothing.</summary>
    public void StopMusic() => StopMusic(musicSource);

    /// <summary>Stops <paramref name="source"/> when there is one.</summary>
    public void StopMusic(AudioSource? source)
    {
        if (EngineObject.Exists(source))
        {
            source.Stop();
        }
    }

    public void PauseMusic() => musicSource?.Pause();

    public void UnPauseMusic() => musicSource?.UnPause();

    /// <summary>Every audio source on the music channel's object, in component order (none without a music channel).</summary>
    public List<AudioSource> GetAllAudioSources()
        => EngineObject.Exists(musicSource) ? musicSource.SceneObject.GetComponents<AudioSource>() : [];

    private SoundSettings? Settings
    {
        get
        {
            // Read once: a settings file that cannot be read is reported once and the system stays silent.
            if (!_settingsRead)
            {
                _settingsRead = true;
                try
                {
                    _settings = SoundSettings.Instance;
                }
                catch (ContentException exception)
                {
                    DebugSystem.LogError($"SoundSystem - {exception.Message}");
                }

                if (_settings is null)
                {
                    DebugSystem.LogError($"SoundSystem - Resources/{SoundSettings.ResourcePath}.json could not be loaded: no sound will play.");
                }
            }

            return EngineObject.Exists(_settings) ? _settings : null;
        }
    }

    private float FadeLength => Settings?.musicFadeOutLength ?? 1.5f;

    private IEnumerator UpdateQueue()
    {
        yield return null;
        while (Exists)
        {
            if (soundsQueue.Count > 0)
            {
                timer += Time.UnscaledDeltaTime;
                var settings = Settings;
                if (settings is not null && timer >= settings.minFXLatency)
                {
                    workingSound = soundsQueue.Dequeue();
                    timer = 0f;
                    if (workingSound.unscaled || Time.UnscaledTime - workingSound.time <= settings.maxFXLatency)
                    {
                        PlayElement(workingSound.sound, FXSource);
                    }
                }
            }

            yield return null;
        }
    }

    /// <summary>One of the element's clips, picked at random, once on <paramref name="source"/> at the element's volume.</summary>
    private void PlayElement(Sound sound, AudioSource? source)
    {
        var element = Settings?.GetSoundElement(sound);
        if (element is null || !EngineObject.Exists(source))
        {
            return;
        }

        var clips = element.clips;
        _variants ??= new GameRandom(GameEngine.Require().Options.Seed ^ 0x50554E44);
        var clip = clips is { Count: > 0 } ? clips[clips.Count == 1 ? 0 : _variants.NextRange(0, clips.Count)] : null;
        if (clip is null)
        {
            DebugSystem.LogError($"SoundSettings - У звука {sound} нет клипа!");
            return;
        }

        source.PlayOneShot(clip, element.volume);
    }

    private IEnumerator PlayMusicRoutine(Music music, bool loop)
    {
        playingMusic = music;
        if (musicSource is not null && musicSource.IsPlaying)
        {
            var fade = StartRoutine(Fade(musicSource, FadeLength));
            if (fade.IsRunning)
            {
                yield return fade;
            }
        }

        StartTrack(musicSource, music, loop);
    }

    private IEnumerator PlayLayeredRoutine(Music music, Music anotherMusic, bool loop, bool fadePrevious)
    {
        playingMusic = music;
        if (musicSource is null)
        {
            yield break;
        }

        var sources = GetAllAudioSources();
        var second = sources.Count >= 2 ? sources[1] : musicSource.SceneObject.AddComponent<AudioSource>();
        second.bypassEffects = musicSource.bypassEffects;
        second.bypassListenerEffects = musicSource.bypassListenerEffects;
        second.bypassReverbZones = musicSource.bypassReverbZones;
        second.playOnAwake = musicSource.playOnAwake;
        second.volume = musicSource.volume;
        if (sources.Count < 2)
        {
            // A layer the music switch could not mute would play on with music off: the new source joins the music bus.
            second.output = musicSource.output;
        }

        if (fadePrevious && musicSource.IsPlaying)
        {
            var fade = StartRoutine(Fade(musicSource, FadeLength));
            if (fade.IsRunning)
            {
                yield return fade;
            }
        }

        StartTrack(musicSource, music, loop);
        StartTrack(second, anotherMusic, loop);
    }

    private void StartTrack(AudioSource? source, Music music, bool loop)
    {
        if (!EngineObject.Exists(source))
        {
            return;
        }

        source.Stop();
        source.clip = Settings?.GetMusicElement(music)?.musicClip;
        source.loop = loop;
        source.Play();
    }

    private IEnumerator Fade(AudioSource? source, float length)
    {
        if (isFade || !EngineObject.Exists(source))
        {
            yield break;
        }

        isFade = true;
        var startVolume = source.volume;
        var endVolume = startVolume * (Settings?.minFadeVolumeMultiplier ?? 0.2f);
        var progress = 0f;
        var rate = 1f / length;

        // A track switch may overtake the fade (it does not wait for a fade it did not start): the fade then gives
        // the new track its volume back and leaves it playing.
        var fadedClip = source.clip;
        do
        {
            progress += rate * Time.UnscaledDeltaTime;
            source.volume = startVolume + ((endVolume - startVolume) * Math.Clamp(progress, 0f, 1f));
            yield return _fadeStep;
            if (!EngineObject.Exists(source) || !ReferenceEquals(source.clip, fadedClip))
            {
                if (EngineObject.Exists(source))
                {
                    source.volume = startVolume;
                }

                isFade = false;
                yield break;
            }
        }
        while (progress <= 1f);

        source.volume = startVolume;
        isFade = false;
        source.Stop();
    }
}
