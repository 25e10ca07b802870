namespace Skyherd.Engine.Input;

/// <summary>The keyboard keys the engine reads. Hosts map their device's keys onto these.</summary>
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
    M,
    N,
}
