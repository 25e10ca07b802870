using System.Numerics;
using Raylib_cs;
using Skyherd.Engine.UI;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// Draws the screen-space layer over the world: every live canvas's draw items back to front (images, boxes and
/// sprites, rounded boxes, text runs in the shipped font, progress fills, the joystick), a floating joystick for a
/// stick that no canvas draws, and the pause banner. Nothing is allocated per frame once each sprite is loaded.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly SpriteCache _sprites = new();
    private readonly TextCache _text = new();
    private VirtualJoystick? _joystick;
    private long _nextSearchFrame;
    private readonly List<string> _noticeLines = [];
    private int _noticeVersion = -1;
    private int _noticeWidth;
    private float _noticeSize;

    public UiRenderer(FontSet fonts) => _fonts = fonts;

    public void Dispose() => _sprites.Dispose();

    public void Draw(GameEngine engine, int width, int height, bool paused)
    {
        var joystickDrawn = DrawCanvases(engine);
        if (!joystickDrawn)
        {
            DrawFallbackJoystick(engine);
        }

        if (paused)
        {
            DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 140));
            DrawCentred("PAUSED", height * 0.42f, height / 14f, Color.White, bold: true, width);
            DrawCentred("Esc to resume", (height * 0.42f) + (height / 11f), height / 32f, new Color(220, 220, 230, 255), bold: false, width);
        }

        DrawNotices(engine.Notices, width, height);
    }

    /// <summary>
    /// The engine's notices in a red band along the bottom, each wrapped to the width; laid out again only when they
    /// or the window's size change, so a steady frame allocates nothing.
    /// </summary>
    private void DrawNotices(ScreenNotices notices, int width, int height)
    {
        if (notices.Texts.Count == 0)
        {
            return;
        }

        var size = MathF.Max(14f, MathF.Round(MathF.Min(width, height) / 36f));
        var margin = size * 0.6f;
        if (notices.Version != _noticeVersion || width != _noticeWidth || size != _noticeSize)
        {
            _noticeVersion = notices.Version;
            _noticeWidth = width;
            _noticeSize = size;
            _noticeLines.Clear();
            foreach (var text in notices.Texts)
            {
                Wrap(text, width - (4f * margin), size, _noticeLines);
            }
        }

        var lineHeight = size * 1.2f;
        var top = height - (_noticeLines.Count * lineHeight) - (2f * margin);
        DrawRectangle(0, (int)top, width, height - (int)top, new Color(150, 24, 30, 235));
        for (var i = 0; i < _noticeLines.Count; i++)
        {
            DrawText(_noticeLines[i], new Vector2(2f * margin, top + margin + (i * lineHeight)), size, bold: false, Color.White);
        }
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> at spaces (inside a word when it must), at most eight.</summary>
    private void Wrap(string text, float maxWidth, float size, List<string> lines)
    {
        const int MaxLines = 8;
        var metrics = FontMetrics.Current;
        var start = lines.Count;
        var line = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (metrics.Measure(candidate, size, bold: false).X <= maxWidth)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            line = word;
            while (line.Length > 1 && metrics.Measure(line, size, bold: false).X > maxWidth)
            {
                var cut = line.Length - 1;
                while (cut > 1 && metrics.Measure(line.AsSpan(0, cut), size, bold: false).X > maxWidth)
                {
                    cut--;
                }

                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        if (lines.Count - start > MaxLines)
        {
            lines.RemoveRange(start + MaxLines, lines.Count - start - MaxLines);
            lines[^1] += " …";
        }
    }

    /// <summary>Draws <paramref name="text"/> centred on the screen's width, its top at <paramref name="y"/>.</summary>
    public void DrawCentred(string text, float y, float size, Color color, bool bold, int width)
    {
        var font = bold ? _fonts.Bold : _fonts.Regular;
        var extent = MeasureTextEx(font, text, size, 0f);
        DrawTextEx(font, text, new Vector2((width - extent.X) * 0.5f, y), size, 0f, color);
    }

    private bool DrawCanvases(GameEngine engine)
    {
        var joystickDrawn = false;
        var canvases = Canvas.Active;
        for (var c = 0; c < canvases.Count; c++)
        {
            var items = canvases[c].DrawItems;
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                var color = ToColor(item.Color);
                if (color.A == 0)
                {
                    continue;
                }

                var r = item.Rect;
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                switch (item.Kind)
                {
                    case UiDrawKind.Image when item.Sprite is { } sprite && _sprites.TryGet(engine, sprite, out var texture):
                        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0f, color);
                        break;
                    case UiDrawKind.Image:
                        DrawRectangleRec(rect, color);
                        break;
                    case UiDrawKind.RoundedBox or UiDrawKind.ProgressFill:
                        DrawBox(rect, item.CornerRadius, color);
                        break;
                    case UiDrawKind.Text when item.Text is { Length: > 0 } text:
                        DrawText(text, new Vector2(r.X, r.Y), item.FontSize, item.Bold, color);
                        break;
                    case UiDrawKind.JoystickBase:
                        joystickDrawn = true;
                        DrawCircleV(r.Center, r.Width * 0.5f, color);
                        DrawRing(r.Center, (r.Width * 0.5f) - 3f, r.Width * 0.5f, 0f, 360f, 48, WithAlpha(Color.White, Math.Min(255, color.A * 3)));
                        break;
                    case UiDrawKind.JoystickKnob:
                        joystickDrawn = true;
                        DrawCircleV(r.Center, r.Width * 0.5f, color);
                        break;
                }
            }
        }

        return joystickDrawn;
    }

    private unsafe void DrawText(string text, Vector2 position, float size, bool bold, Color color)
    {
        fixed (byte* utf8 = _text.Get(text))
        {
            DrawTextEx(bold ? _fonts.Bold : _fonts.Regular, (sbyte*)utf8, position, size, 0f, color);
        }
    }

    private static void DrawBox(Rectangle rect, float radius, Color color)
    {
        var shorter = Math.Min(rect.Width, rect.Height);
        if (radius <= 0f || shorter <= 0f)
        {
            DrawRectangleRec(rect, color);
            return;
        }

        // raylib's roundness is the corner radius as a share of half the shorter side.
        DrawRectangleRounded(rect, Math.Clamp(radius * 2f / shorter, 0f, 1f), 8, color);
    }

    private void DrawFallbackJoystick(GameEngine engine)
    {
        if (!EngineObject.Exists(_joystick) || !_joystick.IsActiveAndEnabled)
        {
            _joystick = null;
            if (engine.Time.FrameCount >= _nextSearchFrame)
            {
                // Searching walks every object: look again only now and then while there is none.
                _nextSearchFrame = engine.Time.FrameCount + 30;
                _joystick = engine.Scenes.FindFirst<VirtualJoystick>();
            }
        }

        var stick = _joystick;
        if (stick is null || !stick.IsPressed || !engine.Input.Pointer.IsHeld)
        {
            return;
        }

        // A floating stick: drawn at the press point, the knob as far out as the drag (clamped to the range).
        var range = stick.handleRange > 0 ? stick.handleRange : 1f;
        var origin = stick.Origin;
        var knob = origin + (new Vector2(stick.Direction.X, -stick.Direction.Y) * range);
        DrawCircleV(origin, range, new Color(255, 255, 255, 40));
        DrawRing(origin, range - 4f, range, 0f, 360f, 48, new Color(255, 255, 255, 120));
        DrawCircleV(knob, range * 0.42f, new Color(255, 255, 255, 150));
        DrawRing(knob, (range * 0.42f) - 3f, range * 0.42f, 0f, 360f, 32, new Color(40, 60, 110, 160));
    }

    private static Color ToColor(UiColor c)
        => new((byte)(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f), (byte)(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f));

    private static Color WithAlpha(Color color, int alpha) => new(color.R, color.G, color.B, (byte)alpha);
}
