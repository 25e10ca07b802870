using Skyherd.Engine.Audio;

namespace Kestrix.Miscellaneous;

/// <summary>
/// A mixer's exposed volume as a share 0..1: a straight line from -80 dB (silent) at 0 to 0 dB at 1.
/// </summary>
public static class AudioExtensions
{
    /// <summary>Sets <paramref name="exposedName"/> to -80 + 80 × <paramref name="value"/> dB, the value clamped to 0..1.</summary>
    public static void SetVolume(this AudioMixer? mixer, string exposedName, float value)
        => mixer?.SetFloat(exposedName, -80f + (80f * Math.Clamp(value, 0f, 1f)));

    /// <summary>(dB + 80) / 80 of <paramref name="exposedName"/>, clamped to 0..1; 0 when the mixer does not expose it.</summary>
    public static float GetVolume(this AudioMixer? mixer, string exposedName)
        => mixer is not null && mixer.GetFloat(exposedName, out var decibels) ? Math.Clamp((decibels + 80f) / 80f, 0f, 1f) : 0f;
}
