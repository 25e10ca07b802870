namespace Skyherd.Bots;

/// <summary>The device a <see cref="Bot"/> steers with. End screens are always tapped with the pointer.</summary>
public enum BotDevice
{
    /// <summary>A finger dragging the on-screen stick.</summary>
    Pointer,

    /// <summary>The arrow keys, eight directions at full deflection.</summary>
    Keys,

    /// <summary>The gamepad's left stick.</summary>
    Gamepad,
}
