using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Audio;

/// <summary>
/// Plays clips into the engine's mix: one clip started by <see cref="Play"/> (looping or not) and up to
/// <see cref="MaxOneShots"/> overlapping one-shots from <see cref="PlayOneShot"/>, all at this source's
/// <see cref="volume"/> and <see cref="pitch"/>, routed through <see cref="output"/>. Playback runs on unscaled
/// time: it advances as the engine mixes each frame (headless too, with no device), so positions, the playing
/// flag and the end of a clip follow the frame clock exactly. Only a live source (enabled, object active) plays;
/// disabling it stops it, and enabling it with <see cref="playOnAwake"/> and a clip plays that clip.
/// Volume and pitch changes take effect at the next frame's mix, volume faded in over that frame so changes do
/// not click.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots that can sound together; a further one replaces the one that has played longest.</summary>
    public const int MaxOneShots = 8;

    /// <summary>The highest pitch played; higher values are played at this.</summary>
    public const float MaxPitch = 8f;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? clip;

    /// <summary>The bus this source feeds, or none (straight to the output).</summary>
    public AudioMixer? output;

    /// <summary>Loudness 0..1 (values outside are played clamped).</summary>
    public float volume = 1f;

    /// <summary>Playback speed and pitch together: 2 is an octave up and twice as fast; 0..8 are played.</summary>
    public float pitch = 1f;

    /// <summary>Whether the clip started by <see cref="Play"/> starts over when it ends.</summary>
    public bool loop;

    /// <summary>Play <see cref="clip"/> when the source becomes live.</summary>
    public bool playOnAwake = true;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    /// <summary>Kept for routing set-ups that carry effects; this mixer has no effects to bypass.</summary>
    public bool bypassEffects;

    /// <summary>Kept for routing set-ups that carry effects; this mixer has no listener effects.</summary>
    public bool bypassListenerEffects;

    /// <summary>Kept for routing set-ups that carry effects; this mixer has no reverb zones.</summary>
    public bool bypassReverbZones;

    private readonly Voice[] _shots = new Voice[MaxOneShots];
    private Voice _main;
    private double? _startPosition;
    private bool _paused;
    private float _lastGain = -1f;
    private AudioEngine? _engine;
    private bool _warnedNotLive;

    /// <summary>True while the clip from <see cref="Play"/> or a one-shot sounds (false while paused).</summary>
    public bool IsPlaying => !_paused && (_main.Clip is not null || AnyShot());

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop).</summary>
    public bool IsPaused => _paused;

    /// <summary>
    /// The position in seconds of the clip started by <see cref="Play"/>. Set while it plays, playback jumps
    /// there; set while it does not, the next <see cref="Play"/> starts there instead of at the beginning.
    /// </summary>
    public float Time
    {
        get
        {
            var playing = _main.Clip ?? clip;
            return playing is null ? 0f : (float)(CurrentFrame / playing.Frequency);
        }

        set
        {
            var target = _main.Clip ?? clip;
            if (target is null || !float.IsFinite(value))
            {
                return;
            }

            Seek(Math.Clamp(value, 0f, target.Length) * (double)target.Frequency, target);
        }
    }

    /// <summary>As <see cref="Time"/>, in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)CurrentFrame;
        set
        {
            var target = _main.Clip ?? clip;
            if (target is not null)
            {
                Seek(Math.Clamp(value, 0, target.Samples), target);
            }
        }
    }

    private double CurrentFrame => _main.Clip is not null ? _main.Position : _startPosition ?? 0d;

    /// <summary>Starts <see cref="clip"/> from the beginning (or from a position set meanwhile); resumes a paused source.</summary>
    public void Play()
    {
        if (!CanPlay() || clip is null)
        {
            return;
        }

        _main = new Voice(clip, _startPosition ?? 0d, 1f);
        _startPosition = null;
        _paused = false;
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever this source plays, at <paramref name="volumeScale"/>
    /// times its volume. It is not the source's <see cref="clip"/> and does not change it.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!CanPlay())
        {
            return;
        }

        var slot = 0;
        for (var i = 0; i < _shots.Length; i++)
        {
            if (_shots[i].Clip is null)
            {
                slot = i;
                break;
            }

            if (_shots[i].Position > _shots[slot].Position)
            {
                slot = i;
            }
        }

        _shots[slot] = new Voice(oneShot, 0d, float.IsFinite(volumeScale) ? Math.Max(volumeScale, 0f) : 0f);
    }

    /// <summary>Stops the clip and every one-shot; the position returns to the start.</summary>
    public void Stop()
    {
        _main = default;
        _startPosition = null;
        Array.Clear(_shots);
        _paused = false;
    }

    /// <summary>Holds playback where it is.</summary>
    public void Pause() => _paused = true;

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause() => _paused = false;

    protected internal override void OnEnable()
    {
        _engine = GameEngine.Require().Audio;
        _engine.Add(this);
        _warnedNotLive = false;
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        _lastGain = -1f;
        _engine?.Remove(this);
        _engine = null;
    }

    /// <summary>Adds this frame's samples of every voice to <paramref name="mix"/> and advances them.</summary>
    internal void Mix(Span<float> mix, int sampleRate)
    {
        if (_paused || (_main.Clip is null && !AnyShot()))
        {
            return;
        }

        var target = mute ? 0f : Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f) * (output?.Gain ?? 1f);
        var start = _lastGain < 0f ? target : _lastGain;
        _lastGain = target;
        var speed = float.IsNaN(pitch) ? 0f : Math.Clamp(pitch, 0f, MaxPitch);
        if (_main.Clip is not null && !_main.MixInto(mix, start, target, speed, sampleRate, loop))
        {
            _main = default;
        }

        for (var i = 0; i < _shots.Length; i++)
        {
            ref var shot = ref _shots[i];
            if (shot.Clip is not null && !shot.MixInto(mix, start * shot.Scale, target * shot.Scale, speed, sampleRate, looping: false))
            {
                shot = default;
            }
        }
    }

    private void Seek(double frame, AudioClip target)
    {
        if (_main.Clip is not null)
        {
            _main.Position = Math.Min(frame, Math.Max(target.Samples - 1, 0));
        }
        else
        {
            _startPosition = frame;
        }
    }

    private bool AnyShot()
    {
        foreach (var shot in _shots)
        {
            if (shot.Clip is not null)
            {
                return true;
            }
        }

        return false;
    }

    private bool CanPlay()
    {
        if (IsLive && !IsDestroyed)
        {
            return true;
        }

        if (!_warnedNotLive)
        {
            _warnedNotLive = true;
            Log.Warning($"The audio source on '{Name}' cannot play while it is disabled or its object is inactive.");
        }

        return false;
    }

    /// <summary>One clip being played: where it is (in frames of the clip, fractional) and its share of the volume.</summary>
    private struct Voice(AudioClip clip, double position, float scale)
    {
        public AudioClip? Clip = clip;
        public double Position = position;
        public float Scale = scale;

        /// <summary>Adds the voice to <paramref name="mix"/> with the gain going from <paramref name="from"/> to <paramref name="to"/>; false once a clip that does not loop has ended.</summary>
        public bool MixInto(Span<float> mix, float from, float to, float speed, int sampleRate, bool looping)
        {
            var data = Clip!.Data;
            var length = data.Length;
            if (length == 0)
            {
                return false;
            }

            var step = speed * (double)Clip.Frequency / sampleRate;
            var position = Position;
            if (from == 0f && to == 0f)
            {
                // Silent: only the position moves on.
                position += step * mix.Length;
                if (position >= length)
                {
                    if (!looping)
                    {
                        return false;
                    }

                    position %= length;
                }

                Position = position;
                return true;
            }

            var gainStep = (to - from) / mix.Length;
            for (var i = 0; i < mix.Length; i++)
            {
                if (position >= length)
                {
                    if (!looping)
                    {
                        return false;
                    }

                    position %= length;
                }

                var index = (int)position;
                var fraction = (float)(position - index);
                var a = data[index];
                var b = index + 1 < length ? data[index + 1] : looping ? data[0] : 0f;
                mix[i] += (a + ((b - a) * fraction)) * (from + (gainStep * (i + 1)));
                position += step;
            }

            if (position >= length)
            {
                if (!looping)
                {
                    return false;
                }

                position %= length;
            }

            Position = position;
            return true;
        }
    }
}
