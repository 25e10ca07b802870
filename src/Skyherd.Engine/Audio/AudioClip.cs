namespace Skyherd.Engine.Audio;

/// <summary>
/// A sound in memory: mono samples in -1..1 at <see cref="Frequency"/> frames per second. A clip read from a file
/// with two or more channels keeps <see cref="Channels"/> but is played from its mono mix (the engine's output is
/// mono). Clips are immutable once made and shared by every source that plays them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Channels of the data the clip was made from.</summary>
    public int Channels { get; }

    /// <summary>Length in frames.</summary>
    public int Samples => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)_samples.Length / Frequency;

    /// <summary>The mono samples the mixer reads.</summary>
    internal ReadOnlySpan<float> Data => _samples;

    /// <summary>
    /// A clip from interleaved samples of <paramref name="channels"/> channels (copied; mixed down to mono when
    /// there are several). Samples beyond -1..1 are kept: the output limits the sum, not each clip.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels.", nameof(interleaved));
        }

        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        if (channels == 1)
        {
            interleaved.CopyTo(mono);
        }
        else
        {
            for (var f = 0; f < frames; f++)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += interleaved[(f * channels) + c];
                }

                mono[f] = sum / channels;
            }
        }

        foreach (var sample in mono)
        {
            if (!float.IsFinite(sample))
            {
                throw new ArgumentException("A clip's samples must be finite numbers.", nameof(interleaved));
            }
        }

        return new AudioClip(name, mono, channels, frequency);
    }

    /// <summary>Reads a WAV file (PCM 8, 16, 24 or 32 bit, or 32-bit float); <see cref="FormatException"/> when it is not one.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> file)
    {
        var wave = WavFile.Read(file);
        return Create(name, wave.Samples, wave.Channels, wave.Frequency);
    }
}
