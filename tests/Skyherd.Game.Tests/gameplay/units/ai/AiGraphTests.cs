/*
 * Fixes the rules by which AiGraph moves between states: which transition wins, the order of exit
 * and entry, and what enabling and disabling do. The constructor puts a trigger bus, the any-state
 * and previous-state markers, three RecordingStates and the graph on one unit, with an any-state
 * node that leads AiEnabled to A and Die to C. Tests add further nodes through Node, enable the
 * graph and raise triggers on the bus. The three states write to one shared log, so a single list
 * shows the order of calls across them.
 */
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Kestrix.Miscellaneous;

namespace Skyherd.Game.Tests.Gameplay.Units.Ai;

/// <summary>A state that writes what the graph tells it ("A.Enter(none)") and may raise a trigger from inside a call.</summary>
public sealed class RecordingState : AiState
{
    public string label = "?";

    /// <summary>
    /// Starts as a list of its own; tests swap in a shared one, so that the calls of several states
    /// keep their common order.
    /// </summary>
    [NonSerialized]
    public List<string> log = [];

    /// <summary>
    /// Raised on every entry while it is set, unlike raiseOnExit, which is used up by the first
    /// exit.
    /// </summary>
    [NonSerialized]
    public AiTriggerType? raiseOnEnter;

    [NonSerialized]
    public AiTriggerType? raiseOnExit;

    public override void Init() => log.Add($"{label}.Init");

    public override void Deinit() => log.Add($"{label}.Deinit");

    public override void OnStateEnter(AiState? previousState)
    {
        log.Add($"{label}.Enter({Describe(previousState)})");
        if (raiseOnEnter is { } trigger)
        {
            aiTriggers!.InvokeTrigger(trigger);
        }
    }

    public override void OnStateExit(AiState? newState)
    {
        log.Add($"{label}.Exit({Describe(newState)})");
        if (raiseOnExit is { } trigger)
        {
            // Cleared before the trigger is raised, because raising it can run further transitions
            // before this call returns, and a second exit of this state must not raise it again.
            raiseOnExit = null;
            aiTriggers!.InvokeTrigger(trigger);
        }
    }

    public override void OnAiUpdate() => log.Add($"{label}.Update");

    public override void OnAiFixedUpdate() => log.Add($"{label}.FixedUpdate");

    /// <summary>
    /// Gives "none" for no state and also for a state of another type.
    /// </summary>
    private static string Describe(AiState? state) => state is RecordingState recording ? recording.label : "none";
}

[Collection("Engine")]
public sealed class AiGraphTests : IDisposable
{
    /// <summary>
    /// Stands first because field initialisers run from top to bottom, and the scene object below
    /// needs a running engine.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    private readonly SceneObject _unit = new("Unit");
    private readonly AiTriggers _bus;
    private readonly AiStateAny _any;
    private readonly AiStatePrevious _previous;
    private readonly AiGraph _graph;
    private readonly RecordingState _a;
    private readonly RecordingState _b;
    private readonly RecordingState _c;

    public AiGraphTests()
    {
        _bus = _unit.AddComponent<AiTriggers>();
        _any = _unit.AddComponent<AiStateAny>();
        _previous = _unit.AddComponent<AiStatePrevious>();
        _a = State("A");
        _b = State("B");
        _c = State("C");
        _graph = _unit.AddComponent<AiGraph>();
        // The any-state node holds the way in, AiEnabled to A. Its Die leads to C, so a test can
        // tell it apart from a state's own Die transition.
        Node(_any, (AiTriggerType.AiEnabled, _a), (AiTriggerType.Die, _c));
    }

    /// <summary>
    /// Each row runs its triggers in order on a freshly enabled graph that starts in A. In
    /// "TakeDamage MagnetStart MagnetEnd" the graph goes from A to B, back to its previous state A,
    /// and then from A to the state before that, B.
    /// </summary>
    public static TheoryData<string, string, string> Routes => new()
    {
        // From A: the triggers raised, then the state the graph is in ("none" for no state).
        { "A: TakeDamage → B", "TakeDamage", "B" },
        { "an unknown trigger is dropped", "RopeEnd", "A" },
        { "the own node beats the any-state node on Die", "Die", "B" },
        { "from B, Die comes from the any-state node", "TakeDamage Die", "C" },
        { "a transition to the state itself is no change", "RangeEnter", "A" },
        { "back to the previous state, and to the one before that", "TakeDamage MagnetStart MagnetEnd", "B" },
        { "switched-off transitions ignore every trigger but the switch", "TransitionsDisable TakeDamage", "A" },
        { "switched on again they work", "TransitionsDisable TakeDamage TransitionsEnable TakeDamage", "B" },
        { "the previous state of the first state is none", "MagnetEnd", "none" },
        { "with no current state only the any-state node applies", "MagnetEnd TakeDamage Die", "C" },
    };

