namespace Skyherd.Engine.Input;

/// <summary>
/// The keyboard keys the engine reads. Hosts map their device's keys onto these. Values are stored in recordings
/// by name, so new keys go at the end.
/// </summary>
public enum Key
{
    None = 0,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Space,
    Escape,
    F12,

    /// <summary>Opens the design tools of a development build.</summary>
    F1,
    Backspace,
    Delete,
    Enter,
    Home,
    End,

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>Switches the sound effects on and off in the game.</summary>
    N,

    /// <summary>Switches the music on and off in the game.</summary>
    M,
}
