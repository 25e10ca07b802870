namespace Skyherd.Engine.Input;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>The pointer (mouse button 0 or the first touch) went down at the position.</summary>
    PointerDown,

    /// <summary>The pointer moved to the position (held or hovering).</summary>
    PointerMove,

    /// <summary>The pointer went up at the position.</summary>
    PointerUp,

    /// <summary>The key went down.</summary>
    KeyDown,

    /// <summary>The key went up.</summary>
    KeyUp,

    /// <summary>A character was typed (<see cref="InputEvent.Character"/>), as the keyboard layout produced it.</summary>
    Character,

    /// <summary>A held key repeated (the device's auto-repeat): text editing acts on it again; key states do not change.</summary>
    KeyRepeat,
}
