using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>A bool field's row: a toggle that writes the field on every real change, and an edit button that flips it.</summary>
public sealed class GDPanelElementBool : GDPanelElementField
{
    [Serialized]
    private Toggle? _toggle;

    [Serialized]
    private Button? _editButton;

    /// <summary>The toggle showing the value.</summary>
    public Toggle? Toggle => _toggle;

    /// <summary>The button that flips the value.</summary>
    public Button? EditButton => _editButton;

    /// <summary>Writes and shows <paramref name="value"/> when it is a bool; anything else is ignored.</summary>
    public override void SetValue(object value)
    {
        if (value is bool b)
        {
            SetValue(b);
        }
    }

    /// <summary>Writes <paramref name="v"/> into the field, then sets the toggle (whose change, if any, writes once more).</summary>
    public void SetValue(bool v)
    {
        base.SetValue(v);
        if (_toggle is not null)
        {
            if (IsReadOnly)
            {
                _toggle.SetIsOnWithoutNotify(v);
            }
            else
            {
                _toggle.IsOn = v;
            }
        }
    }

    /// <summary>Flips the toggle; the toggle's change writes the field.</summary>
    public void ChangeValue()
    {
        if (_toggle is not null && !IsReadOnly)
        {
            _toggle.IsOn = !_toggle.IsOn;
        }
    }

    protected override void OnReadOnlyChanged(bool readOnly)
    {
        if (_toggle is not null)
        {
            _toggle.interactable = !readOnly;
        }

        _editButton?.SceneObject.SetActive(!readOnly);
    }

    protected override void OnEnable()
    {
        if (_toggle is not null)
        {
            _toggle.OnValueChanged += SetValue;
        }

        if (_editButton is not null)
        {
            _editButton.OnClick += ChangeValue;
        }
    }

    protected override void OnDisable()
    {
        if (_toggle is not null)
        {
            _toggle.OnValueChanged -= SetValue;
        }

        if (_editButton is not null)
        {
            _editButton.OnClick -= ChangeValue;
        }
    }
}
