namespace Kestrix.Systems.GlobalEvents;

/// <summary>
/// The events of the global event bus. None, ProgressLevelChanged and XPChanged have the fixed values 0, 1 and 2;
/// every other member's value is <see cref="Kestrix.Miscellaneous.NameHash.Of"/> of its name, and a new member
/// must follow that rule. Members are declared in ascending order of their values read as unsigned numbers, the
/// order in which the bus walks them.
/// </summary>
public enum GlobalEventType
{
    None = 0,
    ProgressLevelChanged = 1,
    XPChanged = 2,
    Victory = 272007032,
    LevelStart = 1108355140,
    ControlStart = 2042028067,
    Defeat = -2059348101,
}
