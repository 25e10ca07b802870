using Skyherd.Engine;

/// <summary>
/// Base of the states an <see cref="AiGraph"/> switches between. The graph sets the references below when it is
/// enabled and then calls <see cref="Init"/>; while the state is current it forwards the frame and physics-step
/// calls to <see cref="OnAiUpdate"/> and <see cref="OnAiFixedUpdate"/>.
/// </summary>
public abstract class AiState : Component
{
    [NonSerialized]
    public AiTriggers? aiTriggers;

    [NonSerialized]
    public NavAgent? navAgent;

    [NonSerialized]
    public UnitAnimatorController? unitAnimatorController;

    /// <summary>Once per enable of the graph, after the references are set.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Once per disable of the graph.</summary>
    public virtual void Deinit()
    {
    }

    /// <summary>The state became current; <paramref name="previousState"/> is the one current before (may be none).</summary>
    public virtual void OnStateEnter(AiState? previousState)
    {
    }

    /// <summary>The state stopped being current; <paramref name="newState"/> is current now (may be none).</summary>
    public virtual void OnStateExit(AiState? newState)
    {
    }

    /// <summary>Every frame while current.</summary>
    public virtual void OnAiUpdate()
    {
    }

    /// <summary>Every physics step while current.</summary>
    public virtual void OnAiFixedUpdate()
    {
    }

    /// <summary>Raises <paramref name="trigger"/> on the unit's trigger bus.</summary>
    protected void Raise(AiTriggerType trigger) => aiTriggers?.InvokeTrigger(trigger);
}
