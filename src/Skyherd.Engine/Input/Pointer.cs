using System.Numerics;

namespace Skyherd.Engine.Input;

/// <summary>
/// The pointer as of the current frame: mouse button 0 or the first touch, which the engine treats alike.
/// Positions are screen pixels with the origin at the top-left corner, y growing downwards. A frame sees at most
/// one change of the pointer: a press and release inside one frame is a press in that frame and a release in the
/// next, so <see cref="IsDown"/> and <see cref="IsUp"/> are never true together.
/// </summary>
public sealed class Pointer
{
    internal Pointer()
    {
    }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>True while the pointer is down, including the frame it went down and not the frame it went up.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>True in the frame the pointer went up.</summary>
    public bool IsUp { get; internal set; }

    /// <summary>Where the pointer is (or was last seen).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down last.</summary>
    public Vector2 DownPosition { get; internal set; }
}
