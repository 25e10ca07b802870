using System.Numerics;

namespace Skyherd.Engine.UI;

public sealed partial class Canvas
{
    /// <summary>
    /// The top-most element under <paramref name="screenPosition"/> that catches the pointer (a raycast-target graphic
    /// or a control), skipping elements under a canvas group that does not block raycasts; null when there is none.
    /// <paramref name="handler"/> is the nearest control on that element or above it, or null when there is none or a
    /// canvas group above the element is not interactable (the press is then caught and goes nowhere). Uses the
    /// rectangles of the last layout.
    /// </summary>
    public RectTransform? HitTest(Vector2 screenPosition, out IPointerHandler? handler)
    {
        handler = null;
        var point = screenPosition / ScaleFactor;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (!entry.BlocksRaycasts || !entry.Rect.Rect.Contains(point) || !CatchesPointer(entry.Rect.SceneObject))
            {
                continue;
            }

            if (entry.Interactable)
            {
                handler = FindHandler(entry.Rect.Transform);
            }

            return entry.Rect;
        }

        return null;
    }

    private static bool CatchesPointer(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            if ((component is UiGraphic { raycastTarget: true }) || component is IPointerHandler)
            {
                return true;
            }
        }

        return false;
    }

    private IPointerHandler? FindHandler(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }

            if (ReferenceEquals(t, Transform))
            {
                break;
            }
        }

        return null;
    }
}
