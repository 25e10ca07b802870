using Skyherd.Engine;

/// <summary>
/// A unit's state machine: nodes naming a state and the transitions leaving it, each keyed by a trigger. Triggers
/// come from the unit's <see cref="AiTriggers"/> bus while the graph is enabled; each accepted trigger exits the
/// current state and enters the new one, synchronously. The node of the object's <see cref="AiStateAny"/> holds
/// the transitions from any state; a transition to the object's <see cref="AiStatePrevious"/> returns to the
/// state current before. Every frame and every physics step the current state gets its call.
/// </summary>
/// <remarks>
/// A trigger raised from inside a state's exit (or entry) changes the state there and then. When an exit does
/// so, the change that called it does not go on to enter its own target over the one the exit chose: the nested
/// change has the last word.
/// </remarks>
public sealed class AiGraph : Component
{
    // Counts state changes, so that a change can tell that a nested one happened during its exit.
    private int _changes;

    /// <summary>Граф состояний и переходов</summary>
    public List<AiNode> aiNodes = [];

    [NonSerialized]
    public AiState? lastState;

    [NonSerialized]
    public AiStateAny? anyState;

    [NonSerialized]
    public AiStatePrevious? previousState;

    [NonSerialized]
    public AiTriggers? aiTriggers;

    [NonSerialized]
    public List<AiState> aiStates = [];

    [NonSerialized]
    public bool transitionsEnabled = true;

    public bool AiEnabled { get; private set; }

    public AiState? CurrentState { get; private set; }

    /// <summary>Switches the graph on: the states are set up, the any-state transition on <see cref="AiTriggerType.AiEnabled"/> picks the first one, and only then does the graph listen to its trigger bus.</summary>
    public void Enable()
    {
        if (AiEnabled)
        {
            return;
        }

        anyState = GetComponent<AiStateAny>();
        previousState = GetComponent<AiStatePrevious>();
        aiTriggers = GetComponent<AiTriggers>();
        var navAgent = GetComponent<NavAgent>();
        var animation = GetComponentInChildren<UnitAnimatorController>();
        aiStates.Clear();
        foreach (var component in SceneObject.Components)
        {
            if (component is AiState state and not AiStateAny and not AiStatePrevious && !state.IsDestroyed)
            {
                aiStates.Add(state);
                state.aiTriggers = aiTriggers;
                state.navAgent = navAgent;
                state.unitAnimatorController = animation;
                state.Init();
            }
        }

        transitionsEnabled = true;
        AiEnabled = true;
        OnTrigger(AiTriggerType.AiEnabled);
        if (aiTriggers is not null)
        {
            aiTriggers.onTrigger += OnTrigger;
        }
    }

    /// <summary>Switches the graph off: a transition on <see cref="AiTriggerType.AiDisabled"/> still runs, then every state is taken down; the state that was current gets no exit.</summary>
    public void Disable()
    {
        if (!AiEnabled)
        {
            return;
        }

        OnTrigger(AiTriggerType.AiDisabled);
        foreach (var state in aiStates)
        {
            state.Deinit();
        }

        CurrentState = null;
        lastState = null;
        if (aiTriggers is not null)
        {
            aiTriggers.onTrigger -= OnTrigger;
        }

        AiEnabled = false;
    }

    public void TransitionsEnable() => transitionsEnabled = true;

    public void TransitionsDisable() => transitionsEnabled = false;

    /// <summary>Resolves a trigger: the current state's own transition first, else the any-state node's; a transition to the current state changes nothing.</summary>
    public void OnTrigger(AiTriggerType trigger)
    {
        if (!AiEnabled)
        {
            return;
        }

        if (trigger == AiTriggerType.TransitionsEnable)
        {
            transitionsEnabled = true;
            return;
        }

        if (trigger == AiTriggerType.TransitionsDisable)
        {
            transitionsEnabled = false;
            return;
        }

        if (!transitionsEnabled)
        {
            return;
        }

        var candidate = Exists(CurrentState) ? GetTransitionState(CurrentState, trigger) : null;
        if (!Exists(candidate))
        {
            candidate = GetTransitionState(anyState, trigger);
        }

        if (!Exists(candidate) || ReferenceEquals(candidate, CurrentState))
        {
            return;
        }

        ChangeState(candidate);
    }

    /// <summary>The first node whose state is <paramref name="aiState"/>, or none.</summary>
    public AiNode? GetNode(AiState? aiState)
    {
        if (!Exists(aiState))
        {
            return null;
        }

        foreach (var node in aiNodes)
        {
            if (node is not null && ReferenceEquals(node.state, aiState))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>The first transition of <paramref name="node"/> on <paramref name="trigger"/>, or none.</summary>
    public AiTransition? GetTransition(AiNode? node, AiTriggerType trigger)
    {
        if (node is null)
        {
            return null;
        }

        foreach (var transition in node.transitions)
        {
            if (transition is not null && transition.trigger == trigger)
            {
                return transition;
            }
        }

        return null;
    }

    /// <summary>The target of <paramref name="state"/>'s transition on <paramref name="trigger"/>, or none.</summary>
    public AiState? GetTransitionState(AiState? state, AiTriggerType trigger) => GetTransition(GetNode(state), trigger)?.state;

    /// <summary>Makes <paramref name="state"/> current (the previous-state marker stands for the state before): both fields first, then the old state's exit, then the new one's entry.</summary>
    public void ChangeState(AiState? state)
    {
        if (state is not null && ReferenceEquals(state, previousState))
        {
            state = lastState;
        }

        lastState = CurrentState;
        CurrentState = Exists(state) ? state : null;
        var change = ++_changes;
        NotifyOnStateExit();
        if (change != _changes)
        {
            // The exit raised a trigger that changed the state again: that change stands, with its own entry.
            return;
        }

        NotifyOnStateEnter();
    }

    public void NotifyOnStateExit()
    {
        if (Exists(lastState))
        {
            lastState.OnStateExit(CurrentState);
        }
    }

    public void NotifyOnStateEnter()
    {
        if (Exists(CurrentState))
        {
            CurrentState.OnStateEnter(lastState);
        }
    }

    protected override void OnFrame()
    {
        if (AiEnabled && Exists(CurrentState))
        {
            CurrentState.OnAiUpdate();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (AiEnabled && Exists(CurrentState))
        {
            CurrentState.OnAiFixedUpdate();
        }
    }

    protected override void OnDestroyed() => Disable();

    /// <summary>A node: a state and the transitions that leave it.</summary>
    [Serializable]
    public sealed class AiNode
    {
        public AiState? state;

        public List<AiTransition> transitions = [];
    }

    /// <summary>A transition: the trigger that fires it and the state it leads to.</summary>
    [Serializable]
    public sealed class AiTransition
    {
        public AiTriggerType trigger;

        public AiState? state;
    }
}
