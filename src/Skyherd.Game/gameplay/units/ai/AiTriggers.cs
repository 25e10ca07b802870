using Skyherd.Engine;

/// <summary>A unit's trigger bus: observers and states raise triggers on it, its graph listens while enabled.</summary>
public sealed class AiTriggers : Component
{
    /// <summary>Every subscriber, called synchronously in the order they subscribed.</summary>
    public event Action<AiTriggerType>? onTrigger;

    /// <summary>Calls every subscriber of <see cref="onTrigger"/> with <paramref name="trigger"/>; with none it does nothing.</summary>
    public void InvokeTrigger(AiTriggerType trigger) => onTrigger?.Invoke(trigger);
}
