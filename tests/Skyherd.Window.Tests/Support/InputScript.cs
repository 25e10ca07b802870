using System.Globalization;
using System.Text;

namespace Skyherd.Window.Tests.Support;

/// <summary>
/// Writes an input recording by hand, in the executable's format: fixed 1/60 s frames on a screen of the given size
/// (540×960 unless given), with pointer events where a test wants them, closed by an end line with the frame count
/// (and no world hash). A replay of it runs the same in the window and headless.
/// </summary>
public sealed class InputScript
{
    private readonly StringBuilder _text = new();
    private readonly List<string> _pending = [];

    private readonly int _width;
    private readonly int _height;

    public InputScript(int seed = 0, int width = 540, int height = 960)
    {
        _width = width;
        _height = height;
        _text.Append(CultureInfo.InvariantCulture, $"{{\"format\":\"skyherd-input\",\"version\":1,\"seed\":{seed}}}\n");
    }

    public int Frames { get; private set; }

    public InputScript PointerDown(float x, float y) => Event("down", x, y);

    public InputScript PointerMove(float x, float y) => Event("move", x, y);

    public InputScript PointerUp(float x, float y) => Event("up", x, y);

    /// <summary>A key pressed and let go in the next frame (a name of the engine's key list, e.g. "Escape").</summary>
    public InputScript Tap(string key)
    {
        _pending.Add($"[\"keydown\",\"{key}\"]");
        Idle(1);
        _pending.Add($"[\"keyup\",\"{key}\"]");
        return this;
    }

    /// <summary>A press and a release at (<paramref name="x"/>, <paramref name="y"/>), one frame apart.</summary>
    public InputScript Click(float x, float y)
    {
        PointerDown(x, y);
        Idle(1);
        return PointerUp(x, y);
    }

    /// <summary>Characters typed in the next frame, as a keyboard layout produces them.</summary>
    public InputScript Type(string text)
    {
        foreach (var c in text)
        {
            _pending.Add(System.Text.Json.JsonSerializer.Serialize(new[] { "char", c.ToString() }));
        }

        return this;
    }

    /// <summary>Adds <paramref name="count"/> frames; the events queued so far go into the first of them.</summary>
    public InputScript Idle(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var events = string.Join(',', _pending);
            _pending.Clear();
            _text.Append(CultureInfo.InvariantCulture, $"{{\"dt\":0.016666668,\"screen\":[{_width},{_height}],\"stick\":[0,0],\"events\":[{events}]}}\n");
            Frames++;
        }

        return this;
    }

    public string Save(string name)
    {
        var path = Path.Combine(Executable.ArtifactsFolder, name);
        File.WriteAllText(path, _text.ToString() + string.Create(CultureInfo.InvariantCulture, $"{{\"end\":true,\"frames\":{Frames}}}\n"));
        return path;
    }

    private InputScript Event(string kind, float x, float y)
    {
        _pending.Add(string.Create(CultureInfo.InvariantCulture, $"[\"{kind}\",{x},{y}]"));
        return this;
    }
}
