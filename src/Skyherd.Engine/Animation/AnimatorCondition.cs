namespace Skyherd.Engine.Animation;

/// <summary>One test a transition needs to pass: a parameter, how it is tested and the threshold for floats.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = string.Empty;

    public AnimatorConditionMode mode;

    public float threshold;
}
