using System.Numerics;

namespace Skyherd.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle, in canvas units with the origin at the top-left and
/// y growing downwards. The anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>, 0..1 of the parent) give the
/// part of the parent the element is attached to; <see cref="sizeDelta"/> is the size beyond that part (the whole
/// size when both anchors are equal); <see cref="anchoredPosition"/> moves the <see cref="pivot"/> away from the
/// anchors' reference point. Equal anchors place a fixed-size element; anchors (0,0)-(1,1) with a zero size stretch it
/// over the parent. <see cref="Rect"/> is the result of the canvas's last layout pass.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>When true, a parent's layout group leaves this element where its own anchors put it.</summary>
    public bool ignoreLayout;

    /// <summary>The rectangle in canvas units as of the last layout pass.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Set by a parent layout group for the current pass: the rectangle was placed by the group.</summary>
    internal bool DrivenByParent { get; set; }

    /// <summary>The offset of the rectangle's top-left corner from the <see cref="anchorMin"/> point.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>The offset of the rectangle's bottom-right corner from the <see cref="anchorMax"/> point.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + (sizeDelta * pivot);
        }
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle these settings give inside <paramref name="parent"/>.</summary>
    public UiRect ComputeRect(UiRect parent)
    {
        var minX = parent.X + (anchorMin.X * parent.Width);
        var maxX = parent.X + (anchorMax.X * parent.Width);
        var minY = parent.Y + (anchorMin.Y * parent.Height);
        var maxY = parent.Y + (anchorMax.Y * parent.Height);
        var width = maxX - minX + sizeDelta.X;
        var height = maxY - minY + sizeDelta.Y;
        var pivotX = minX + ((maxX - minX) * pivot.X) + anchoredPosition.X;
        var pivotY = minY + ((maxY - minY) * pivot.Y) + anchoredPosition.Y;
        return new UiRect(pivotX - (width * pivot.X), pivotY - (height * pivot.Y), width, height);
    }

    /// <summary>
    /// The screen point in pixels (origin top-left, y down, as the pointer reports) where the pivot was as of the
    /// canvas's last layout; the zero vector outside a canvas.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>();
            return canvas is null ? Vector2.Zero : PivotPoint(Rect) * canvas.ScaleFactor;
        }
    }

    /// <summary>
    /// Moves the element (through <see cref="anchoredPosition"/>) so that its pivot lands on the screen point
    /// <paramref name="screenPoint"/> in pixels, measured against its parent's rectangle and the canvas scale of the
    /// last layout. It stays there through later layouts as long as the parent does not move. Outside a canvas it
    /// does nothing.
    /// </summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null || !(canvas.ScaleFactor > 0f))
        {
            return;
        }

        var parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent && !ReferenceEquals(parent, this)
            ? parent.Rect
            : canvas.Rect;
        var current = PivotPoint(ApplyLocalScale(ComputeRect(parentRect)));
        anchoredPosition += (screenPoint / canvas.ScaleFactor) - current;
    }

    /// <summary>
    /// The size the element would like: a layout group's content, a label's measured text, otherwise its current size
    /// (its <see cref="sizeDelta"/> along an axis whose anchors are equal).
    /// </summary>
    public Vector2 GetPreferredSize(float scale)
    {
        var group = GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            return group.GetPreferredSize(this, scale);
        }

        var label = GetComponent<Label>();
        if (label is not null)
        {
            return label.MeasurePreferred(scale);
        }

        return CurrentSize;
    }

    /// <summary><paramref name="rect"/> scaled about its pivot by the x and y of the object's local scale.</summary>
    internal UiRect ApplyLocalScale(UiRect rect)
    {
        var scale = Transform.LocalScale;
        if (scale.X == 1f && scale.Y == 1f)
        {
            return rect;
        }

        var pivotPoint = PivotPoint(rect);
        var width = rect.Width * scale.X;
        var height = rect.Height * scale.Y;
        return new UiRect(pivotPoint.X - (width * pivot.X), pivotPoint.Y - (height * pivot.Y), width, height);
    }

    private Vector2 PivotPoint(UiRect rect) => new(rect.X + (rect.Width * pivot.X), rect.Y + (rect.Height * pivot.Y));

    internal Vector2 CurrentSize => new(
        anchorMin.X == anchorMax.X ? sizeDelta.X : Rect.Width,
        anchorMin.Y == anchorMax.Y ? sizeDelta.Y : Rect.Height);

    internal void ApplyFitter(float scale, UiRect parent)
    {
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter is null)
        {
            return;
        }

        var preferred = Vector2.Zero;
        var measured = false;
        if (fitter.horizontalFit == FitMode.PreferredSize)
        {
            preferred = FitContent(scale);
            measured = true;
            sizeDelta.X = preferred.X - ((anchorMax.X - anchorMin.X) * parent.Width);
        }

        if (fitter.verticalFit == FitMode.PreferredSize)
        {
            if (!measured)
            {
                preferred = FitContent(scale);
            }

            sizeDelta.Y = preferred.Y - ((anchorMax.Y - anchorMin.Y) * parent.Height);
        }
    }

    private Vector2 FitContent(float scale)
    {
        var group = GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            return group.GetPreferredSize(this, scale);
        }

        var label = GetComponent<Label>();
        return label is not null ? label.MeasurePreferred(scale) : CurrentSize;
    }
}
