namespace Skyherd.Engine.Animation;

/// <summary>
/// A state of an animation controller: the clip it plays, how fast (its <see cref="speed"/>, times the float
/// parameter <see cref="speedParameter"/> when one is named), and the transitions that leave it, tried in order.
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip clip = new();

    public float speed = 1f;

    /// <summary>A float parameter that multiplies the speed (a walk cycle that keeps pace with the walker), or empty.</summary>
    public string speedParameter = string.Empty;

    public AnimatorTransition[] transitions = [];
}
