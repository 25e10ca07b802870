using System.Globalization;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

/// <summary>
/// What the number rows accept, in the current culture. Integers: digits with an optional sign and white space
/// around them, within the type's range. Floats: an optional sign, digits with group separators, a decimal
/// separator and an exponent, and only finite results: "NaN", an infinity, or a number too large for the type
/// (which the parser would read as an infinity) is refused like text that does not parse.
/// </summary>
public static class GDPanelNumberText
{
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static bool TryParse(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    public static bool TryParse(string? text, out uint value) => uint.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    public static bool TryParse(string? text, out long value) => long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    public static bool TryParse(string? text, out float value)
        => float.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out value) && float.IsFinite(value);

    public static bool TryParse(string? text, out double value)
        => double.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out value) && double.IsFinite(value);
}
