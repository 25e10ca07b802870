/*
 * Turns a run's input into lines of JSON and one parsed line back into a RecordedFrame. Header,
 * Frame and End each hand their properties to Line, which wraps them in a single object;
 * InputReplay.Load reads the header and end lines itself and gives the lines between to ReadFrame,
 * which passes each event to ReadEvent. Nothing is stored here, so writer and reader agree only
 * through property names, event tags and array positions: change both sides together.
 */
using System.Text;
using System.Text.Json;
using Skyherd.Engine.Input;

namespace Skyherd;

/// <summary>
/// The input recording file: JSON lines. The first line is the header,
/// <c>{"format":"skyherd-input","version":1,"seed":7}</c>; then one line per frame,
/// <c>{"dt":0.016666668,"screen":[540,960],"stick":[0,0],"events":[["down",270,700],["move",300,650],["up",300,650],["keydown","W"],["keyup","W"]]}</c>
/// (typing adds <c>["char","7"]</c> and, for a held editing key, <c>["keyrepeat","Backspace"]</c>);
/// and, when the run ended normally, <c>{"end":true,"frames":300,"hash":"…"}</c> with the world's
/// <see cref="TransformHash"/> after the last frame. Numbers are written so that they read back to the same bits.
/// </summary>
internal static class InputRecordingFormat
{
    public const string FormatName = "skyherd-input";
    public const int Version = 1;

    /// <summary>
    /// InputReplay.Load expects this as the first line and refuses the recording when "format"
    /// differs from FormatName; a missing seed is read as 0.
    /// </summary>
    public static string Header(int seed)
        => Line(w =>
        {
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteNumber("seed", seed);
        });

    /// <summary>
    /// Utf8JsonWriter throws ArgumentException for NaN or an infinity, so the numbers of a frame
    /// must be finite.
    /// </summary>
    public static string Frame(RecordedFrame frame)
        => Line(w =>
        {
            w.WriteNumber("dt", frame.DeltaTime);
            w.WriteStartArray("screen");
            w.WriteNumberValue(frame.ScreenWidth);
            w.WriteNumberValue(frame.ScreenHeight);
            w.WriteEndArray();
            w.WriteStartArray("stick");
            w.WriteNumberValue(frame.Stick.X);
            w.WriteNumberValue(frame.Stick.Y);
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in frame.Events)
            {
                // An event is an array with its tag first and its arguments after it, the
                // positions ReadEvent indexes: e[0], then e[1] and, for pointers, e[2].
                w.WriteStartArray();
                switch (e.Kind)
                {
                    case InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.KeyRepeat:
                        w.WriteStringValue(e.Kind switch { InputEventKind.KeyDown => "keydown", InputEventKind.KeyUp => "keyup", _ => "keyrepeat" });
                        // The key goes out by name, because ReadEvent refuses numbers; a value
                        // without a name would be written as digits and fail on reading.
                        w.WriteStringValue(e.Key.ToString());
                        break;
                    case InputEventKind.Character:
                        w.WriteStringValue("char");
                        w.WriteStringValue(e.Character.ToString());
                        break;
                    // Any kind not handled above lands here, and one that is neither PointerDown
                    // nor PointerUp is written as "move"; a new kind needs its own case.
                    default:
                        w.WriteStringValue(e.Kind switch { InputEventKind.PointerDown => "down", InputEventKind.PointerUp => "up", _ => "move" });
                        w.WriteNumberValue(e.Position.X);
                        w.WriteNumberValue(e.Position.Y);
                        break;
                }

                w.WriteEndArray();
            }

            w.WriteEndArray();
        });

    /// <summary>
    /// InputReplay.Load stops at the first line with an "end" property and then needs both "frames"
    /// and "hash", so a frame line must not carry a property named "end".
    /// </summary>
    public static string End(long frames, string hash)
        => Line(w =>
        {
            w.WriteBoolean("end", true);
            w.WriteNumber("frames", frames);
            w.WriteString("hash", hash);
        });

    /// <summary>Reads one frame line; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static RecordedFrame ReadFrame(JsonElement root, int lineNumber)
    {
        // Only "dt" is required; without "screen", "stick" or "events" the frame keeps what
        // RecordedFrame starts with. A value of the wrong JSON kind or a short array throws
        // InvalidOperationException or IndexOutOfRangeException, which InputReplay.Load turns into
        // a FormatException.
        var frame = new RecordedFrame
        {
            DeltaTime = Require(root, "dt", lineNumber).GetSingle(),
        };
        if (root.TryGetProperty("screen", out var screen))
        {
            frame.ScreenWidth = screen[0].GetInt32();
            frame.ScreenHeight = screen[1].GetInt32();
        }

        if (root.TryGetProperty("stick", out var stick))
        {
            frame.Stick = new System.Numerics.Vector2(stick[0].GetSingle(), stick[1].GetSingle());
        }

        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                frame.Events.Add(ReadEvent(e, lineNumber));
            }
        }

        return frame;
    }

    private static InputEvent ReadEvent(JsonElement e, int lineNumber)
    {
        var kind = e[0].GetString();
        switch (kind)
        {
            case "keydown" or "keyup" or "keyrepeat":
                // Names only: a number would parse as any value of the enumeration.
                var name = e[1].GetString();
                // The null and empty tests come first so that name[0] exists. Enum names cannot
                // start with a digit or a minus, so that test costs no real key: "7" is refused
                // even if some key has the value 7. Case must match.
                if (name is null || name.Length == 0 || char.IsAsciiDigit(name[0]) || name[0] == '-'
                    || !Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key))
                {
                    throw new FormatException($"line {lineNumber}: unknown key '{name}'");
                }

                return kind switch { "keydown" => InputEvent.KeyDown(key), "keyup" => InputEvent.KeyUp(key), _ => InputEvent.KeyRepeat(key) };
            case "char":
                // The length counts UTF-16 units, so a null, an empty string and a character
                // outside the basic plane, which takes two units, are all refused.
                return e[1].GetString() is { Length: 1 } typed
                    ? InputEvent.Text(typed[0])
                    : throw new FormatException($"line {lineNumber}: a 'char' event holds one character");
            case "down" or "up" or "move":
                var position = new System.Numerics.Vector2(e[1].GetSingle(), e[2].GetSingle());
                return kind switch
                {
                    "down" => InputEvent.PointerDown(position),
                    "up" => InputEvent.PointerUp(position),
                    _ => InputEvent.PointerMove(position),
                };
            default:
                throw new FormatException($"line {lineNumber}: unknown event '{kind}'");
        }
    }

    /// <summary>
    /// Checks presence only: "dt":null passes here and fails in GetSingle.
    /// </summary>
    private static JsonElement Require(JsonElement root, string name, int lineNumber)
        => root.TryGetProperty(name, out var value) ? value : throw new FormatException($"line {lineNumber}: no '{name}'");

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because disposing flushes its buffer;
        // ToArray inside this block could miss the text. The default options add no indentation
        // and line breaks inside strings are escaped, so the result is one line, without a line
        // end.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
