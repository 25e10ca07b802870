using Skyherd.Engine.Audio;

namespace Kestrix.Systems.Sound;

/// <summary>One track of the settings: its name and its clip.</summary>
[Serializable]
public sealed class MusicElement
{
    /// <summary>Название музыки (на английском, без пробелов и специальных символов)</summary>
    public string name = string.Empty;

    /// <summary>Звуковой клип</summary>
    public AudioClip? musicClip;
}
