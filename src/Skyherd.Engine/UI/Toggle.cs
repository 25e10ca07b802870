using System.Numerics;
using Skyherd.Engine.Events;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.UI;

/// <summary>
/// An on/off control: a click over it flips <see cref="IsOn"/>. <see cref="OnValueChanged"/> (and the designer's
/// <see cref="onValueChanged"/>) runs only on a real change, never when the value is set to what it already is or
/// through <see cref="SetIsOnWithoutNotify"/>. The <see cref="graphic"/> (a check mark) is shown while on.
/// </summary>
public sealed class Toggle : Component, IPointerHandler
{
    public bool isOn;

    public bool interactable = true;

    /// <summary>The element shown while the toggle is on; none is allowed.</summary>
    public UiGraphic? graphic;

    /// <summary>Designer-bound reactions to a change, with the new value.</summary>
    public EventList<bool> onValueChanged = new();

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            try
            {
                OnValueChanged?.Invoke(value);
                onValueChanged.Invoke(value);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"A listener of the toggle on '{Name}' failed");
            }
        }
    }

    /// <summary>Sets the value and its check mark without telling anyone.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    void IPointerHandler.OnPointerPress(Vector2 screenPosition)
    {
    }

    void IPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
    }

    void IPointerHandler.OnPointerRelease(Vector2 screenPosition, bool over)
    {
        if (over && interactable)
        {
            IsOn = !isOn;
        }
    }

    protected internal override void OnEnable() => ShowGraphic();

    private void ShowGraphic()
    {
        if (EngineObject.Exists(graphic))
        {
            graphic.Enabled = isOn;
        }
    }
}
