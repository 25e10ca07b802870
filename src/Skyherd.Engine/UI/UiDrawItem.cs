namespace Skyherd.Engine.UI;

/// <summary>
/// One thing to draw for the UI, as <see cref="Canvas.DrawItems"/> lists them: geometry in screen pixels (origin
/// top-left, y down) and a colour whose alpha already includes every canvas group above the element. Items are
/// listed back to front. The fields a kind does not use hold their defaults (null, 0, false).
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(UiDrawKind kind, UiRect rect, UiColor color, Component source)
    {
        Kind = kind;
        Rect = rect;
        Color = color;
        Source = source;
    }

    public UiDrawKind Kind { get; }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect Rect { get; }

    /// <summary>The colour, alpha included.</summary>
    public UiColor Color { get; }

    /// <summary>Corner radius in pixels (<see cref="UiDrawKind.RoundedBox"/>, <see cref="UiDrawKind.ProgressFill"/>).</summary>
    public float CornerRadius { get; init; }

    /// <summary>The sprite's content name for <see cref="UiDrawKind.Image"/>, or null for a plain colour.</summary>
    public string? Sprite { get; init; }

    /// <summary>The run's text for <see cref="UiDrawKind.Text"/> (no tags left).</summary>
    public string? Text { get; init; }

    /// <summary>The font size in pixels for <see cref="UiDrawKind.Text"/>.</summary>
    public float FontSize { get; init; }

    /// <summary>Bold text.</summary>
    public bool Bold { get; init; }

    /// <summary>The fill fraction 0..1 for <see cref="UiDrawKind.ProgressFill"/>.</summary>
    public float Fill { get; init; }

    /// <summary>The component that made the item (an <see cref="Image"/>, a <see cref="Label"/>, a <see cref="VirtualJoystick"/>).</summary>
    public Component Source { get; }
}
