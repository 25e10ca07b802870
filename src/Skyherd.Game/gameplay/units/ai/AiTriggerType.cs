/// <summary>
/// The triggers of a unit's AI graph. The first seven are small numbers; each of the named game triggers carries
/// the name hash of its own name (<see cref="Kestrix.Miscellaneous.NameHash.Of"/>), and a new one must follow that rule.
/// </summary>
public enum AiTriggerType
{
    /// <summary>Raised by the graph itself when it is enabled.</summary>
    AiEnabled = 0,

    /// <summary>Raised by the graph itself when it is disabled.</summary>
    AiDisabled = 1,

    /// <summary>Switches the graph's transitions off (handled by the graph, never looked up as a transition).</summary>
    TransitionsDisable = 2,

    /// <summary>Switches the graph's transitions on again.</summary>
    TransitionsEnable = 3,

    /// <summary>A state has finished its work.</summary>
    AiStateExit = 4,

    /// <summary>A target entered a range observer's radar.</summary>
    RangeEnter = 5,

    /// <summary>A target left a range observer's radar.</summary>
    RangeExit = 6,

    TakeDamage = 633971176,

    Die = 339800032,

    MagnetStart = 1796992548,

    MagnetEnd = 1628891643,

    RopeStart = -271237746,

    RopeEnd = -1998984341,
}
