namespace Skyherd.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> turns its vector into a change of velocity in the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the step: Δv = F · dt / mass.</summary>
    Force,

    /// <summary>An acceleration, applied over the step regardless of mass: Δv = a · dt.</summary>
    Acceleration,

    /// <summary>An instantaneous impulse: Δv = J / mass.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity regardless of mass: Δv = v.</summary>
    VelocityChange,
}
