namespace Skyherd.Engine.Audio;

/// <summary>
/// The engine's mixer: at the end of every frame it mixes the live <see cref="AudioSource"/>s for the frame's
/// unscaled time (whole sample frames of the running total, so no time is lost to rounding), limits the sum and
/// hands it to each <see cref="IAudioOutput"/>. It runs with or without outputs: a headless engine advances its
/// sources on its fixed clock exactly as a window does on the real one. Main thread only; a steady frame
/// allocates nothing.
/// </summary>
public sealed class AudioEngine
{
    /// <summary>Frames per second of the mix.</summary>
    public const int SampleRate = 44100;

    // Above this level the limiter bends the mix towards 1 instead of clipping it.
    private const float Knee = 0.9f;

    private readonly List<AudioSource> _sources = [];
    private readonly float[] _mix;
    private IAudioOutput[] _outputs = [];
    private long _mixedFrames;

    internal AudioEngine(float maxFrameDelta)
    {
        _mix = new float[(int)Math.Ceiling(maxFrameDelta * SampleRate) + 2];
    }

    /// <summary>Sample frames mixed since the engine started.</summary>
    public long FramesMixed => _mixedFrames;

    /// <summary>The largest absolute sample of the last frame's mix (after limiting); 0 for silence.</summary>
    public float LastPeak { get; private set; }

    /// <summary>The live sources, in the order they became live.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Sends every later frame's mix to <paramref name="output"/> too.</summary>
    public void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _outputs = [.. _outputs, output];
    }

    /// <summary>Stops sending the mix to <paramref name="output"/>.</summary>
    public void RemoveOutput(IAudioOutput output) => _outputs = Array.FindAll(_outputs, o => !ReferenceEquals(o, output));

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    /// <summary>Mixes up to <paramref name="unscaledTime"/> seconds since the start and writes the result out.</summary>
    internal void Advance(double unscaledTime)
    {
        var target = (long)Math.Floor(unscaledTime * SampleRate);
        var count = (int)Math.Clamp(target - _mixedFrames, 0, _mix.Length);
        _mixedFrames = Math.Max(target, _mixedFrames);
        if (count == 0)
        {
            return;
        }

        var mix = _mix.AsSpan(0, count);
        mix.Clear();
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Mix(mix, SampleRate);
        }

        LastPeak = Limit(mix);
        foreach (var output in _outputs)
        {
            try
            {
                output.Write(mix);
            }
            catch (Exception exception)
            {
                // A device or file that fails is dropped: the game goes on without it rather than fail every frame.
                Logging.Log.Exception(exception, $"The audio output {output.GetType().Name} failed and is no longer fed");
                RemoveOutput(output);
            }
        }
    }

    /// <summary>Bends samples beyond the knee smoothly towards ±1; returns the peak.</summary>
    private static float Limit(Span<float> mix)
    {
        var peak = 0f;
        for (var i = 0; i < mix.Length; i++)
        {
            var x = mix[i];
            var magnitude = MathF.Abs(x);
            if (magnitude > Knee)
            {
                magnitude = Knee + ((1f - Knee) * MathF.Tanh((magnitude - Knee) / (1f - Knee)));
                mix[i] = MathF.CopySign(magnitude, x);
            }

            peak = MathF.Max(peak, magnitude);
        }

        return peak;
    }
}
