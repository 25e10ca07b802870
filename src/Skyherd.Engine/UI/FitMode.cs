namespace Skyherd.Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size its rectangle gives.</summary>
    Unconstrained,

    /// <summary>The axis takes the content's preferred size (text, or a layout group's children).</summary>
    PreferredSize,
}
