using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Logging;

/// <summary>
/// Plays effects by name for designer-bound event lists (a satellite's <c>OnUfoDetected</c> → <c>Play</c> with
/// "SatelliteLock"). A name that is not a <see cref="Sound"/> is an error line, once per name.
/// </summary>
public sealed class SoundPlayer : Component
{
    private readonly Dictionary<string, Sound> _parsed = new(StringComparer.Ordinal);

    /// <summary>Queues the effect <paramref name="soundName"/> (spaced out with the other queued effects).</summary>
    public void Play(string soundName)
    {
        if (Parse(soundName) is { } sound)
        {
            SoundSystem.Instance?.PlaySound(sound);
        }
    }

    /// <summary>Plays the effect <paramref name="soundName"/> at once, past the queue.</summary>
    public void PlayNow(string soundName)
    {
        if (Parse(soundName) is { } sound)
        {
            SoundSystem.Instance?.PlaySoundUnscaled(sound);
        }
    }

    private Sound? Parse(string soundName)
    {
        if (_parsed.TryGetValue(soundName, out var sound))
        {
            return sound == Sound.None ? null : sound;
        }

        if (!Enum.TryParse(soundName, ignoreCase: false, out sound) || !Enum.IsDefined(sound) || int.TryParse(soundName, out _))
        {
            Log.Error($"SoundPlayer on '{Name}': '{soundName}' is not a sound ({string.Join(", ", Enum.GetNames<Sound>())}).");
            sound = Sound.None;
        }

        _parsed[soundName] = sound;
        return sound == Sound.None ? null : sound;
    }
}
