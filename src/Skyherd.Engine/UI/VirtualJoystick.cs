using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.UI;

/// <summary>
/// An on-screen stick: two axes in -1..1 (<see cref="Horizontal"/> right, <see cref="Vertical"/> up on screen)
/// from a drag measured from where the pointer went down, plus press and release notifications.
/// <para>
/// Sources: the pointer (a press that starts inside <see cref="region"/>), the arrow and WASD keys, and the
/// gamepad's left stick. Each counts as the finger on the stick while it is used: the pointer while held, a key
/// while any of the eight is held, the gamepad stick while deflected past the dead zone. <see cref="OnPointerDown"/>
/// is raised when the first source starts and <see cref="OnPointerUp"/> when the last one stops; while several
/// are in use the pointer drives the axes, then the keys, then the gamepad. Released, the axes are zero.
/// </para>
/// <para>
/// The stick reads the input right after it is sampled at the frame start, so the frame's every step, physics
/// steps included, sees this frame's axes. With <see cref="usePointer"/> off it ignores the pointer, and a UI
/// control that owns the stick feeds it with <see cref="PressAt"/>, <see cref="DragTo"/> and <see cref="Release"/>.
/// </para>
/// <para>
/// On a canvas (an object with a <see cref="RectTransform"/> below a <see cref="Canvas"/>) the stick is a UI control: its
/// rectangle is where a press starts it (in place of <see cref="region"/>), the canvas hands it the pointer only when
/// the press lands on it and not on an element drawn over it, and it floats: <see cref="IsVisible"/> while the
/// finger is down, its base at the press point and its knob deflected by the drag (<see cref="BasePosition"/>,
/// <see cref="KnobPosition"/>, in canvas units).
/// </para>
/// </summary>
public sealed class VirtualJoystick : Component, IPointerHandler
{
    /// <summary>Pixels of drag from the press point that give full deflection (the handle's travel).</summary>
    public float handleRange = 120f;

    /// <summary>Deflections shorter than this (0..1 of full) read as zero; longer ones are kept as they are.</summary>
    public float deadZone = 0.05f;

    /// <summary>Where on the screen a press starts the stick; empty (the default) is the whole screen.</summary>
    public ScreenRect region;

    /// <summary>When true the stick follows the engine's pointer itself (off a canvas only).</summary>
    public bool usePointer = true;

    /// <summary>Radius of the drawn base, in canvas units.</summary>
    public float baseRadius = 110f;

    /// <summary>Radius of the drawn knob, in canvas units.</summary>
    public float knobRadius = 48f;

    public UiColor baseColor = new(1f, 1f, 1f, 0.25f);

    public UiColor knobColor = new(1f, 1f, 1f, 0.6f);

    private Canvas? _canvas;

    private InputState? _input;
    private bool _pointerActive;
    private Vector2 _origin;
    private Vector2 _pointerAxes;
    private bool _keysHeld;
    private Vector2 _keyAxes;
    private bool _stickDeflected;
    private Vector2 _stickAxes;

    /// <summary>Raised when the stick starts being used (finger down, first key, stick deflected), after the axes are set.</summary>
    public event Action? OnPointerDown;

    /// <summary>Raised when the stick stops being used; the axes read zero by then.</summary>
    public event Action? OnPointerUp;

    /// <summary>Deflection right (positive) or left, -1..1.</summary>
    public float Horizontal => Direction.X;

    /// <summary>Deflection up the screen (positive) or down, -1..1.</summary>
    public float Vertical => Direction.Y;

    /// <summary>Both axes; its length is at most 1.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>True while the stick is in use, between <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/>.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Where the pointer went down for the current drag, in screen pixels (where a floating stick is drawn).</summary>
    public Vector2 Origin => _origin;

    /// <summary>True while a finger drives the floating stick on a canvas: a renderer draws it then.</summary>
    public bool IsVisible => _pointerActive && _canvas is not null;

    /// <summary>The base's centre in canvas units (the press point); meaningful while <see cref="IsVisible"/>.</summary>
    public Vector2 BasePosition => _origin / CanvasScale;

    /// <summary>
    /// The knob's centre in canvas units: the base moved by the deflection times <see cref="baseRadius"/>, so a full
    /// deflection puts the knob on the base's rim whatever the canvas scale (the drag itself is measured in pixels).
    /// </summary>
    public Vector2 KnobPosition => BasePosition + (new Vector2(Direction.X, -Direction.Y) * baseRadius);

    private float CanvasScale => _canvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;

    /// <summary>Starts a pointer drag at <paramref name="screenPosition"/> (ignored while one is under way).</summary>
    public void PressAt(Vector2 screenPosition)
    {
        if (_pointerActive)
        {
            return;
        }

        _pointerActive = true;
        _origin = screenPosition;
        _pointerAxes = Vector2.Zero;
        Refresh();
    }

