/// <summary>Raises <see cref="AiTriggerType.RopeStart"/> and <see cref="AiTriggerType.RopeEnd"/> as the unit's farmer trigger starts and ends roping.</summary>
public sealed class AiObserverRope : AiObserver
{
    public void OnRopeStart() => InvokeTrigger(AiTriggerType.RopeStart);

    public void OnRopeEnd() => InvokeTrigger(AiTriggerType.RopeEnd);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GetComponentInChildren<FermerTrigger>() is { } trigger)
        {
            trigger.OnRopeStart += OnRopeStart;
            trigger.OnRopeEnd += OnRopeEnd;
        }
    }
}
