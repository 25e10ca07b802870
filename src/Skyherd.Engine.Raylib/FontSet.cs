using Raylib_cs;
using Skyherd.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The shipped TTF fonts (DejaVu Sans, regular and bold), rasterised once at a size large enough to scale down
/// cleanly, with Latin and Cyrillic letters. Without the files it falls back to raylib's built-in font, with one
/// warning.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int BaseSize = 48;

    public const string RegularFile = "DejaVuSans.ttf";

    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(string? folder)
    {
        var codepoints = Codepoints();
        (Regular, _ownsRegular) = Load(folder, RegularFile, codepoints);
        (Bold, _ownsBold) = Load(folder, BoldFile, codepoints);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public void Dispose()
    {
        if (_ownsRegular)
        {
            UnloadFont(Regular);
        }

        if (_ownsBold)
        {
            UnloadFont(Bold);
        }
    }

    private static (Font Font, bool Owned) Load(string? folder, string file, int[] codepoints)
    {
        var path = folder is null ? null : Path.Combine(folder, file);
        if (path is null || !File.Exists(path))
        {
            Log.Warning($"Font '{path ?? file}' not found: text uses raylib's built-in font.");
            return (GetFontDefault(), false);
        }

        // The rasteriser trusts its input: a damaged file would crash the process, so it is checked first.
        string? problem;
        try
        {
            problem = Skyherd.Engine.Assets.FontFileCheck.FindProblem(File.ReadAllBytes(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
        }

        if (problem is not null)
        {
            Log.Error($"Fonts/{file}: the font cannot be used ({problem}): text uses raylib's built-in font.");
            return (GetFontDefault(), false);
        }

        var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        for (var c = 0x400; c < 0x460; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B]);
        return [.. list];
    }
}
