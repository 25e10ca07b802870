namespace Skyherd.Engine.UI;

/// <summary>The two factors of a <see cref="UiAlignment"/>: 0 at the left or top, 0.5 in the middle, 1 at the right or bottom.</summary>
public static class UiAlignmentExtensions
{
    public static float Horizontal(this UiAlignment alignment) => ((int)alignment % 3) * 0.5f;

    public static float Vertical(this UiAlignment alignment) => ((int)alignment / 3) * 0.5f;
}
