using System.Numerics;

namespace Skyherd.Engine.UI;

/// <summary>The metrics without a font: every character is 0.55 × size wide, every line 1.2 × size tall.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    /// <summary>The shared instance.</summary>
    public static HeadlessFontMetrics Instance { get; } = new();

    /// <inheritdoc />
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold) => new(text.Length * 0.55f * size, LineHeight(size));

    /// <inheritdoc />
    public float LineHeight(float size) => 1.2f * size;
}