    /// <summary>Moves the drag to <paramref name="screenPosition"/>; the axes follow.</summary>
    public void DragTo(Vector2 screenPosition)
    {
        if (!_pointerActive)
        {
            return;
        }

        var range = handleRange > 0 ? handleRange : 1f;
        var offset = screenPosition - _origin;

        // Screen y grows downwards; the stick's vertical axis grows upwards.
        _pointerAxes = Shape(new Vector2(offset.X, -offset.Y) / range);
        Refresh();
    }

    /// <summary>Ends the pointer drag.</summary>
    public void Release()
    {
        if (!_pointerActive)
        {
            return;
        }

        _pointerActive = false;
        _pointerAxes = Vector2.Zero;
        Refresh();
    }

    void IPointerHandler.OnPointerPress(Vector2 screenPosition) => PressAt(screenPosition);

    void IPointerHandler.OnPointerDrag(Vector2 screenPosition) => DragTo(screenPosition);

    void IPointerHandler.OnPointerRelease(Vector2 screenPosition, bool over) => Release();

    /// <summary>The floating stick's base and knob, while a finger drives it.</summary>
    internal void Emit(List<UiDrawItem> items, Canvas canvas, float alpha)
    {
        if (!_pointerActive)
        {
            return;
        }

        // The drag is measured in pixels but the stick is drawn in canvas units: a full deflection puts the knob on
        // the base's rim at every screen size, whatever the handle's range in pixels.
        var scale = canvas.ScaleFactor;
        var basePixels = _origin;
        var knobPixels = _origin + (new Vector2(Direction.X, -Direction.Y) * (baseRadius * scale));
        var b = baseRadius * scale;
        var k = knobRadius * scale;
        items.Add(new UiDrawItem(UiDrawKind.JoystickBase, new UiRect(basePixels.X - b, basePixels.Y - b, 2f * b, 2f * b), baseColor.WithAlphaScaled(alpha), this));
        items.Add(new UiDrawItem(UiDrawKind.JoystickKnob, new UiRect(knobPixels.X - k, knobPixels.Y - k, 2f * k, 2f * k), knobColor.WithAlphaScaled(alpha), this));
    }

    protected internal override void OnEnable()
    {
        _canvas = FindCanvas();
        _input = GameEngine.Require().Input;
        _input.Sampled += OnInputSampled;
    }

    protected internal override void OnDisable()
    {
        if (_input is not null)
        {
            _input.Sampled -= OnInputSampled;
            _input = null;
        }

        // A stick that goes away lets go, so listeners see every press end.
        _pointerActive = false;
        _keysHeld = false;
        _stickDeflected = false;
        _pointerAxes = _keyAxes = _stickAxes = Vector2.Zero;
        Refresh();
    }

    private void OnInputSampled()
    {
        var input = _input!;
        // On a canvas the canvas hands over the pointer (so a press on a button never reaches the stick). An
        // element built in code may get its rectangle after the stick: look again until one is found.
        _canvas ??= FindCanvas();
        if (usePointer && _canvas is null)
        {
            var pointer = input.Pointer;
            if (_pointerActive)
            {
                if (pointer.IsHeld)
                {
                    DragTo(pointer.Position);
                }
                else
                {
                    Release();
                }
            }
            else if (pointer.IsDown && (region.IsEmpty || region.Contains(pointer.DownPosition)))
            {
                PressAt(pointer.DownPosition);
                DragTo(pointer.Position);
            }
        }

        var keys = input.Keyboard;
        var right = keys.IsHeld(Key.Right) || keys.IsHeld(Key.D);
        var left = keys.IsHeld(Key.Left) || keys.IsHeld(Key.A);
        var up = keys.IsHeld(Key.Up) || keys.IsHeld(Key.W);
        var down = keys.IsHeld(Key.Down) || keys.IsHeld(Key.S);
        _keysHeld = right || left || up || down;
        _keyAxes = ClampLength(new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f)));

        _stickAxes = Shape(input.LeftStick);
        _stickDeflected = _stickAxes != Vector2.Zero;
        Refresh();
    }

    private Canvas? FindCanvas() => GetComponent<RectTransform>() is not null ? GetComponentInParent<Canvas>() : null;

    /// <summary>Clamps to the unit circle and applies the dead zone.</summary>
    private Vector2 Shape(Vector2 axes)
    {
        axes = ClampLength(axes);
        return axes.Length() < deadZone ? Vector2.Zero : axes;
    }

    private static Vector2 ClampLength(Vector2 axes)
    {
        var length = axes.Length();
        return length > 1f ? axes / length : axes;
    }

    private void Refresh()
    {
        Direction = _pointerActive ? _pointerAxes : _keysHeld ? _keyAxes : _stickAxes;
        var pressed = _pointerActive || _keysHeld || _stickDeflected;
        if (pressed == IsPressed)
        {
            return;
        }

        IsPressed = pressed;
        Raise(pressed ? OnPointerDown : OnPointerUp);
    }

    private void Raise(Action? listeners)
    {
        if (listeners is null)
        {
            return;
        }

        // Each listener runs even when one before it throws; a press happens rarely enough to afford the list.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"A listener of the joystick on '{Name}' failed");
            }
        }
    }
}
