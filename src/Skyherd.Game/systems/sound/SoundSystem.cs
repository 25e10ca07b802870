namespace Kestrix.Systems.Sound;

/// <summary>A framework system; the initialization sequence drives its set-up.</summary>
public sealed class SoundSystem : KestrixSystem<SoundSystem>
{
}
