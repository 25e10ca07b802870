namespace Skyherd.Engine.UI;

/// <summary>
/// Sizes its element to its content at the start of each layout pass, before the element's rectangle is computed:
/// a label's measured text or a layout group's children. The element's pivot stays put, so a fitted element grows
/// away from its pivot.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}