    /// <summary>
    /// Wires A and B so that each rule gives a different end state: A's own Die leads to B while
    /// the any-state node's leads to C. The route text only names the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Triggers_move_the_graph_along_its_transitions(string route, string triggers, string expected)
    {
        Assert.NotNull(route);
        Node(_a, (AiTriggerType.TakeDamage, _b), (AiTriggerType.Die, _b), (AiTriggerType.RangeEnter, _a), (AiTriggerType.MagnetEnd, _previous));
        Node(_b, (AiTriggerType.MagnetStart, _previous));
        _graph.Enable();
        foreach (var trigger in triggers.Split(' '))
        {
            // A misspelt trigger name in a row makes the parse throw, so it cannot pass for a
            // trigger the graph ignored.
            _bus.InvokeTrigger(Enum.Parse<AiTriggerType>(trigger));
        }

        Assert.Equal(expected, (_graph.CurrentState as RecordingState)?.label ?? "none");
    }

    [Fact]
    public void Enabling_sets_up_every_state_then_enters_the_first_and_only_then_listens()
    {
        // A trigger raised from the first state's entry finds the graph not yet listening.
        _a.raiseOnEnter = AiTriggerType.TakeDamage;
        Node(_a, (AiTriggerType.TakeDamage, _b));

        _graph.Enable();

        // Setup follows the order in which the states were added to the unit, not the nodes, which
        // name C before B. There is no exit of A, so the trigger raised in its entry was not acted
        // on.
        Assert.Equal(["A.Init", "B.Init", "C.Init", "A.Enter(none)"], _log);
        Assert.Same(_a, _graph.CurrentState);
        Assert.Same(_bus, _a.aiTriggers);
        Assert.True(_graph.AiEnabled);
    }

    /// <summary>
    /// Die has a transition in the any-state node, so a graph that still listened after the disable
    /// would end in C.
    /// </summary>
    [Fact]
    public void Triggers_before_the_first_enable_or_after_a_disable_change_nothing()
    {
        _bus.InvokeTrigger(AiTriggerType.TransitionsEnable);
        // Called on the graph directly as well, so the test does not rest on the bus alone.
        _graph.OnTrigger(AiTriggerType.AiEnabled);
        Assert.Null(_graph.CurrentState);
        Assert.Empty(_log);

        _graph.Enable();
        _graph.Disable();
        _bus.InvokeTrigger(AiTriggerType.Die);
        Assert.Null(_graph.CurrentState);
        Assert.False(_graph.AiEnabled);
    }

    /// <summary>
    /// Goes from A to B and back through the previous-state marker. Each exit is told the state
    /// that follows and each entry the state before.
    /// </summary>
    [Fact]
    public void Exit_runs_before_entry_and_both_see_the_new_fields()
    {
        Node(_a, (AiTriggerType.TakeDamage, _b));
        Node(_b, (AiTriggerType.MagnetStart, _previous));
        _graph.Enable();
        _log.Clear();

        _bus.InvokeTrigger(AiTriggerType.TakeDamage);
        _bus.InvokeTrigger(AiTriggerType.MagnetStart);

        Assert.Equal(["A.Exit(B)", "B.Enter(A)", "B.Exit(A)", "A.Enter(B)"], _log);
        // After the way back the last state is B, the state really left, and not the marker the
        // transition pointed to.
        Assert.Same(_b, _graph.lastState);
    }

    /// <summary>
    /// A change made from inside an exit wins, and the outer change does not carry on with its
    /// entry. B is therefore exited without ever having been entered.
    /// </summary>
    [Fact]
    public void A_trigger_raised_in_an_exit_has_the_last_word_over_the_change_that_called_it()
    {
        Node(_a, (AiTriggerType.TakeDamage, _b));
        Node(_b, (AiTriggerType.RopeStart, _c));
        _graph.Enable();
        _log.Clear();

        // Leaving A for B, A's exit raises a trigger that, B being current by then, leads on to C.
        _a.raiseOnExit = AiTriggerType.RopeStart;
        _bus.InvokeTrigger(AiTriggerType.TakeDamage);

        Assert.Same(_c, _graph.CurrentState);
        Assert.Equal(["A.Exit(B)", "B.Exit(C)", "C.Enter(B)"], _log);
    }

