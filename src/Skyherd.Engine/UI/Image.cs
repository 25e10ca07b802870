namespace Skyherd.Engine.UI;

/// <summary>
/// A filled rectangle: a plain colour, a sprite tinted by the colour, or a rounded box when <see cref="cornerRadius"/>
/// is positive. A <see cref="fillAmount"/> below 1 draws only that part of it, from the left (a bar's fill).
/// </summary>
public sealed class Image : UiGraphic
{
    /// <summary>The sprite's content name, or empty for a plain colour.</summary>
    public string sprite = string.Empty;

    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float cornerRadius;

    /// <summary>The part drawn, 0..1 from the left.</summary>
    public float fillAmount = 1f;

    internal override void Emit(List<UiDrawItem> items, UiRect rect, float scale, float alpha)
    {
        var tint = color.WithAlphaScaled(alpha);
        var fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fill < 1f)
        {
            if (fill > 0f)
            {
                items.Add(new UiDrawItem(UiDrawKind.ProgressFill, new UiRect(rect.X, rect.Y, rect.Width * fill, rect.Height), tint, this)
                {
                    CornerRadius = cornerRadius * scale,
                    Fill = fill,
                    Sprite = sprite.Length > 0 ? sprite : null,
                });
            }

            return;
        }

        items.Add(cornerRadius > 0f
            ? new UiDrawItem(UiDrawKind.RoundedBox, rect, tint, this) { CornerRadius = cornerRadius * scale }
            : new UiDrawItem(UiDrawKind.Image, rect, tint, this) { Sprite = sprite.Length > 0 ? sprite : null });
    }
}
