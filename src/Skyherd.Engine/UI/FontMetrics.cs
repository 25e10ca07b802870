namespace Skyherd.Engine.UI;

/// <summary>The font metrics every label measures with; a window host installs its own before the first frame.</summary>
public static class FontMetrics
{
    private static IFontMetrics _current = HeadlessFontMetrics.Instance;

    /// <summary>The metrics in use; <see cref="HeadlessFontMetrics"/> until set. Setting null restores the headless one.</summary>
    public static IFontMetrics Current
    {
        get => _current;
        set => _current = value ?? HeadlessFontMetrics.Instance;
    }
}
