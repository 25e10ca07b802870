namespace Skyherd.Engine.Animation;

/// <summary>What an animation channel moves on its bone, on top of the bone's pose at rest.</summary>
public enum AnimationProperty
{
    /// <summary>Local position along x, in the parent's units.</summary>
    PositionX,

    PositionY,

    PositionZ,

    /// <summary>Turn about the local x axis, in degrees (the three turns compose as Euler angles: z, then x, then y).</summary>
    RotationX,

    RotationY,

    RotationZ,
}
