namespace Skyherd.Engine.UI;

/// <summary>
/// A visible UI element on an object with a <see cref="RectTransform"/> under a <see cref="Canvas"/>. With
/// <see cref="raycastTarget"/> on it catches the pointer: the top-most such element under the pointer gets the press
/// (and hands it to the nearest control on its object or above it).
/// </summary>
public abstract class UiGraphic : Component
{
    public UiColor color = UiColor.White;

    /// <summary>When true, the element catches the pointer.</summary>
    public bool raycastTarget = true;

    /// <summary>Appends this element's draw items for the screen rectangle <paramref name="rect"/>.</summary>
    internal abstract void Emit(List<UiDrawItem> items, UiRect rect, float scale, float alpha);
}
