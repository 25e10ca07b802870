/// <summary>Raises <see cref="AiTriggerType.TakeDamage"/> and <see cref="AiTriggerType.Die"/> from the hit points of its object.</summary>
public sealed class AiObserverDamage : AiObserver
{
    public void OnTakeDamage() => InvokeTrigger(AiTriggerType.TakeDamage);

    public void OnDie() => InvokeTrigger(AiTriggerType.Die);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GetComponent<Hitpoints>() is { } hitpoints)
        {
            hitpoints.OnTakeDamage += OnTakeDamage;
            hitpoints.OnDie += OnDie;
        }
    }
}
