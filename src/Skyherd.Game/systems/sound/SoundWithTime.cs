namespace Kestrix.Systems.Sound;

/// <summary>A request waiting in the effects queue: the sound, when it was asked for (unscaled seconds), and whether lateness may drop it.</summary>
public readonly struct SoundWithTime
{
    public readonly Sound sound;

    public readonly float time;

    /// <summary>True: never dropped for lateness.</summary>
    public readonly bool unscaled;

    public SoundWithTime(Sound sound, float time)
    {
        this.sound = sound;
        this.time = time;
        unscaled = false;
    }

    public SoundWithTime(Sound sound)
    {
        this.sound = sound;
        time = 0f;
        unscaled = true;
    }
}
