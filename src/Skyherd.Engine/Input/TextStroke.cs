namespace Skyherd.Engine.Input;

/// <summary>
/// One step of typing in a frame: a typed character, or an editing key that went down or repeated (backspace,
/// delete, enter, escape, left, right, home, end). Exactly one of <see cref="Character"/> and <see cref="Key"/> is set.
/// </summary>
public readonly record struct TextStroke(char Character, Key Key)
{
    /// <summary>True for a typed character, false for an editing key.</summary>
    public bool IsCharacter => Key == Key.None;

    /// <summary>True for the keys that edit text.</summary>
    public static bool IsEditingKey(Key key)
        => key is Key.Backspace or Key.Delete or Key.Enter or Key.Escape or Key.Left or Key.Right or Key.Home or Key.End;
}
