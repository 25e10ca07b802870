namespace Skyherd.Engine.Flow;

/// <summary>
/// What a view node's output socket waits for before the flow follows its connection. Designer data; a trigger
/// extension may add fields in a subclass (<see cref="FlowTriggerExtension.ConnectionValueType"/>).
/// </summary>
public class FlowConnectionValue
{
    public string buttonCategory = "General";

    public string buttonName = "Unnamed";

    public string flowEvent = string.Empty;

    /// <summary>Seconds of (scaled) time the node must be active for a <see cref="FlowTriggerKind.TimeDelay"/>.</summary>
    public float timeDelay = 3f;

    public FlowTriggerKind trigger = FlowTriggerKind.ButtonClick;

    /// <summary>Restores the engine's five fields to their defaults; fields added by subclasses keep their values.</summary>
    public virtual void Reset()
    {
        buttonCategory = "General";
        buttonName = "Unnamed";
        flowEvent = string.Empty;
        timeDelay = 3f;
        trigger = FlowTriggerKind.ButtonClick;
    }

    /// <summary>A field-by-field copy of the same type.</summary>
    public FlowConnectionValue Copy() => (FlowConnectionValue)MemberwiseClone();
}
