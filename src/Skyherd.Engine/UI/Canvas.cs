using System.Runtime.InteropServices;
using Skyherd.Engine.Input;

namespace Skyherd.Engine.UI;

/// <summary>
/// The root of a UI: lays out the elements below its object (each with a <see cref="RectTransform"/>), routes the
/// pointer to them and keeps the list of what to draw.
/// <para>
/// Scaling: the canvas measures its elements in canvas units. The scale factor (pixels per unit) blends the width
/// ratio and the height ratio of the screen to the reference resolution by <see cref="matchWidthOrHeight"/> (0 =
/// width, 1 = height) on a logarithmic scale, so a screen of the reference's shape at any size lays out the same
/// picture, only scaled.
/// </para>
/// <para>
/// Scale: an element's <see cref="Transform.LocalScale"/> (x and y) scales its rectangle about its pivot, and its
/// children are laid out in the scaled rectangle; text sizes and corner radii do not scale with it.
/// </para>
/// <para>
/// Draw model: after every frame's after-frame steps, the canvas lays out and rebuilds <see cref="DrawItems"/>: one
/// <see cref="UiDrawItem"/> per image, per text run and for the joystick's base and knob, back to front (hierarchy
/// order, depth first: a later element is drawn over an earlier one), with screen-pixel rectangles and colours whose
/// alpha includes every <see cref="CanvasGroup"/> above. Inactive objects and disabled graphics give no items. A
/// renderer walks <see cref="Active"/> (back to front) and each canvas's <see cref="DrawItems"/> every frame; neither
/// allocates once the lists have grown, and both stay valid until the next frame's after-frame steps.
/// </para>
/// </summary>
public sealed partial class Canvas : Component
{
    /// <summary>The reference width in pixels the layout was designed for.</summary>
    public float referenceWidth = 1080f;

    /// <summary>The reference height in pixels.</summary>
    public float referenceHeight = 1920f;

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases with a higher order are drawn over and take the pointer before lower ones.</summary>
    public int sortOrder;

    private readonly List<Entry> _entries = [];
    private readonly List<UiDrawItem> _items = [];

    /// <summary>Pixels per canvas unit as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle in canvas units (the whole screen) as of the last layout.</summary>
    public UiRect Rect { get; private set; }

    /// <summary>What to draw, back to front, as of the end of the last frame (or the last <see cref="RebuildDrawItems"/>).</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(_items);

    /// <summary>The live canvases, back to front (by <see cref="sortOrder"/>, then in the order they came alive).</summary>
    public static IReadOnlyList<Canvas> Active => UiPointerRouter.Canvases;

    /// <summary>
    /// Lays out every element now, top-down: size fitters, rectangles from anchors, layout groups over their
    /// children. Cheap enough to call whenever a value read from <see cref="RectTransform.Rect"/> must be current.
    /// </summary>
    public void Layout()
    {
        var input = GameEngine.Require().Input;
        var width = (float)input.ScreenWidth;
        var height = (float)input.ScreenHeight;
        ScaleFactor = ComputeScale(width, height);
        Rect = new UiRect(0f, 0f, width / ScaleFactor, height / ScaleFactor);
        _entries.Clear();
        Walk(Transform, Rect, 1f, true, true);
    }

    /// <summary>Lays out and rebuilds <see cref="DrawItems"/> now (the engine does it after every frame).</summary>
    public void RebuildDrawItems()
    {
        Layout();
        _items.Clear();
        var scale = ScaleFactor;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var components = entry.Rect.SceneObject.Components;
            var screenRect = entry.Rect.Rect.Scaled(scale);
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (!component.Enabled || component.IsDestroyed)
                {
                    continue;
                }

                if (component is UiGraphic graphic)
                {
                    graphic.Emit(_items, screenRect, scale, entry.Alpha);
                }
                else if (component is VirtualJoystick joystick)
                {
                    joystick.Emit(_items, this, entry.Alpha);
                }
                else if (component is InputField field)
                {
                    field.Emit(_items, entry.Alpha);
                }
            }
        }
    }

    /// <summary>The scale factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScale(float width, float height)
    {
        if (!(referenceWidth > 0f) || !(referenceHeight > 0f) || !(width > 0f) || !(height > 0f))
        {
            return 1f;
        }

        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(width / referenceWidth);
        var logHeight = MathF.Log2(height / referenceHeight);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    protected internal override void OnEnable() => UiPointerRouter.Add(this);

    protected internal override void OnDisable()
    {
        UiPointerRouter.Remove(this);
        _items.Clear();
    }

    protected internal override void OnAfterFrame() => RebuildDrawItems();

    private void Walk(Transform transform, UiRect parentRect, float alpha, bool blocks, bool interactable)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var group = sceneObject.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.blocksRaycasts;
            interactable &= group.interactable;
        }

        var rect = parentRect;
        var rectTransform = sceneObject.GetComponent<RectTransform>();
        if (rectTransform is not null)
        {
            if (ReferenceEquals(transform, Transform))
            {
                rectTransform.Rect = parentRect;
            }
            else if (rectTransform.DrivenByParent)
            {
                rectTransform.DrivenByParent = false;
            }
            else
            {
                rectTransform.ApplyFitter(ScaleFactor, parentRect);
                rectTransform.Rect = rectTransform.ComputeRect(parentRect);
            }

            if (!ReferenceEquals(transform, Transform))
            {
                rectTransform.Rect = rectTransform.ApplyLocalScale(rectTransform.Rect);
            }

            rect = rectTransform.Rect;
            var layout = sceneObject.GetComponent<LayoutGroup>();
            if (layout is not null && layout.Enabled)
            {
                layout.Arrange(rectTransform, ScaleFactor);
            }

            _entries.Add(new Entry(rectTransform, alpha, blocks, interactable));
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], rect, alpha, blocks, interactable);
        }
    }

    private readonly record struct Entry(RectTransform Rect, float Alpha, bool BlocksRaycasts, bool Interactable);
}
