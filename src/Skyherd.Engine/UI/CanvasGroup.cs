namespace Skyherd.Engine.UI;

/// <summary>Controls the alpha and interactivity of everything below its object.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity 0..1 multiplied into every element below.</summary>
    public float alpha = 1f;

    /// <summary>When false, nothing below reacts to the pointer.</summary>
    public bool interactable = true;

    /// <summary>When false, the elements below let the pointer through.</summary>
    public bool blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }
}
