using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyherd.Engine.Input;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// A recording read back line by line (the file is never held in memory whole): the seed from its header, then one
/// frame at a time. As an input source it reports the current frame's events and stick in place of the devices;
/// <see cref="NextFrame"/> moves on. The line after the current one is read ahead, so <see cref="IsLastFrame"/> is
/// known while the last frame runs.
/// </summary>
/// <remarks>
/// Every fault is a <see cref="FormatException"/> whose message starts with the file and the line (counted from 1):
/// a bad header or version, a bad frame line, a recording that stops before its end line (cut short), or an end
/// line whose frame count differs from the frame lines before it (a frame dropped or added).
/// </remarks>
public sealed class InputReplay : IInputSource, IDisposable
{
    private const int MaxLineLength = 1 << 20;
    private static readonly JsonDocumentOptions LineOptions = new() { MaxDepth = 16 };
    private readonly MemoryStream _line = new();

    private readonly string _path;
    private readonly Stream _stream;
    private RecordedFrame _current = new();
    private RecordedFrame _ahead = new();
    private bool _hasCurrent;
    private bool _hasAhead;
    private bool _ended;
    private int _lineNumber;
    private int _endLine;
    private long _framesRead;
    private long? _endFrames;

    private InputReplay(string path, Stream stream)
    {
        _path = path;
        _stream = stream;
    }

    /// <summary>The seed the recorded run used.</summary>
    public int Seed { get; private set; }

    /// <summary>The frame being replayed (after the first <see cref="NextFrame"/>).</summary>
    public RecordedFrame Current => _hasCurrent ? _current : throw new InvalidOperationException("No frame has been read yet.");

    /// <summary>True while the current frame is the recording's last one.</summary>
    public bool IsLastFrame => _hasCurrent && !_hasAhead;

    /// <summary>The recorded run's final <see cref="TransformHash"/>, once the end line has been read and when it holds one.</summary>
    public string? EndHash { get; private set; }

    /// <summary>Frames replayed so far.</summary>
    public long FramesRead => _framesRead;

    /// <inheritdoc />
    public Vector2 LeftStick => _hasCurrent ? _current.Stick : Vector2.Zero;

    /// <summary>Opens a recording and reads its header; throws <see cref="FormatException"/> (file and line) for a bad one.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static InputReplay Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16, FileOptions.SequentialScan);
        var replay = new InputReplay(path, stream);
        try
        {
            replay.ReadHeader();
            replay.ReadAhead();
            return replay;
        }
        catch
        {
            replay.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Moves to the next recorded frame; false once the end line is reached and its frame count agrees with the
    /// frames read. Throws <see cref="FormatException"/> for a bad line, a recording cut short, or a count that differs.
    /// </summary>
    public bool NextFrame()
    {
        if (_hasAhead)
        {
            (_current, _ahead) = (_ahead, _current);
            _hasCurrent = true;
            _hasAhead = false;
            _framesRead++;
            ReadAhead();
            return true;
        }

        _hasCurrent = false;
        if (!_ended)
        {
            throw Fault(_lineNumber + 1, "the recording stops before its end line: it was cut short");
        }

        if (_endFrames != _framesRead)
        {
            throw Fault(_endLine, $"the end line counts {_endFrames} frames but the recording holds {_framesRead}");
        }

        return false;
    }

    /// <inheritdoc />
    public void ReadEvents(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (_hasCurrent)
        {
            events.AddRange(_current.Events);
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _line.Dispose();
    }

    private void ReadHeader()
    {
        var line = ReadLine() ?? throw Fault(1, "the recording is empty");
        using var header = Parse(line);
        try
        {
            Seed = InputRecordingFormat.ReadHeader(header.RootElement);
        }
        catch (FormatException exception)
        {
            throw Located(exception);
        }
    }

    // Reads the next frame line into the look-ahead buffer, or the end line (and checks nothing follows it).
    private void ReadAhead()
    {
        if (_ended)
        {
            return;
        }

        while (ReadLine() is { } line)
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            using var document = Parse(line);
            try
            {
                if (InputRecordingFormat.TryReadEnd(document.RootElement, _lineNumber, out var frames, out var hash))
                {
                    _ended = true;
                    _endLine = _lineNumber;
                    _endFrames = frames;
                    EndHash = hash;
                    SkipToEnd();
                    return;
                }

                InputRecordingFormat.ReadFrame(document.RootElement, _lineNumber, _ahead);
            }
            catch (FormatException exception) when (!exception.Message.StartsWith(_path + ": ", StringComparison.Ordinal))
            {
                throw Located(exception);
            }

            _hasAhead = true;
            return;
        }
    }

    private void SkipToEnd()
    {
        while (ReadLine() is { } after)
        {
            if (!string.IsNullOrWhiteSpace(after))
            {
                throw Fault(_lineNumber, "a line follows the end line");
            }
        }
    }

    // One line, without its line break; null at the end of the file. Bytes are split into lines before they are
    // decoded, so bad UTF-8 is named at its own line; a line longer than any frame could be is refused rather than
    // held in memory.
    private string? ReadLine()
    {
        _line.SetLength(0);
        while (true)
        {
            var b = _stream.ReadByte();
            if (b < 0)
            {
                if (_line.Length == 0)
                {
                    return null;
                }

                break;
            }

            if (b == '\n')
            {
                break;
            }

            if (_line.Length == MaxLineLength)
            {
                throw Fault(_lineNumber + 1, $"the line is longer than {MaxLineLength} bytes");
            }

            _line.WriteByte((byte)b);
        }

        _lineNumber++;
        var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (_lineNumber == 1 && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        if (!bytes.IsEmpty && bytes[^1] == '\r')
        {
            bytes = bytes[..^1];
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw Fault(_lineNumber, "the text is not valid UTF-8");
        }

        return Encoding.UTF8.GetString(bytes);
    }

    private JsonDocument Parse(string line)
    {
        try
        {
            return JsonDocument.Parse(line, LineOptions);
        }
        catch (JsonException exception)
        {
            var position = (exception.BytePositionInLine ?? 0) + 1;
            throw Fault(_lineNumber, $"malformed JSON at position {position}");
        }
    }

    private FormatException Located(FormatException exception) => new($"{_path}: {exception.Message}", exception);

    private FormatException Fault(int lineNumber, string what)
        => new($"{_path}: {InputRecordingFormat.Error(lineNumber, what).Message}");
}
