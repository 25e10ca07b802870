using System.Numerics;

namespace Skyherd.Engine.Input;

/// <summary>One pointer, key or text happening reported by an <see cref="IInputSource"/>, in screen pixels (origin top-left).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key)
{
    /// <summary>The typed character of a <see cref="InputEventKind.Character"/> event; '\0' for other kinds.</summary>
    public char Character { get; init; }

    /// <summary>The pointer went down at <paramref name="position"/>.</summary>
    public static InputEvent PointerDown(Vector2 position) => new(InputEventKind.PointerDown, position, Key.None);

    /// <summary>The pointer moved to <paramref name="position"/>.</summary>
    public static InputEvent PointerMove(Vector2 position) => new(InputEventKind.PointerMove, position, Key.None);

    /// <summary>The pointer went up at <paramref name="position"/>.</summary>
    public static InputEvent PointerUp(Vector2 position) => new(InputEventKind.PointerUp, position, Key.None);

    /// <summary><paramref name="key"/> went down.</summary>
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, default, key);

    /// <summary><paramref name="key"/> went up.</summary>
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, default, key);

    /// <summary><paramref name="key"/>, held, repeated.</summary>
    public static InputEvent KeyRepeat(Key key) => new(InputEventKind.KeyRepeat, default, key);

    /// <summary><paramref name="character"/> was typed.</summary>
    public static InputEvent Text(char character) => new(InputEventKind.Character, default, Key.None) { Character = character };
}
