using System.Numerics;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Input;

/// <summary>
/// The input of one engine as of the current frame: pointer, keys, gamepad stick and the screen size. It samples
/// its <see cref="Source"/> once per frame when the frame starts, before any component step, so every component
/// of a frame sees the same input. Events are applied in order, with at most one change of the pointer and of each
/// key per frame: an event that would change the pointer or a key a second time waits for the next frame, and so
/// do all events after it. Sampling allocates nothing once the event buffer has grown. Main thread only.
/// </summary>
public sealed class InputState
{
    /// <summary>The screen width, in pixels, until a host sets one (a portrait phone screen).</summary>
    public const int DefaultScreenWidth = 540;

    /// <summary>The screen height, in pixels, until a host sets one.</summary>
    public const int DefaultScreenHeight = 960;

    private readonly List<InputEvent> _pending = [];
    private readonly List<TextStroke> _typing = [];
    private IInputSource? _source;

    internal InputState(GameEngine engine) => engine.FrameStarting += Sample;

    /// <summary>Raised right after each frame's sampling, before any component step (controls read input here).</summary>
    public event Action? Sampled;

    /// <summary>The host's device; null reads no events and a centred stick. Changing it drops events not yet applied.</summary>
    public IInputSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            _pending.Clear();
        }
    }

    /// <summary>The pointer as of the current frame (the same instance for the engine's life).</summary>
    public Pointer Pointer { get; } = new();

    /// <summary>The keys as of the current frame (the same instance for the engine's life).</summary>
    public Keyboard Keyboard { get; } = new();

    /// <summary>The gamepad's left stick: x right, y up, each axis in -1..1.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>
    /// This frame's typing in the order it happened: characters, and editing keys as they went down or repeated.
    /// A text field with the focus takes it; nothing else needs to read it.
    /// </summary>
    public IReadOnlyList<TextStroke> Typing => _typing;

    /// <summary>Runs right after sampling, before <see cref="Sampled"/>: the UI's text field takes its keys here.</summary>
    internal Action? TextRouter { get; set; }

    /// <summary>The screen (or window) width in pixels.</summary>
    public int ScreenWidth { get; private set; } = DefaultScreenWidth;

    /// <summary>The screen (or window) height in pixels.</summary>
    public int ScreenHeight { get; private set; } = DefaultScreenHeight;

    /// <summary>Sets the screen size in pixels (hosts call this when the window changes).</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    internal void Sample()
    {
        Pointer.IsDown = false;
        Pointer.IsUp = false;
        Keyboard.BeginFrame();
        _typing.Clear();
        if (_source is not null)
        {
            try
            {
                _source.ReadEvents(_pending);
                LeftStick = ClampAxes(_source.LeftStick);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "The input source failed");
            }

            ApplyPending();
        }
        else
        {
            LeftStick = Vector2.Zero;
        }

        try
        {
            TextRouter?.Invoke();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Text input failed");
        }

        try
        {
            Sampled?.Invoke();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "An input listener failed");
        }
    }

    private void ApplyPending()
    {
        var pointerChanged = false;
        var keysChanged = 0UL;
        var applied = 0;
        while (applied < _pending.Count && Apply(_pending[applied], ref pointerChanged, ref keysChanged))
        {
            applied++;
        }

        _pending.RemoveRange(0, applied);
    }

    /// <summary>Applies one event; false when it must wait for the next frame.</summary>
    private bool Apply(InputEvent e, ref bool pointerChanged, ref ulong keysChanged)
    {
        var pointer = Pointer;
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                pointer.Position = e.Position;
                return true;
            case InputEventKind.PointerDown:
            case InputEventKind.PointerUp:
            {
                var down = e.Kind == InputEventKind.PointerDown;
                if (pointer.IsHeld == down)
                {
                    // No change (a repeated report): only the position counts.
                    pointer.Position = e.Position;
                    return true;
                }

                if (pointerChanged)
                {
                    return false;
                }

                pointerChanged = true;
                pointer.IsHeld = down;
                pointer.IsDown = down;
                pointer.IsUp = !down;
                pointer.Position = e.Position;
                if (down)
                {
                    pointer.DownPosition = e.Position;
                }

                return true;
            }

            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
            {
                var bit = Keyboard.Bit(e.Key);
                var down = e.Kind == InputEventKind.KeyDown;
                if (bit == 0 || ((Keyboard.Held & bit) != 0) == down)
                {
                    return true;
                }

                if ((keysChanged & bit) != 0)
                {
                    return false;
                }

                keysChanged |= bit;
                if (down)
                {
                    Keyboard.Press(bit);
                    if (TextStroke.IsEditingKey(e.Key))
                    {
                        _typing.Add(new TextStroke('\0', e.Key));
                    }
                }
                else
                {
                    Keyboard.Release(bit);
                }

                return true;
            }

            case InputEventKind.KeyRepeat:
                if (TextStroke.IsEditingKey(e.Key))
                {
                    _typing.Add(new TextStroke('\0', e.Key));
                }

                return true;
            case InputEventKind.Character:
                if (e.Character != '\0')
                {
                    _typing.Add(new TextStroke(e.Character, Key.None));
                }

                return true;
            default:
                return true;
        }
    }

    private static Vector2 ClampAxes(Vector2 stick)
        => new(float.IsFinite(stick.X) ? Math.Clamp(stick.X, -1f, 1f) : 0f, float.IsFinite(stick.Y) ? Math.Clamp(stick.Y, -1f, 1f) : 0f);
}
