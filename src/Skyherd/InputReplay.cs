using System.Numerics;
using System.Text.Json;
using Skyherd.Engine.Input;

namespace Skyherd;

/// <summary>
/// A recording read back: the seed, the frames (time step, screen size, stick, events) and, when the recorded run
/// ended normally, its frame count and world hash. As an input source it reports the current frame's events and
/// stick, in place of the devices; <see cref="NextFrame"/> moves to the next frame.
/// </summary>
internal sealed class InputReplay : IInputSource
{
    private readonly List<RecordedFrame> _frames;
    private int _index = -1;

    private InputReplay(int seed, List<RecordedFrame> frames, long? endFrames, string? endHash)
    {
        Seed = seed;
        _frames = frames;
        EndFrames = endFrames;
        EndHash = endHash;
    }

    public int Seed { get; }

    public int FrameCount => _frames.Count;

    /// <summary>The recorded run's frame count, when it ended normally.</summary>
    public long? EndFrames { get; }

    /// <summary>The recorded run's final <see cref="TransformHash"/>, when it ended normally.</summary>
    public string? EndHash { get; }

    /// <summary>The frame being replayed.</summary>
    public RecordedFrame Current => _frames[_index];

    /// <inheritdoc />
    public Vector2 LeftStick => _index >= 0 && _index < _frames.Count ? _frames[_index].Stick : Vector2.Zero;

    /// <summary>Reads a recording; throws <see cref="FormatException"/> with the file and line for a bad one.</summary>
    public static InputReplay Load(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0)
        {
            throw new FormatException($"{path}: the recording is empty.");
        }

        try
        {
            using var header = JsonDocument.Parse(lines[0]);
            var root = header.RootElement;
            if (!root.TryGetProperty("format", out var format) || format.GetString() != InputRecordingFormat.FormatName)
            {
                throw new FormatException($"line 1 is not a '{InputRecordingFormat.FormatName}' header");
            }

            var seed = root.TryGetProperty("seed", out var s) ? s.GetInt32() : 0;
            var frames = new List<RecordedFrame>(lines.Length);
            long? endFrames = null;
            string? endHash = null;
            for (var i = 1; i < lines.Length; i++)
            {
                if (string.IsNullOrWhiteSpace(lines[i]))
                {
                    continue;
                }

                using var doc = JsonDocument.Parse(lines[i]);
                var line = doc.RootElement;
                if (line.TryGetProperty("end", out _))
                {
                    endFrames = line.GetProperty("frames").GetInt64();
                    endHash = line.GetProperty("hash").GetString();
                    break;
                }

                frames.Add(InputRecordingFormat.ReadFrame(line, i + 1));
            }

            return new InputReplay(seed, frames, endFrames, endHash);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or IndexOutOfRangeException or KeyNotFoundException or FormatException)
        {
            throw new FormatException($"{path}: {exception.Message}", exception);
        }
    }

    /// <summary>Moves to the next recorded frame; false after the last.</summary>
    public bool NextFrame()
    {
        if (_index + 1 >= _frames.Count)
        {
            return false;
        }

        _index++;
        return true;
    }

    /// <inheritdoc />
    public void ReadEvents(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (_index >= 0 && _index < _frames.Count)
        {
            events.AddRange(_frames[_index].Events);
        }
    }
}
