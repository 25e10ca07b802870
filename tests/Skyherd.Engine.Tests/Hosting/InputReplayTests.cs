/*
 * Feeds InputReplay small recordings written to a temporary folder and checks what it reads or how
 * it refuses them. A recording is a header line, one JSON line per frame and an end line that
 * counts the frames. Write turns an array of lines into a file; the tests then open it and call
 * NextFrame until it returns false, since some faults show only at the end line. Refusals are
 * compared as whole messages, path and line number included.
 */
using System.Text;
using Skyherd.Engine.Hosting;

namespace Skyherd.Engine.Tests.Hosting;

/// <summary>Recordings read back line by line: every fault is refused with the file and its line, counted from 1.</summary>
public sealed class InputReplayTests : IDisposable
{
    private const string Header = """{"format":"skyherd-input","version":1,"seed":3}""";
    private const string Frame = """{"dt":0.016666668,"screen":[540,960],"stick":[0,0],"events":[]}""";
    /// <summary>
    /// The count must equal the number of frame lines, so a faulty recording built with this line
    /// also carries two frames unless the count itself is the fault or an earlier line is refused
    /// first.
    /// </summary>
    private const string End = """{"end":true,"frames":2}""";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyherd-replay-" + Guid.NewGuid().ToString("N"));

    public InputReplayTests() => Directory.CreateDirectory(_folder);

    public static TheoryData<string, string[], string> Faults => new()
    {
        { "empty", [], "line 1: the recording is empty" },
        { "not a header", [Frame, Frame, End], "line 1: not a 'skyherd-input' header" },
        { "a later version", ["""{"format":"skyherd-input","version":2,"seed":3}""", Frame, Frame, End], "line 1: version 2 is not one this build reads (it reads version 1)" },
        { "cut short at a line", [Header, Frame, Frame], "line 4: the recording stops before its end line: it was cut short" },
        { "a frame dropped", [Header, Frame, """{"end":true,"frames":2}"""], "line 3: the end line counts 2 frames but the recording holds 1" },
        { "a frame too many", [Header, Frame, Frame, Frame, End], "line 5: the end line counts 2 frames but the recording holds 3" },
        { "a zero step", [Header, Frame, """{"dt":0}""", End], "line 3: 'dt' must be a positive number of seconds, not 0" },
        { "a negative step", [Header, """{"dt":-1}""", Frame, End], "line 2: 'dt' must be a positive number of seconds, not -1" },
        { "a step too large for a float", [Header, """{"dt":1e39}""", Frame, End], "line 2: 'dt' must be a finite number, not 1e39" },
        { "a step that is text", [Header, """{"dt":"fast"}""", Frame, End], "line 2: 'dt' must be a finite number, not \"fast\"" },
        { "no step", [Header, """{"screen":[540,960]}""", Frame, End], "line 2: no 'dt'" },
        { "a negative screen height", [Header, """{"dt":0.02,"screen":[540,-960]}""", Frame, End], "line 2: 'screen' must be two whole numbers of pixels from 1 to 16384, not [540,-960]" },
        { "half a line", [Header, Frame, """{"dt":0.02,"scr"""], "line 3: malformed JSON at position 16" },
        { "an unknown event", [Header, """{"dt":0.02,"events":[["jump",1,2]]}""", Frame, End], "line 2: unknown event 'jump'" },
        { "an unknown key", [Header, """{"dt":0.02,"events":[["keydown","Hyper"]]}""", Frame, End], "line 2: unknown key \"Hyper\"" },
        { "a pointer without a place", [Header, """{"dt":0.02,"events":[["down",1]]}""", Frame, End], "line 2: a 'down' event holds x and y, not [\"down\",1]" },
        { "a line after the end", [Header, Frame, Frame, End, Frame], "line 5: a line follows the end line" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_recording_is_refused_naming_its_line(string what, string[] lines, string expected)
    {
        // The row's name becomes the file name, which then shows up in a failing assertion.
        var path = Write(what, lines);

        // Opening and reading both sit inside the assertion, so a fault may surface at either
        // point.
        var error = Assert.Throws<FormatException>(() =>
        {
            using var replay = InputReplay.Open(path);
            while (replay.NextFrame())
            {
            }
        });

        Assert.Equal(path + ": " + expected, error.Message);
    }

    [Fact]
    public void A_sound_recording_is_read_frame_by_frame_and_knows_its_last_frame()
    {
        // The empty last entry makes the file end in a blank line after the end line, which must
        // not count as a line following the end.
        var path = Write("sound", [Header, Frame, """{"dt":0.02,"screen":[720,1280],"stick":[0.5,-1],"events":[["down",10,20],["keyup","Escape"]]}""", """{"end":true,"frames":2,"hash":"abc"}""", string.Empty]);
        using var replay = InputReplay.Open(path);

        Assert.Equal(3, replay.Seed);
        Assert.True(replay.NextFrame());
        Assert.False(replay.IsLastFrame);
        Assert.True(replay.NextFrame());
        // True while the second frame is current, before NextFrame has returned false, so a caller
        // can act on the last frame while still in it.
        Assert.True(replay.IsLastFrame);
        Assert.Equal((0.02f, 720, 1280), (replay.Current.DeltaTime, replay.Current.ScreenWidth, replay.Current.ScreenHeight));
        // The stick is read from the replay itself, while step, screen size and events come from
        // its current frame.
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), replay.LeftStick);
        Assert.Equal(2, replay.Current.Events.Count);
        Assert.Equal("abc", replay.EndHash);
        Assert.False(replay.NextFrame());
    }

    [Fact]
    public void Invalid_UTF8_is_refused_naming_its_line()
    {
        var path = Path.Combine(_folder, "bytes.jsonl");
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(Header + "\n" + Frame + "\n"), 0xFF, .. Encoding.UTF8.GetBytes(Frame + "\n" + End + "\n")]);

        var error = Assert.Throws<FormatException>(() =>
        {
            using var replay = InputReplay.Open(path);
            while (replay.NextFrame())
            {
            }
        });

        Assert.Equal(path + ": line 3: the text is not valid UTF-8", error.Message);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, string[] lines)
    {
        var path = Path.Combine(_folder, name.Replace(' ', '-') + ".jsonl");
        // No lines must give a file of zero bytes; adding the newline there too would make it one
        // blank line instead of an empty recording.
        File.WriteAllText(path, lines.Length == 0 ? string.Empty : string.Join('\n', lines) + "\n");
        return path;
    }
}
