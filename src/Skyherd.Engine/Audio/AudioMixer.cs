using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Audio;

/// <summary>
/// A bus that audio sources are routed to: a fader in decibels, exposed to code under a name, and an optional
/// parent bus it feeds. A source's loudness is its volume times the gain of its bus and every bus above it.
/// -80 dB or less is silence (gain 0), the usual floor of a mixer's fader; above that the gain is 10^(dB/20).
/// A designer asset (<c>Resources/Audio/Effects.json</c>); code changes the fader through
/// <see cref="SetFloat"/> and <see cref="GetFloat"/> by its exposed name.
/// </summary>
public sealed class AudioMixer : Asset
{
    /// <summary>The level at or below which a fader is silent.</summary>
    public const float SilenceDecibels = -80f;

    // A chain longer than this is a loop in the designer's routing; the gain stops there.
    private const int MaxDepth = 16;

    /// <summary>The fader, in decibels (0 = unchanged; at most +20).</summary>
    public float volume;

    /// <summary>The name under which code reads and sets <see cref="volume"/> ("VolumeFX"); empty = not exposed.</summary>
    public string exposedVolume = string.Empty;

    /// <summary>The bus this one feeds, or none (the output).</summary>
    public AudioMixer? output;

    /// <summary>
    /// Sets the exposed parameter <paramref name="name"/> to <paramref name="value"/> decibels (clamped to
    /// -80..+20); false, changing nothing, when this mixer exposes no such parameter or the value is not a number.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!Exposes(name) || float.IsNaN(value))
        {
            return false;
        }

        volume = Math.Clamp(value, SilenceDecibels, 20f);
        return true;
    }

    /// <summary>Reads the exposed parameter <paramref name="name"/> in decibels; false when this mixer exposes none.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!Exposes(name))
        {
            value = 0f;
            return false;
        }

        value = volume;
        return true;
    }

    /// <summary>The linear gain of this bus and every bus it feeds.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            var mixer = this;
            for (var depth = 0; mixer is not null && depth < MaxDepth; depth++)
            {
                gain *= DecibelsToGain(mixer.volume);
                mixer = mixer.output;
            }

            return gain;
        }
    }

    /// <summary>Decibels to a linear gain; -80 dB and below is 0.</summary>
    public static float DecibelsToGain(float decibels)
        => decibels <= SilenceDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, Math.Min(decibels, 20f) / 20f);

    private bool Exposes(string name) => name is { Length: > 0 } && string.Equals(name, exposedVolume, StringComparison.Ordinal);
}
