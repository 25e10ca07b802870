using Skyherd.Engine;
using Skyherd.Engine.Audio;

/// <summary>
/// The beam's hum: the looping audio source on this object plays while the saucer's magnet is on, fading in and
/// out over <see cref="fadeTime"/> seconds of real time so switching never clicks, and holds still while the
/// game is paused (time scale 0). It follows <see cref="PlayerMove.OnMagnite"/> of the saucer above it; the beam
/// starts on.
/// </summary>
public sealed class BeamSound : Component
{
    /// <summary>Seconds to fade the hum in or out.</summary>
    public float fadeTime = 0.12f;

    /// <summary>Volume of the hum while the beam is on.</summary>
    public float volume = 0.6f;

    private AudioSource? _source;
    private PlayerMove? _move;
    private bool _on = true;

    protected override void OnCreate()
    {
        _source = GetComponent<AudioSource>();
        _move = GetComponentInParent<PlayerMove>();
        if (_source is null || _move is null)
        {
            Skyherd.Engine.Logging.Log.Error($"BeamSound on '{Name}' needs an AudioSource on its object and a PlayerMove above it.");
            return;
        }

        _move.OnMagnite += Switch;
    }

    protected override void OnFirstFrame()
    {
        if (_source is not null)
        {
            _source.loop = true;
            _source.volume = 0f;
        }
    }

    protected override void OnFrame()
    {
        if (_source is null)
        {
            return;
        }

        if (Time.TimeScale == 0f)
        {
            _source.Pause();
            return;
        }

        _source.UnPause();
        var step = fadeTime > 0f ? Time.UnscaledDeltaTime / fadeTime * volume : volume;
        if (_on)
        {
            if (!_source.IsPlaying)
            {
                _source.Play();
            }

            _source.volume = Math.Min(_source.volume + step, volume);
        }
        else if (_source.IsPlaying)
        {
            _source.volume = Math.Max(_source.volume - step, 0f);
            if (_source.volume <= 0f)
            {
                _source.Stop();
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (_move is not null)
        {
            _move.OnMagnite -= Switch;
        }
    }

    private void Switch(bool on) => _on = on;
}
