/// <summary>
/// Hands the unit to its attack controller: switched on at entry, its routines stopped at exit (target, handler and
/// attack radius stay, and a wind-up runs on). Ends itself when the controller loses its target.
/// </summary>
public sealed class AiStateAttack : AiState
{
    [NonSerialized]
    public AttackController? attackController;

    public override void Init() => attackController = GetComponent<AttackController>();

    public override void OnStateEnter(AiState? previousState)
    {
        if (attackController is null)
        {
            return;
        }

        attackController.Enable();
        attackController.OnTargetChange += OnTargetChange;
    }

    public override void OnStateExit(AiState? newState)
    {
        if (attackController is null)
        {
            return;
        }

        attackController.OnTargetChange -= OnTargetChange;
        attackController.Disable();
    }

    public void OnTargetChange()
    {
        if (attackController?.Target is null)
        {
            Raise(AiTriggerType.AiStateExit);
        }
    }
}
