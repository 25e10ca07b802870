using Kestrix.Systems.Sound;
using Skyherd.Engine;

/// <summary>
/// Plays the rope throw when the rope on this object takes hold of an animal. Farmers snatching animals from each
/// other can make a rope take hold many times a second; within <see cref="cooldown"/> seconds of its last throw
/// the rope stays quiet.
/// </summary>
public sealed class RopeSound : Component
{
    public Sound sound = Sound.RopeThrow;

    /// <summary>Seconds of game time after a throw in which this rope's next throws make no sound.</summary>
    public float cooldown = 0.8f;

    private Rope? _rope;
    private float _lastThrow = float.NegativeInfinity;

    protected override void OnCreate()
    {
        _rope = GetComponent<Rope>();
        if (_rope is not null)
        {
            _rope.OnActivate += Play;
        }
    }

    protected override void OnDestroyed()
    {
        if (_rope is not null)
        {
            _rope.OnActivate -= Play;
        }
    }

    private void Play()
    {
        var now = Time.ElapsedTime;
        if (now - _lastThrow < cooldown)
        {
            return;
        }

        _lastThrow = now;
        SoundSystem.Instance?.PlaySound(sound);
    }
}
