/*
 * Turns the frames of an input recording into JSON text, one line each, and checks and reads
 * parsed lines back. InputRecorder writes through it: the header at the start, a line after every
 * frame, the end line at the finish. The readers take a JSON element that the caller has already
 * parsed, along with its line number, which serves only for error messages. No state is kept
 * between calls, so the order of lines is the caller's to keep: a line must be offered to
 * TryReadEnd before ReadFrame, which would refuse an end line for having no "dt".
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// The input recording file: JSON lines. The first line is the header,
/// <c>{"format":"skyherd-input","version":1,"seed":7}</c>; then one line per frame,
/// <c>{"dt":0.016666668,"screen":[540,960],"stick":[0,0],"events":[["down",270,700],["move",300,650],["up",300,650],["keydown","W"],["keyup","W"]]}</c>
/// (typing adds <c>["char","7"]</c> and, for a held editing key, <c>["keyrepeat","Backspace"]</c>);
/// and last <c>{"end":true,"frames":300,"hash":"…"}</c>: the number of frame lines and, when the run was recorded,
/// the world's <see cref="TransformHash"/> after the last frame (a recording written by hand may leave it out).
/// Numbers are written so that they read back to the same bits.
/// </summary>
/// <remarks>
/// A frame's <c>dt</c> is a positive, finite number of seconds; <c>screen</c>, when given, two whole numbers of
/// pixels from 1 to 16384; the stick's axes and the pointer's coordinates are finite. Anything else is refused with
/// a <see cref="FormatException"/> that names the line, counted from 1.
/// </remarks>
public static class InputRecordingFormat
{
    /// <summary>The header's <c>format</c>.</summary>
    public const string FormatName = "skyherd-input";

    /// <summary>The header's <c>version</c>: the only one this build reads.</summary>
    public const int Version = 1;

    /// <summary>The largest screen side a frame may name.</summary>
    public const int MaxScreenSide = 16384;

    public static string Header(int seed)
        => Line(w =>
        {
            w.WriteString("format", FormatName);
            // ReadHeader accepts this exact number only, so raising Version makes recordings
            // written before the change unreadable.
            w.WriteNumber("version", Version);
            w.WriteNumber("seed", seed);
        });

    /// <summary>
    /// Writes the values as they stand, without the range checks ReadFrame applies. The event
    /// arrays must match ReadEvent in kind names, element order and length, so change the two
    /// together.
    /// </summary>
    public static string Frame(RecordedFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return Line(w =>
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
                w.WriteStartArray();
                switch (e.Kind)
                {
                    case InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.KeyRepeat:
                        w.WriteStringValue(e.Kind switch { InputEventKind.KeyDown => "keydown", InputEventKind.KeyUp => "keyup", _ => "keyrepeat" });
                        // The key is stored by its enum member name and parsed back
                        // case-sensitively. Renaming a member of Key therefore breaks recordings
                        // that hold the old name, while renumbering members does not.
                        w.WriteStringValue(e.Key.ToString());
                        break;
                    case InputEventKind.Character:
                        w.WriteStringValue("char");
                        w.WriteStringValue(e.Character.ToString());
                        break;
                    // Every kind without a case above is written as a pointer event, and as "move"
                    // unless it is a press or release. A new InputEventKind needs its own case, or
                    // it would replay as a pointer move.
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
    }

    public static string End(long frames, string? hash)
        => Line(w =>
        {
            w.WriteBoolean("end", true);
            w.WriteNumber("frames", frames);
            // A missing hash is left out rather than written as null, because TryReadEnd refuses a
            // "hash" that is present but not text.
            if (hash is not null)
            {
                w.WriteString("hash", hash);
            }
        });

    /// <summary>Reads the header line (line 1) and returns its seed.</summary>
    public static int ReadHeader(JsonElement root)
    {
        // The order of the tests matters: TryGetProperty throws InvalidOperationException on
        // anything but an object, and GetString on a value such as a number.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String
            || format.GetString() != FormatName)
        {
            throw Error(1, $"not a '{FormatName}' header");
        }

        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var number))
        {
            throw Error(1, "the header has no whole-number 'version'");
        }

        if (number != Version)
        {
            throw Error(1, $"version {number} is not one this build reads (it reads version {Version})");
        }

        // A header without a seed counts as seed 0, which is also the default of
        // EngineOptions.Seed. A fractional or too large number, such as 1.5, is refused instead of
        // rounded.
        if (!root.TryGetProperty("seed", out var seed))
        {
            return 0;
        }

        return seed.TryGetInt32(out var value) ? value : throw Error(1, "'seed' is not a whole number");
    }

    /// <summary>True when the line is the end line; then <paramref name="frames"/> and <paramref name="hash"/> hold what it says.</summary>
    public static bool TryReadEnd(JsonElement root, int lineNumber, out long frames, out string? hash)
    {
        frames = 0;
        hash = null;
        // The presence of "end" alone marks the line; its value is not looked at. A line that is
        // not an object gives false here instead of an error, which leaves ReadFrame to report it.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("end", out _))
        {
            return false;
        }

        // Zero frames is a valid count, for a run that ended before its first frame; a negative
        // one is refused.
        if (!root.TryGetProperty("frames", out var count) || !count.TryGetInt64(out frames) || frames < 0)
        {
            throw Error(lineNumber, "the end line has no 'frames' count");
        }

        if (root.TryGetProperty("hash", out var text))
        {
            hash = text.ValueKind == JsonValueKind.String ? text.GetString() : throw Error(lineNumber, "the end line's 'hash' is not text");
        }

        return true;
    }

    /// <summary>Reads one frame line into <paramref name="frame"/>; throws <see cref="FormatException"/> naming the line and what is wrong.</summary>
    public static void ReadFrame(JsonElement root, int lineNumber, RecordedFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Error(lineNumber, "a frame line must be an object");
        }

        if (!root.TryGetProperty("dt", out var dt))
        {
            throw Error(lineNumber, "no 'dt'");
        }

        var step = Number(dt, lineNumber, "dt");
        // Number has already refused infinities, so this catches zero and negative steps. It also
        // catches a step too small for a float: 1e-60 reads as 0 and is refused.
        if (!(step > 0f) || !float.IsFinite(step))
        {
            throw Error(lineNumber, $"'dt' must be a positive number of seconds, not {Text(dt)}");
        }

        // Clears what an earlier line may have left in a reused frame, since the properties below
        // are optional. A width of 0 means that no screen was given, and EngineHost.Run then takes
        // the host's own size. An error further down leaves the frame partly filled.
        frame.DeltaTime = step;
        frame.ScreenWidth = 0;
        frame.ScreenHeight = 0;
        frame.Stick = Vector2.Zero;
        frame.Events.Clear();
        if (root.TryGetProperty("screen", out var screen))
        {
            // The kind and length are tested before the elements are indexed. [540,960] passes;
            // [0,960], [540.5,960] and [16385,960] do not.
            if (screen.ValueKind != JsonValueKind.Array || screen.GetArrayLength() != 2
                || !screen[0].TryGetInt32(out var width) || !screen[1].TryGetInt32(out var height)
                || width < 1 || height < 1 || width > MaxScreenSide || height > MaxScreenSide)
            {
                throw Error(lineNumber, $"'screen' must be two whole numbers of pixels from 1 to {MaxScreenSide}, not {Text(screen)}");
            }

            frame.ScreenWidth = width;
            frame.ScreenHeight = height;
        }

        if (root.TryGetProperty("stick", out var stick))
        {
            frame.Stick = Pair(stick, lineNumber, "stick");
        }

        if (root.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array)
            {
                throw Error(lineNumber, "'events' must be a list");
            }

            // Events are added in the order of the list, which is the order the engine read them
            // in when recording.
            foreach (var e in events.EnumerateArray())
            {
                frame.Events.Add(ReadEvent(e, lineNumber));
            }
        }
    }

    /// <summary>The exception for a bad line: "line N: what".</summary>
    public static FormatException Error(int lineNumber, string what)
        => new(string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: {what}"));

    /// <summary>
    /// Reverses the event part of Frame: the first element picks the kind, and each kind demands an
    /// exact number of elements.
    /// </summary>
    private static InputEvent ReadEvent(JsonElement e, int lineNumber)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0 || e[0].ValueKind != JsonValueKind.String)
        {
            throw Error(lineNumber, $"an event must be a list that starts with its kind, not {Text(e)}");
        }

        var kind = e[0].GetString();
        switch (kind)
        {
            case "keydown" or "keyup" or "keyrepeat":
                // Enum.TryParse alone is too lenient, because it also takes numbers as text and
                // comma-separated names. IsDefined refuses values that no member has, and
                // int.TryParse refuses text such as "5" even where a member has that value, so a
                // key can only be given by name.
                if (e.GetArrayLength() != 2 || e[1].ValueKind != JsonValueKind.String
                    || !Enum.TryParse<Key>(e[1].GetString(), ignoreCase: false, out var key)
                    || !Enum.IsDefined(key) || int.TryParse(e[1].GetString(), out _))
                {
                    throw Error(lineNumber, $"unknown key {Text(e.GetArrayLength() > 1 ? e[1] : e)}");
                }

                return kind switch { "keydown" => InputEvent.KeyDown(key), "keyup" => InputEvent.KeyUp(key), _ => InputEvent.KeyRepeat(key) };
            case "char":
                // Length counts UTF-16 units, so a symbol outside the basic plane, such as an
                // emoji, has length 2 and is refused.
                if (e.GetArrayLength() != 2 || e[1].ValueKind != JsonValueKind.String || e[1].GetString() is not { Length: 1 } typed)
                {
                    throw Error(lineNumber, $"a 'char' event holds one character, not {Text(e)}");
                }

                return InputEvent.Text(typed[0]);
            case "down" or "up" or "move":
                if (e.GetArrayLength() != 3)
                {
                    throw Error(lineNumber, $"a '{kind}' event holds x and y, not {Text(e)}");
                }

                // Coordinates need only be finite; negative ones or ones beyond the screen are
                // accepted. The kind is joined to the name so that an error says, for example,
                // 'down x'.
                var position = new Vector2(Number(e[1], lineNumber, kind + " x"), Number(e[2], lineNumber, kind + " y"));
                return kind switch
                {
                    "down" => InputEvent.PointerDown(position),
                    "up" => InputEvent.PointerUp(position),
                    _ => InputEvent.PointerMove(position),
                };
            // Kinds are matched by exact case, so "Down" ends here too.
            default:
                throw Error(lineNumber, $"unknown event '{LogText.Cut(kind)}'");
        }
    }

    private static Vector2 Pair(JsonElement value, int lineNumber, string name)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            throw Error(lineNumber, $"'{name}' must be two numbers, not {Text(value)}");
        }

        return new Vector2(Number(value[0], lineNumber, name), Number(value[1], lineNumber, name));
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on a value that is not a number.
    /// IsFinite is needed as well: a valid JSON number such as 1e40 is too large for a float and
    /// reads as infinity.
    /// </summary>
    private static float Number(JsonElement value, int lineNumber, string name)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
        {
            throw Error(lineNumber, $"'{name}' must be a finite number, not {Text(value)}");
        }

        return number;
    }

    /// <summary>
    /// Uses the raw JSON, so text keeps its quotes in the message and "5" can be told from 5.
    /// </summary>
    private static string Text(JsonElement value) => LogText.Cut(value.GetRawText(), 60);

    /// <summary>
    /// Wraps the properties that the body writes in one object. The writer does not indent by
    /// default, so the result stays on one line; the line break is added by the recorder's
    /// WriteLine.
    /// </summary>
    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer before the stream is read. Utf8JsonWriter buffers
        // its output, and without that flush ToArray would miss the text.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
