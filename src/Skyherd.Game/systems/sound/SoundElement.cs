using Skyherd.Engine.Audio;

namespace Kestrix.Systems.Sound;

/// <summary>One sound effect of the settings: its name, its clip variants (one picked at random per play) and its volume.</summary>
[Serializable]
public sealed class SoundElement
{
    /// <summary>Название звукового эффекта (на английском, без пробелов и специальных символов)</summary>
    public string name = string.Empty;

    /// <summary>Звуковой клип(клипы)</summary>
    public List<AudioClip?> clips = [];

    /// <summary>Громкость звука</summary>
    public float volume = 1f;
}
