namespace Gameplay.GdPanel.UiGdPanel.Elements;

/// <summary>The row of a double-precision float field: see <see cref="GDPanelNumberText"/> for the text it accepts.</summary>
public sealed class GDPanelElementDouble : GDPanelElementInputField
{
    /// <summary>Writes and shows <paramref name="value"/> when it is exactly a double; anything else is ignored.</summary>
    public override void SetValue(object value)
    {
        if (value is double typed)
        {
            SetValue(typed);
        }
    }

    /// <summary>Writes <paramref name="v"/> into the field and shows it.</summary>
    public void SetValue(double v) => base.SetValue(v);

    /// <summary>Writes the parsed number and closes the editor; a text that does not fit changes nothing and leaves the editor open.</summary>
    public override void SaveValue(string text)
    {
        if (GDPanelNumberText.TryParse(text, out double value))
        {
            SetValue(value);
            ShowEditPanel(false);
        }
    }
}
