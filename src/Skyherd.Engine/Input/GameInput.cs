using System.Numerics;

namespace Skyherd.Engine.Input;

/// <summary>The running engine's input (<see cref="InputState"/>) as of the current frame, for components.</summary>
public static class GameInput
{
    private static InputState State => GameEngine.Require().Input;

    /// <inheritdoc cref="InputState.Pointer"/>
    public static Pointer Pointer => State.Pointer;

    /// <inheritdoc cref="InputState.Keyboard"/>
    public static Keyboard Keyboard => State.Keyboard;

    /// <inheritdoc cref="InputState.LeftStick"/>
    public static Vector2 LeftStick => State.LeftStick;
}
