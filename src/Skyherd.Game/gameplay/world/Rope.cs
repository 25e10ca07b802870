using Skyherd.Engine;

/// <summary>
/// A farmer's rope thrown on an animal in the beam. Only what the animals call exists yet: taking the rope off.
/// The throw, the spring and the line come with the farmers.
/// </summary>
public sealed class Rope : Component
{
    /// <summary>True while the rope holds an animal.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The animal the rope holds, or null.</summary>
    public GroundMovedObject? Target { get; private set; }

    /// <summary>Throws the rope on <paramref name="target"/>, if the animal has none yet.</summary>
    public void Activate(GroundMovedObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (EngineObject.Exists(target.ropeConnected))
        {
            return;
        }

        target.SetRope(this);
        Target = target;
        IsActive = true;
    }

    /// <summary>Takes the rope off its animal.</summary>
    public void Deactivate()
    {
        IsActive = false;
        Target = null;
    }
}
