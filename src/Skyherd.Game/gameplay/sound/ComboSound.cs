using Kestrix.Systems.Sound;
using Skyherd.Engine;

/// <summary>
/// The take's note: every body taken plays <see cref="sound"/> on the combo channel one step higher up a major
/// scale than the last, while takes follow each other within <see cref="resetDelay"/> seconds; after a longer
/// pause the run starts again at the bottom. Bound to the saucer's <c>OnMagnetUnit</c>.
/// </summary>
public sealed class ComboSound : Component
{
    // Semitones of the major scale over an octave and a half; a longer run stays on the top note.
    private static readonly int[] Steps = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19];

    public Sound sound = Sound.Take;

    /// <summary>Seconds of game time without a take after which the run starts again at the bottom.</summary>
    public float resetDelay = 1.5f;

    /// <summary>Bodies in the current run.</summary>
    [NonSerialized]
    public int comboCount;

    private float _lastTake = float.NegativeInfinity;

    /// <summary>One body taken: counts it into the run and plays its note.</summary>
    public void PlayNote()
    {
        var now = Time.ElapsedTime;
        comboCount = now - _lastTake > resetDelay ? 1 : comboCount + 1;
        _lastTake = now;
        SoundSystem.Instance?.PlayComboSequenceSound(sound, Steps[Math.Min(comboCount, Steps.Length) - 1]);
    }
}
