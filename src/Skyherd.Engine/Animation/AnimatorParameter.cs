namespace Skyherd.Engine.Animation;

/// <summary>A parameter an animation controller's transitions and states read, with its value at the start.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = string.Empty;

    public AnimatorParameterType type;

    /// <summary>The starting value of a float parameter.</summary>
    public float defaultFloat;

    /// <summary>The starting value of a bool parameter.</summary>
    public bool defaultBool;
}
