namespace Skyherd.Engine.Tweening;

/// <summary>The vector of a transform that a <see cref="TransformTween"/> writes.</summary>
public enum TransformProperty
{
    /// <summary><see cref="Transform.LocalScale"/>.</summary>
    LocalScale,

    /// <summary>The world position, <see cref="Transform.Position"/>.</summary>
    Position,

    /// <summary><see cref="Transform.LocalPosition"/>, relative to the parent.</summary>
    LocalPosition,
}
