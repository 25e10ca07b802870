using Skyherd.Engine;

/// <summary>
/// Raises <see cref="AiTriggerType.RangeEnter"/> for every object entering the radar of its object (and at once, on
/// its first frame, when the radar already holds one), or <see cref="AiTriggerType.RangeExit"/> for every one leaving.
/// </summary>
public sealed class AiObserverRange : AiObserver
{
    public TriggerType triggerType;

    [NonSerialized]
    public TargetsRadar? targetsRadar;

    public enum TriggerType
    {
        Enter = 0,
        Exit = 1,
    }

    public void OnTargetEnter(SceneObject target) => InvokeTrigger(AiTriggerType.RangeEnter);

    public void OnTargetExit(SceneObject target) => InvokeTrigger(AiTriggerType.RangeExit);

    protected override void OnFirstFrame()
    {
        targetsRadar = GetComponent<TargetsRadar>();
        if (targetsRadar is null)
        {
            return;
        }

        if (triggerType == TriggerType.Exit)
        {
            targetsRadar.OnTargetExit += OnTargetExit;
        }
        else if (triggerType == TriggerType.Enter)
        {
            targetsRadar.OnTargetEnter += OnTargetEnter;
            if (targetsRadar.HasAnyTarget())
            {
                InvokeTrigger(AiTriggerType.RangeEnter);
            }
        }
    }
}
