using System.Numerics;

namespace Skyherd.Engine.UI;

/// <summary>
/// Places the active child elements of its object one after another during the canvas's layout pass, in hierarchy
/// order; children with <see cref="RectTransform.ignoreLayout"/> keep their own placement. The children's rectangles
/// are set by the group and their own anchors are not used for the pass.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Space kept free inside the group's rectangle.</summary>
    public UiPadding padding;

    /// <summary>Canvas units between two children.</summary>
    public float spacing;

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public UiAlignment childAlignment = UiAlignment.UpperLeft;

    /// <summary>When true, the group sets the children's widths (the full inner width across, the preferred width along).</summary>
    public bool controlChildWidth = true;

    /// <summary>When true, the group sets the children's heights (the full inner height across, the preferred height along).</summary>
    public bool controlChildHeight = true;

    /// <summary>True for a column (<see cref="VerticalLayoutGroup"/>), false for a row.</summary>
    internal abstract bool IsVertical { get; }

    /// <summary>The size of the children laid out, with padding and spacing.</summary>
    internal Vector2 GetPreferredSize(RectTransform self, float scale)
    {
        float along = 0f;
        float across = 0f;
        var count = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i]);
            if (child is null)
            {
                continue;
            }

            var size = child.GetPreferredSize(scale);
            along += IsVertical ? size.Y : size.X;
            across = MathF.Max(across, IsVertical ? size.X : size.Y);
            count++;
        }

        if (count > 1)
        {
            along += spacing * (count - 1);
        }

        return IsVertical
            ? new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom)
            : new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom);
    }

    /// <summary>Sets the rectangles of the laid-out children inside <paramref name="self"/>'s rectangle.</summary>
    internal void Arrange(RectTransform self, float scale)
    {
        var rect = self.Rect;
        var innerX = rect.X + padding.left;
        var innerY = rect.Y + padding.top;
        var innerWidth = rect.Width - padding.left - padding.right;
        var innerHeight = rect.Height - padding.top - padding.bottom;
        var children = self.Transform.Children;

        // First the total length along the axis, to place the run by the alignment.
        float total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i]);
            if (child is not null)
            {
                var size = ChildSize(child, scale, innerWidth, innerHeight);
                total += IsVertical ? size.Y : size.X;
                count++;
            }
        }

        if (count > 1)
        {
            total += spacing * (count - 1);
        }

        var alongFactor = IsVertical ? childAlignment.Vertical() : childAlignment.Horizontal();
        var acrossFactor = IsVertical ? childAlignment.Horizontal() : childAlignment.Vertical();
        var cursor = IsVertical ? innerY + ((innerHeight - total) * alongFactor) : innerX + ((innerWidth - total) * alongFactor);
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i]);
            if (child is null)
            {
                continue;
            }

            var size = ChildSize(child, scale, innerWidth, innerHeight);
            if (IsVertical)
            {
                child.Rect = new UiRect(innerX + ((innerWidth - size.X) * acrossFactor), cursor, size.X, size.Y);
                cursor += size.Y + spacing;
            }
            else
            {
                child.Rect = new UiRect(cursor, innerY + ((innerHeight - size.Y) * acrossFactor), size.X, size.Y);
                cursor += size.X + spacing;
            }

            child.DrivenByParent = true;
        }
    }

    private Vector2 ChildSize(RectTransform child, float scale, float innerWidth, float innerHeight)
    {
        var preferred = child.GetPreferredSize(scale);
        var current = child.CurrentSize;
        float width;
        float height;
        if (IsVertical)
        {
            width = controlChildWidth ? innerWidth : current.X;
            height = controlChildHeight ? preferred.Y : current.Y;
        }
        else
        {
            width = controlChildWidth ? preferred.X : current.X;
            height = controlChildHeight ? innerHeight : current.Y;
        }

        return new Vector2(width, height);
    }

    private static RectTransform? LayoutChild(Transform transform)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveSelf)
        {
            return null;
        }

        var rect = sceneObject.GetComponent<RectTransform>();
        return rect is null || rect.ignoreLayout ? null : rect;
    }
}
