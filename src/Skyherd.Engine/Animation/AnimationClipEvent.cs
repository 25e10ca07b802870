namespace Skyherd.Engine.Animation;

/// <summary>
/// A call placed in a clip: when playback passes <see cref="time"/> (a share of the clip, 0..1), the public method
/// <see cref="function"/> without parameters is called on every component of the animator's object that has it.
/// </summary>
[Serializable]
public sealed class AnimationClipEvent
{
    public float time;

    public string function = string.Empty;
}
