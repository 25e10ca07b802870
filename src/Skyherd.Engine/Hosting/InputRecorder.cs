using System.Numerics;
using Skyherd.Engine.Input;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// Stands between the engine and its real input source and writes down, frame by frame, the time step, the
/// screen size and exactly what the engine read (events and stick), so <see cref="InputReplay"/> can feed it back.
/// Lines are flushed as they are written: a run that crashes keeps its recording up to the crash (a replay of it
/// then reports that it was cut short).
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly RecordedFrame _frame = new();
    private readonly List<InputEvent> _read = [];
    private IInputSource? _inner;

    private InputRecorder(StreamWriter writer) => _writer = writer;

    /// <summary>The recording's full path.</summary>
    public string FilePath { get; private init; } = string.Empty;

    /// <inheritdoc />
    public Vector2 LeftStick
    {
        get
        {
            var stick = _inner?.LeftStick ?? Vector2.Zero;
            _frame.Stick = stick;
            return stick;
        }
    }

    /// <summary>
    /// Creates (or replaces) the recording file at <paramref name="path"/>, its folder too when missing, so that a
    /// path that cannot be written is found before the run starts.
    /// </summary>
    /// <exception cref="IOException">The file or its folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static InputRecorder Create(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var writer = new StreamWriter(full, append: false) { AutoFlush = true, NewLine = "\n" };
        return new InputRecorder(writer) { FilePath = full };
    }

    /// <summary>Writes the header and starts recording what <paramref name="inner"/> reports.</summary>
    public void Start(IInputSource inner, int seed)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
        _writer.WriteLine(InputRecordingFormat.Header(seed));
    }

    /// <summary>Starts a frame about to run with <paramref name="deltaTime"/> on a screen of the given size.</summary>
    public void BeginFrame(float deltaTime, int width, int height)
    {
        _frame.DeltaTime = deltaTime;
        _frame.ScreenWidth = width;
        _frame.ScreenHeight = height;
        _frame.Stick = Vector2.Zero;
        _frame.Events.Clear();
    }

    /// <summary>Writes the frame that just ran.</summary>
    public void EndFrame() => _writer.WriteLine(InputRecordingFormat.Frame(_frame));

    /// <summary>Closes the recording with the frame count and the world's hash.</summary>
    public void Finish(long frames, string hash) => _writer.WriteLine(InputRecordingFormat.End(frames, hash));

    /// <inheritdoc />
    public void ReadEvents(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        _read.Clear();
        _inner?.ReadEvents(_read);
        events.AddRange(_read);
        _frame.Events.AddRange(_read);
    }

    public void Dispose() => _writer.Dispose();
}
