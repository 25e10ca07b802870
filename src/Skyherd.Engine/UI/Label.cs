using System.Numerics;

namespace Skyherd.Engine.UI;

/// <summary>
/// Rich text in its rectangle (<see cref="RichText"/> tags: bold, colour, size), one line per line break, placed by
/// <see cref="alignment"/>. The text is parsed again only when <see cref="text"/> or the base style changes, so an
/// unchanged label costs no allocation per frame. Measured with <see cref="FontMetrics.Current"/>.
/// </summary>
public sealed class Label : UiGraphic
{
    public string text = string.Empty;

    /// <summary>The base size in canvas units.</summary>
    public float fontSize = 36f;

    /// <summary>Bold for the whole text.</summary>
    public bool bold;

    public UiAlignment alignment = UiAlignment.MiddleCenter;

    /// <summary>When false the text is shown as it is, tags included (typed text, names from data).</summary>
    public bool richText = true;

    private readonly List<TextRun> _runs = [];
    private readonly List<float> _lineWidths = [];
    private readonly List<float> _lineHeights = [];
    private string? _parsedText;
    private float _parsedSize;
    private bool _parsedBold;
    private UiColor _parsedColor;
    private bool _parsedRich;

    public Label() => raycastTarget = false;

    /// <summary>The text; setting it is the same as setting <see cref="text"/>.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>The size of the whole text in canvas units when drawn at <paramref name="scale"/> pixels per unit.</summary>
    public Vector2 MeasurePreferred(float scale)
    {
        Measure(scale);
        var width = 0f;
        var height = 0f;
        for (var i = 0; i < _lineWidths.Count; i++)
        {
            width = MathF.Max(width, _lineWidths[i]);
            height += _lineHeights[i];
        }

        return scale > 0f ? new Vector2(width / scale, height / scale) : Vector2.Zero;
    }

    internal override void Emit(List<UiDrawItem> items, UiRect rect, float scale, float alpha)
    {
        Measure(scale);
        var metrics = FontMetrics.Current;
        var total = 0f;
        for (var i = 0; i < _lineHeights.Count; i++)
        {
            total += _lineHeights[i];
        }

        var y = rect.Y + ((rect.Height - total) * alignment.Vertical());
        var runIndex = 0;
        for (var line = 0; line < _lineWidths.Count; line++)
        {
            var x = rect.X + ((rect.Width - _lineWidths[line]) * alignment.Horizontal());
            var lineHeight = _lineHeights[line];
            for (; runIndex < _runs.Count && _runs[runIndex].Line == line; runIndex++)
            {
                var run = _runs[runIndex];
                var size = run.Size * scale;
                var extent = metrics.Measure(run.Text, size, run.Bold);

                // Runs of one line share its bottom edge, so a bigger run does not push the smaller ones up.
                var top = y + lineHeight - metrics.LineHeight(size);
                items.Add(new UiDrawItem(UiDrawKind.Text, new UiRect(x, top, extent.X, metrics.LineHeight(size)), run.Color.WithAlphaScaled(alpha), this)
                {
                    Text = run.Text,
                    FontSize = size,
                    Bold = run.Bold,
                });
                x += extent.X;
            }

            y += lineHeight;
        }
    }

    private void EnsureParsed()
    {
        if (ReferenceEquals(_parsedText, text) && _parsedSize == fontSize && _parsedBold == bold && _parsedColor == color && _parsedRich == richText)
        {
            return;
        }

        _parsedText = text;
        _parsedSize = fontSize;
        _parsedBold = bold;
        _parsedColor = color;
        _parsedRich = richText;
        if (richText)
        {
            RichText.Parse(text, bold, color, fontSize, _runs);
        }
        else
        {
            RichText.ParsePlain(text, bold, color, fontSize, _runs);
        }
    }

    /// <summary>Fills the per-line widths and heights in pixels.</summary>
    private void Measure(float scale)
    {
        EnsureParsed();
        var metrics = FontMetrics.Current;
        _lineWidths.Clear();
        _lineHeights.Clear();
        var lines = _runs.Count == 0 ? 0 : _runs[^1].Line + 1;
        for (var line = 0; line < lines; line++)
        {
            _lineWidths.Add(0f);
            _lineHeights.Add(0f);
        }

        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var size = run.Size * scale;
            _lineWidths[run.Line] += metrics.Measure(run.Text, size, run.Bold).X;
            _lineHeights[run.Line] = MathF.Max(_lineHeights[run.Line], metrics.LineHeight(size));
        }

        // A line without runs (an empty line) keeps the base line height.
        for (var line = 0; line < lines; line++)
        {
            if (_lineHeights[line] == 0f)
            {
                _lineHeights[line] = metrics.LineHeight(fontSize * scale);
            }
        }
    }
}
