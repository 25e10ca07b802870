using System.Numerics;

namespace Skyherd.Engine.Input;

/// <summary>
/// Input injected by code (tests, bots, replays) for the headless host: pointer, keys, typed text and the stick. Each call queues an event that the engine
/// applies at the next frame start, so "went down this frame" is exact: a press injected between frames is
/// <see cref="Pointer.IsDown"/> in the next frame. The stick holds its value until set again.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly List<InputEvent> _queue = [];
    private Vector2 _position;

    /// <inheritdoc />
    public Vector2 LeftStick { get; private set; }

    /// <summary>Puts the pointer down at (<paramref name="x"/>, <paramref name="y"/>) screen pixels.</summary>
    public void PointerDown(float x, float y) => Queue(InputEvent.PointerDown(_position = new Vector2(x, y)));

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void PointerMove(float x, float y) => Queue(InputEvent.PointerMove(_position = new Vector2(x, y)));

    /// <summary>Lifts the pointer where it was last put or moved.</summary>
    public void PointerUp() => Queue(InputEvent.PointerUp(_position));

    /// <summary>Lifts the pointer at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void PointerUp(float x, float y) => Queue(InputEvent.PointerUp(_position = new Vector2(x, y)));

    /// <summary>Presses <paramref name="key"/>.</summary>
    public void KeyDown(Key key) => Queue(InputEvent.KeyDown(key));

    /// <summary>Releases <paramref name="key"/>.</summary>
    public void KeyUp(Key key) => Queue(InputEvent.KeyUp(key));

    /// <summary>A held key's auto-repeat (text editing acts on it again).</summary>
    public void KeyRepeat(Key key) => Queue(InputEvent.KeyRepeat(key));

    /// <summary>Presses <paramref name="key"/> and lets it go again in the next frame.</summary>
    public void Press(Key key)
    {
        Queue(InputEvent.KeyDown(key));
        Queue(InputEvent.KeyUp(key));
    }

    /// <summary>Types <paramref name="text"/>, one character event per UTF-16 unit, all in the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            Queue(InputEvent.Text(c));
        }
    }

    /// <summary>Sets the gamepad's left stick (x right, y up); it reads so from the next frame start on.</summary>
    public void SetStick(float x, float y) => LeftStick = new Vector2(x, y);

    /// <inheritdoc />
    public void ReadEvents(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.AddRange(_queue);
        _queue.Clear();
    }

    private void Queue(InputEvent e) => _queue.Add(e);
}
