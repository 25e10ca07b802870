namespace Skyherd.Engine.Animation;

/// <summary>A procedural clip: channels that move child transforms over <see cref="length"/> seconds, and events placed in it.</summary>
[Serializable]
public sealed class AnimationClip
{
    /// <summary>Seconds per play at speed 1.</summary>
    public float length = 1f;

    /// <summary>Plays again from the start at its end; otherwise it holds its last pose.</summary>
    public bool loop = true;

    public AnimationChannel[] channels = [];

    public AnimationClipEvent[] events = [];
}
