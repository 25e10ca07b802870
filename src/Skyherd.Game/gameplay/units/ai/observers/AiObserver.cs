using Skyherd.Engine;

/// <summary>
/// Base of the adapters that turn happenings of the game (hit points, a radar, the rope, the beam) into triggers on
/// the unit's trigger bus, found on the observer's own object or its nearest ancestor that has one.
/// </summary>
public abstract class AiObserver : Component
{
    [NonSerialized]
    public AiTriggers? aiTriggers;

    public virtual void InvokeTrigger(AiTriggerType trigger) => aiTriggers?.InvokeTrigger(trigger);

    protected override void OnCreate() => aiTriggers = GetComponentInParent<AiTriggers>();
}
