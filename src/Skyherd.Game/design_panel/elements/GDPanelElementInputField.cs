using System.Globalization;
using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>
/// Base of the number rows: a label shows the value; the edit button swaps it for a text input, and ending the edit
/// there (confirming or leaving the field) saves the text. Numbers are read and written in the current culture.
/// </summary>
public class GDPanelElementInputField : GDPanelElementField
{
    [Serialized]
    private Button? _editButton;

    [Serialized]
    private InputField? _inputField;

    [Serialized]
    private Label? _valueLabel;

    private bool _isEditingNow;

    /// <summary>True while the text input is shown in place of the value.</summary>
    public bool IsEditingNow => _isEditingNow;

    /// <summary>The button that opens and closes the editor.</summary>
    public Button? EditButton => _editButton;

    /// <summary>The text input of the editor.</summary>
    public InputField? Input => _inputField;

    /// <summary>The label that shows the value.</summary>
    public Label? ValueLabel => _valueLabel;

    /// <summary>Writes <paramref name="value"/> into the field and shows its text form in the label and the input.</summary>
    public override void SetValue(object value)
    {
        base.SetValue(value);
        var text = Convert.ToString(value, CultureInfo.CurrentCulture) ?? string.Empty;
        if (_inputField is not null)
        {
            _inputField.Text = text;
        }

        if (_valueLabel is not null)
        {
            _valueLabel.richText = false;
            _valueLabel.Text = text;
        }
    }

    /// <summary>Commits the input's text; the number rows parse it and refuse what does not fit.</summary>
    public virtual void SaveValue(string text)
    {
        SetValue(text);
        ShowEditPanel(false);
    }

    /// <summary>Opens the editor when it is closed, closes it when it is open.</summary>
    public void SwitchEditing() => ShowEditPanel(!_isEditingNow);

    /// <summary>
    /// Shows the input (and gives it the keyboard) when <paramref name="state"/> is true, the value label otherwise,
    /// and lays the row and its group out again at once.
    /// </summary>
    public void ShowEditPanel(bool state)
    {
        _isEditingNow = state;
        _valueLabel?.SceneObject.SetActive(!state);
        if (_inputField is not null)
        {
            _inputField.SceneObject.SetActive(state);
            if (state)
            {
                _inputField.Focus();
            }
        }

        GetComponentInParent<Canvas>()?.Layout();
    }

    protected override void OnReadOnlyChanged(bool readOnly) => _editButton?.SceneObject.SetActive(!readOnly);

    protected override void OnEnable()
    {
        if (_editButton is not null)
        {
            _editButton.OnClick += SwitchEditing;
        }

        if (_inputField is not null)
        {
            _inputField.OnEndEdit += SaveValue;
        }
    }

    protected override void OnDisable()
    {
        if (_editButton is not null)
        {
            _editButton.OnClick -= SwitchEditing;
        }

        if (_inputField is not null)
        {
            _inputField.OnEndEdit -= SaveValue;
        }
    }
}
