using System.Globalization;

namespace Skyherd.Engine.UI;

/// <summary>
/// A colour with straight (not premultiplied) alpha, each channel 0..1. Designer data writes it as
/// <c>"#RRGGBB"</c>, <c>"#RRGGBBAA"</c> or <c>[r, g, b, a]</c> with channels 0..1.
/// </summary>
[Serializable]
public struct UiColor : IEquatable<UiColor>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public UiColor(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static UiColor White => new(1f, 1f, 1f);

    public static UiColor Black => new(0f, 0f, 0f);

    public static UiColor Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/>.</summary>
    public readonly UiColor WithAlphaScaled(float factor) => new(r, g, b, a * factor);

    /// <summary>Parses <c>#RRGGBB</c> or <c>#RRGGBBAA</c> (the '#' optional); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out UiColor color)
    {
        color = default;
        if (text.StartsWith("#"))
        {
            text = text[1..];
        }

        if ((text.Length != 6 && text.Length != 8) || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (text.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new UiColor(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    public static bool operator ==(UiColor left, UiColor right) => left.Equals(right);

    public static bool operator !=(UiColor left, UiColor right) => !left.Equals(right);

    public readonly bool Equals(UiColor other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is UiColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
