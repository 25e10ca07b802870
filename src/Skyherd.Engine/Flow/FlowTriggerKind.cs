namespace Skyherd.Engine.Flow;

/// <summary>
/// What makes a view node follow one of its connections. Values 0..4 are the engine's own; an extension registered
/// with <see cref="FlowTriggerExtensions.Register"/> adds its kind under a value of its own (5 and up), and designer
/// data names every kind by its name.
/// </summary>
public enum FlowTriggerKind
{
    /// <summary>A named button is clicked.</summary>
    ButtonClick = 0,

    /// <summary>A named button is double-clicked.</summary>
    ButtonDoubleClick = 1,

    /// <summary>A named button is long-pressed.</summary>
    ButtonLongClick = 2,

    /// <summary>A named flow event is sent (<see cref="FlowGraph.SendFlowEvent"/>).</summary>
    FlowEvent = 3,

    /// <summary>The node has been active for the connection's delay.</summary>
    TimeDelay = 4,
}
