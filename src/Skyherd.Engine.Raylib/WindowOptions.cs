namespace Skyherd.Engine.Raylib;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>Client width in pixels (a portrait phone screen by default).</summary>
    public int Width { get; init; } = 540;

    /// <summary>Client height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Full screen at the monitor's resolution instead of a window.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Present in step with the display; off for benchmarks that measure uncapped frame time.</summary>
    public bool VSync { get; init; } = true;

    public string Title { get; init; } = "Skyherd";

    /// <summary>Where the TTF fonts are (content/Fonts); null draws text with raylib's built-in font.</summary>
    public string? FontFolder { get; init; }

    /// <summary>Where F12 puts screenshots; null puts them in the working folder.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Where the last frame of a run is saved as PNG; null saves none.</summary>
    public string? ScreenshotFile { get; init; }
}
