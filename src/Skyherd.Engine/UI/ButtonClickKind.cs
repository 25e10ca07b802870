namespace Skyherd.Engine.UI;

/// <summary>The kinds of click a <see cref="Button"/> reports.</summary>
public enum ButtonClickKind
{
    Click,
    DoubleClick,
    LongClick,
}
