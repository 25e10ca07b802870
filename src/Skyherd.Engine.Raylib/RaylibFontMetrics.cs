using System.Numerics;
using Raylib_cs;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// Text measures of the fonts the window draws with, read once from the rasterised glyphs, so labels lay out to
/// the pixels they will cover. Measuring allocates nothing. Widths follow raylib's own measure (advance, or the
/// glyph's box when a glyph has none), scaled from the rasterised size.
/// </summary>
internal sealed class RaylibFontMetrics : IFontMetrics
{
    /// <summary>DejaVu Sans's distance between baselines, in ems.</summary>
    private const float LineSpacing = 1.17f;

    private readonly Dictionary<int, float> _regular;
    private readonly Dictionary<int, float> _bold;
    private readonly float _regularFallback;
    private readonly float _boldFallback;
    private readonly float _regularBase;
    private readonly float _boldBase;

    public RaylibFontMetrics(FontSet fonts)
    {
        (_regular, _regularFallback, _regularBase) = Advances(fonts.Regular);
        (_bold, _boldFallback, _boldBase) = Advances(fonts.Bold);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        var table = bold ? _bold : _regular;
        var fallback = bold ? _boldFallback : _regularFallback;
        var width = 0f;
        foreach (var c in text)
        {
            width += table.TryGetValue(c, out var advance) ? advance : fallback;
        }

        return new Vector2(width * size / (bold ? _boldBase : _regularBase), size);
    }

    public float LineHeight(float size) => size * LineSpacing;

    private static unsafe (Dictionary<int, float> Table, float Fallback, float BaseSize) Advances(Font font)
    {
        var table = new Dictionary<int, float>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            table[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
        }

        // Characters the font lacks are drawn as its '?' (raylib's fallback glyph).
        var fallback = table.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
        return (table, fallback, Math.Max(1, font.BaseSize));
    }
}
