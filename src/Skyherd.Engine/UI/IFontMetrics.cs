using System.Numerics;

namespace Skyherd.Engine.UI;

/// <summary>
/// Measures text for layout. The window host supplies one that matches the font it draws with
/// (<see cref="FontMetrics.Current"/>); without one, <see cref="HeadlessFontMetrics"/> approximates. Sizes are pixels.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The width and line height of <paramref name="text"/> (one line) drawn at <paramref name="size"/> pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>The distance between two baselines at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);
}
