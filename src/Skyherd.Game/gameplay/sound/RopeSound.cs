using Kestrix.Systems.Sound;
using Skyherd.Engine;

/// <summary>Plays the rope throw whenever the rope on this object takes hold of an animal.</summary>
public sealed class RopeSound : Component
{
    public Sound sound = Sound.RopeThrow;

    private Rope? _rope;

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

    private void Play() => SoundSystem.Instance?.PlaySound(sound);
}
