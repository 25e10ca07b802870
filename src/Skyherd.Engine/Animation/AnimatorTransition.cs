namespace Skyherd.Engine.Animation;

/// <summary>
/// A way from a state (or from any state) to the state named <see cref="to"/>: taken when every condition holds and,
/// with an exit time, once the state has played that far. The pose blends from the old state to the new one over
/// <see cref="duration"/> seconds. Trigger parameters it tests are cleared when it is taken.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string to = string.Empty;

    public AnimatorCondition[] conditions = [];

    /// <summary>Taken no sooner than this share of the state's clip has played (a looping clip counts every loop); below 0, at any time.</summary>
    public float exitTime = -1f;

    /// <summary>Seconds of blending into the new state.</summary>
    public float duration = 0.15f;

    /// <summary>For a transition from any state: whether it may restart the state it would leave.</summary>
    public bool canTransitionToSelf;
}
