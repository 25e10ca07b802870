namespace Skyherd.Engine.Animation;

/// <summary>The kind of value an animation controller's parameter holds.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number, for speeds and thresholds.</summary>
    Float,

    /// <summary>A switch that stays as it is set.</summary>
    Bool,

    /// <summary>A switch that stays set until a transition that tests it is taken, or it is reset.</summary>
    Trigger,
}