    /// <summary>
    /// The AiDisabled transition still runs in full, from B to C, before the states are taken down.
    /// C then gets its Deinit but no Exit, so cleanup that must happen on a disable cannot rely on
    /// Exit alone.
    /// </summary>
    [Fact]
    public void Disabling_runs_the_disabled_transition_then_takes_every_state_down_without_a_last_exit()
    {
        Node(_a, (AiTriggerType.TakeDamage, _b));
        Node(_b, (AiTriggerType.AiDisabled, _c));
        _graph.Enable();
        _bus.InvokeTrigger(AiTriggerType.TakeDamage);
        _log.Clear();

        _graph.Disable();

        Assert.Equal(["B.Exit(C)", "C.Enter(B)", "A.Deinit", "B.Deinit", "C.Deinit"], _log);
        Assert.Null(_graph.CurrentState);
        Assert.Null(_graph.lastState);
    }

    /// <summary>
    /// Checks only that both kinds of call arrive, not how many, since frames and physics steps
    /// need not match one to one.
    /// </summary>
    [Fact]
    public void The_current_state_gets_the_frame_and_physics_calls_while_the_graph_is_on()
    {
        _graph.Enable();
        _host.Step(3);
        Assert.Contains("A.Update", _log);
        Assert.Contains("A.FixedUpdate", _log);

        _graph.Disable();
        // Cleared after the disable, so its own Exit or Deinit entries do not count as later
        // calls.
        _log.Clear();
        _host.Step(3);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Covers the agent's hand-over between two graphs: the old one runs its AiDisabled transition
    /// and is taken down before the new one is set up.
    /// </summary>
    [Fact]
    public void An_agent_enables_its_graph_on_creation_and_switches_it_off_before_running_another()
    {
        Node(_a, (AiTriggerType.AiDisabled, _b));
        var agent = _unit.AddComponent<AiAgent>();
        Assert.True(_graph.AiEnabled);
        Assert.Same(_graph, agent.currentAiGraph);

        var other = new SceneObject("Other");
        other.AddComponent<AiTriggers>();
        var any = other.AddComponent<AiStateAny>();
        var x = other.AddComponent<RecordingState>();
        x.label = "X";
        x.log = _log;
        var graph = other.AddComponent<AiGraph>();
        graph.aiNodes.Add(new AiGraph.AiNode { state = any, transitions = [new AiGraph.AiTransition { trigger = AiTriggerType.AiEnabled, state = x }] });
        _log.Clear();

        agent.Enable(graph);
        // The second call is deliberate: X.Init appears only once in the log, so enabling the
        // graph that already runs changes nothing.
        agent.Enable(graph);

        Assert.Equal(["A.Exit(B)", "B.Enter(A)", "A.Deinit", "B.Deinit", "C.Deinit", "X.Init", "X.Enter(none)"], _log);
        Assert.False(_graph.AiEnabled);
        Assert.Same(graph, agent.currentAiGraph);
        agent.Disable();
        Assert.False(graph.AiEnabled);
        // Disabling stops the graph but the agent keeps its reference to it.
        Assert.Same(graph, agent.currentAiGraph);
    }

    /// <summary>
    /// The numeric value of each of these enum members must equal the hash of its name, so renaming
    /// or renumbering one alone breaks the match.
    /// </summary>
    [Theory]
    [InlineData(AiTriggerType.TakeDamage, "TakeDamage")]
    [InlineData(AiTriggerType.Die, "Die")]
    [InlineData(AiTriggerType.MagnetStart, "MagnetStart")]
    [InlineData(AiTriggerType.MagnetEnd, "MagnetEnd")]
    [InlineData(AiTriggerType.RopeStart, "RopeStart")]
    [InlineData(AiTriggerType.RopeEnd, "RopeEnd")]
    public void Game_triggers_carry_the_name_hash_of_their_names(AiTriggerType trigger, string name)
        => Assert.Equal((int)trigger, NameHash.Of(name));

    public void Dispose() => _host.Dispose();

    private RecordingState State(string label)
    {
        var state = _unit.AddComponent<RecordingState>();
        state.label = label;
        state.log = _log;
        return state;
    }

    /// <summary>
    /// Adds a new node on every call, with its transitions in the order given. Call it once per
    /// state, since a second call does not extend the first node.
    /// </summary>
    private void Node(AiState state, params (AiTriggerType Trigger, AiState Target)[] transitions)
    {
        var node = new AiGraph.AiNode { state = state };
        foreach (var (trigger, target) in transitions)
        {
            node.transitions.Add(new AiGraph.AiTransition { trigger = trigger, state = target });
        }

        _graph.aiNodes.Add(node);
    }
}
