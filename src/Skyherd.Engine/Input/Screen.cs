namespace Skyherd.Engine.Input;

/// <summary>The running engine's screen size in pixels (<see cref="InputState.SetScreenSize"/> changes it).</summary>
public static class Screen
{
    /// <inheritdoc cref="InputState.ScreenWidth"/>
    public static int Width => GameEngine.Require().Input.ScreenWidth;

    /// <inheritdoc cref="InputState.ScreenHeight"/>
    public static int Height => GameEngine.Require().Input.ScreenHeight;
}
