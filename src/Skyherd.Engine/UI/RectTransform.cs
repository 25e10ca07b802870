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
