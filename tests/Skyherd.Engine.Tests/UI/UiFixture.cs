using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.UI;

/// <summary>Builds UI elements under a canvas in code.</summary>
public static class UiFixture
{
    public static Canvas MakeCanvas() => TestEngine.Spawn<Canvas>("Canvas");

    /// <summary>An element under <paramref name="parent"/> anchored by <paramref name="anchorMin"/>..<paramref name="anchorMax"/>.</summary>
    public static RectTransform Element(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position = default)
    {
        var rect = TestEngine.Spawn<RectTransform>(name, parent.Transform);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>A full-parent element carrying a raycast-target image.</summary>
    public static RectTransform Panel(string name, Component parent)
    {
        var rect = Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero);
        rect.SceneObject.AddComponent<Image>();
        return rect;
    }

    /// <summary>A 200 × 100 button centred at (<paramref name="x"/>, <paramref name="y"/>) canvas units from the top-left.</summary>
    public static Button MakeButton(string name, Component parent, float x, float y)
    {
        var rect = Element(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), new Vector2(x, y));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        button.buttonName = name;
        return button;
    }
}
