using System.Numerics;
using Raylib_cs;
using Skyherd.Engine.Input;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The window's devices as the engine's input: the left mouse button or the first touch is the one pointer,
/// the engine's keys (<see cref="Key"/>) are reported as they change and as the editing keys auto-repeat, typed
/// characters are reported as the keyboard layout produced them, and the first gamepad's left stick is the stick
/// (raylib's y grows downwards; the engine's grows upwards). Raylib polls its devices when a frame is presented,
/// so each read reports what happened up to the last presented frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Device, Key Engine)[] Keys =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.N, Key.N), (KeyboardKey.M, Key.M),
    ];

    private bool _pointerHeld;

    private static bool AnyDown(Key key)
    {
        foreach (var (device, mapped) in Keys)
        {
            if (mapped == key && IsKeyDown(device))
            {
                return true;
            }
        }

        return false;
    }
    private Vector2 _lastPosition = new(float.NaN);

    /// <inheritdoc />
    public Vector2 LeftStick
    {
        get
        {
            if (!IsGamepadAvailable(0))
            {
                return Vector2.Zero;
            }

            return new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
    }

    /// <inheritdoc />
    public void ReadEvents(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var touching = GetTouchPointCount() > 0;
        var held = IsMouseButtonDown(MouseButton.Left) || touching;
        var position = touching ? GetTouchPosition(0) : GetMousePosition();
        if (position != _lastPosition)
        {
            _lastPosition = position;
            events.Add(InputEvent.PointerMove(position));
        }

        if (held != _pointerHeld)
        {
            _pointerHeld = held;
            events.Add(held ? InputEvent.PointerDown(position) : InputEvent.PointerUp(position));
        }

        foreach (var (device, key) in Keys)
        {
            if (IsKeyPressed(device))
            {
                events.Add(InputEvent.KeyDown(key));
            }
            else if (IsKeyReleased(device))
            {
                // Two device keys share one engine key (both shifts, both enters): it is up when neither is down.
                if (!AnyDown(key))
                {
                    events.Add(InputEvent.KeyUp(key));
                }
            }
            else if (IsKeyPressedRepeat(device))
            {
                events.Add(InputEvent.KeyRepeat(key));
            }
        }

        // Raylib queues typed characters as code points; the engine's text is UTF-16.
        for (var codePoint = GetCharPressed(); codePoint > 0; codePoint = GetCharPressed())
        {
            if (codePoint < 0x10000)
            {
                events.Add(InputEvent.Text((char)codePoint));
            }
            else if (codePoint <= 0x10FFFF)
            {
                var offset = codePoint - 0x10000;
                events.Add(InputEvent.Text((char)(0xD800 + (offset >> 10))));
                events.Add(InputEvent.Text((char)(0xDC00 + (offset & 0x3FF))));
            }
        }
    }
}
