namespace Skyherd.Engine.Input;

/// <summary>
/// The keys as of the current frame. As for the pointer, a frame sees at most one change of each key: a key
/// pressed and released inside one frame is down in that frame and up in the next. While a text field has the
/// keyboard (<see cref="IsCaptured"/>) every key reads as up, so typing steers nothing and pauses nothing.
/// </summary>
public sealed class Keyboard
{
    private ulong _held;
    private ulong _down;
    private ulong _up;

    internal Keyboard()
    {
    }

    /// <summary>True while a text field takes the keys: every query then reads as up.</summary>
    public bool IsCaptured { get; internal set; }

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool IsDown(Key key) => !IsCaptured && (_down & Bit(key)) != 0;

    /// <summary>True while <paramref name="key"/> is down, including the frame it went down.</summary>
    public bool IsHeld(Key key) => !IsCaptured && (_held & Bit(key)) != 0;

    /// <summary>True in the frame <paramref name="key"/> went up.</summary>
    public bool IsUp(Key key) => !IsCaptured && (_up & Bit(key)) != 0;

    internal static ulong Bit(Key key) => key is > Key.None and <= Key.M ? 1UL << (int)key : 0;

    /// <summary>The device state whatever the capture (the text field itself reads shift here).</summary>
    internal bool IsHeldRaw(Key key) => (_held & Bit(key)) != 0;

    /// <summary>Takes <paramref name="key"/>'s press of this frame away from everyone who reads after.</summary>
    internal void Consume(Key key) => _down &= ~Bit(key);

    internal ulong Held => _held;

    internal void BeginFrame()
    {
        _down = 0;
        _up = 0;
    }

    internal void Press(ulong bit)
    {
        _held |= bit;
        _down |= bit;
    }

    internal void Release(ulong bit)
    {
        _held &= ~bit;
        _up |= bit;
    }

    internal void ReleaseAll()
    {
        _up |= _held;
        _held = 0;
    }
}
