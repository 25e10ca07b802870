/// <summary>Raises <see cref="AiTriggerType.MagnetStart"/> and <see cref="AiTriggerType.MagnetEnd"/> when designers bind its two methods to the beam.</summary>
public sealed class AiObserverMagnet : AiObserver
{
    public void MagnetStart() => InvokeTrigger(AiTriggerType.MagnetStart);

    public void MagnetEnd() => InvokeTrigger(AiTriggerType.MagnetEnd);
}
