using System.Numerics;
using Skyherd.Engine.Events;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.UI;

/// <summary>
/// A pressable control, named by <see cref="category"/> and <see cref="buttonName"/> so that a UI flow can react to it.
/// <list type="bullet">
/// <item>Click: the pointer goes down and up over the button, without a long click in between.</item>
/// <item>Double click: a click that follows the previous click within <see cref="doubleClickInterval"/> seconds of
/// real time; it is reported after that second click's own click, and the next click starts a new pair.</item>
/// <item>Long click: the pointer stays down for <see cref="longClickDuration"/> seconds (while the button is pressed);
/// reported once, in the frame the time is reached, and the release that follows is no click.</item>
/// </list>
/// Each is raised to this button's listeners, then to <see cref="AnyClicked"/>. A button that is not
/// <see cref="interactable"/> reports nothing.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    /// <summary>The group of the button's name ("General" unless set).</summary>
    public string category = "General";

    /// <summary>The button's name within its category.</summary>
    public string buttonName = "Unnamed";

    public bool interactable = true;

    /// <summary>Seconds within which a second click makes a double click.</summary>
    public float doubleClickInterval = 0.3f;

    /// <summary>Seconds the pointer must stay down for a long click.</summary>
    public float longClickDuration = 0.6f;

    /// <summary>Designer-bound reactions to a click.</summary>
    public EventList onClick = new();

    private bool _held;
    private bool _longClicked;
    private float _downTime;
    private float _lastClickTime = float.NegativeInfinity;

    static Button() => GameEngine.RegisterStaticReset(static () => AnyClicked = null);

    /// <summary>Raised for every button's clicks of every kind, after the button's own listeners (the UI flow listens here).</summary>
    public static event Action<Button, ButtonClickKind>? AnyClicked;

    public event Action? OnClick;

    public event Action? OnDoubleClick;

    public event Action? OnLongClick;

    /// <summary>True while the pointer that went down on the button is held.</summary>
    public bool IsPressed => _held;

    /// <summary>Reports a click as if the pointer had clicked the button (tools, keyboard shortcuts).</summary>
    public void Click()
    {
        if (!interactable)
        {
            return;
        }

        var now = Skyherd.Engine.Time.UnscaledTime;
        var isDouble = now - _lastClickTime <= doubleClickInterval;
        _lastClickTime = isDouble ? float.NegativeInfinity : now;
        Raise(ButtonClickKind.Click);
        if (isDouble)
        {
            Raise(ButtonClickKind.DoubleClick);
        }
    }

    void IPointerHandler.OnPointerPress(Vector2 screenPosition)
    {
        _held = true;
        _longClicked = false;
        _downTime = Skyherd.Engine.Time.UnscaledTime;
    }

    void IPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
    }

    void IPointerHandler.OnPointerRelease(Vector2 screenPosition, bool over)
    {
        var wasLong = _longClicked;
        _held = false;
        _longClicked = false;
        if (over && !wasLong)
        {
            Click();
        }
    }

    protected internal override void OnFrame()
    {
        if (_held && !_longClicked && interactable && Skyherd.Engine.Time.UnscaledTime - _downTime >= longClickDuration)
        {
            _longClicked = true;
            Raise(ButtonClickKind.LongClick);
        }
    }

    protected internal override void OnDisable()
    {
        _held = false;
        _longClicked = false;
    }

    private void Raise(ButtonClickKind kind)
    {
        try
        {
            switch (kind)
            {
                case ButtonClickKind.Click:
                    OnClick?.Invoke();
                    onClick.Invoke();
                    break;
                case ButtonClickKind.DoubleClick:
                    OnDoubleClick?.Invoke();
                    break;
                default:
                    OnLongClick?.Invoke();
                    break;
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"A {kind} listener of the button '{category}/{buttonName}' failed");
        }

        AnyClicked?.Invoke(this, kind);
    }
}
