namespace Skyherd.Engine.UI;

/// <summary>
/// A piece of a label's text with one style, as the rich-text tags give it. <see cref="Size"/> is in canvas units;
/// <see cref="Line"/> counts line breaks before the run.
/// </summary>
public readonly struct TextRun
{
    public TextRun(string text, bool bold, UiColor color, float size, int line)
    {
        Text = text;
        Bold = bold;
        Color = color;
        Size = size;
        Line = line;
    }

    public string Text { get; }

    public bool Bold { get; }

    public UiColor Color { get; }

    public float Size { get; }

    public int Line { get; }
}
