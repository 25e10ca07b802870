using System.Numerics;

namespace Skyherd.Engine.Input;

/// <summary>
/// A host's input device, sampled by <see cref="InputState"/> once per frame at the frame start. A source that
/// polls a device does so inside <see cref="ReadEvents"/>, so what it reports is as fresh as the frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Appends the pointer and key events since the last call to <paramref name="events"/>, oldest first.</summary>
    void ReadEvents(List<InputEvent> events);

    /// <summary>The gamepad's left stick now: x right, y up, each axis in -1..1; zero without a gamepad.</summary>
    Vector2 LeftStick { get; }
}
