namespace Skyherd.Engine.Audio;

/// <summary>
/// Writes the engine's mix to a 16-bit mono WAV file as it is played, to listen to a run afterwards or to measure
/// where its sounds land. The header's lengths are filled in when the capture is disposed.
/// </summary>
public sealed class WavCapture : IAudioOutput, IDisposable
{
    private readonly FileStream _file;
    private byte[] _buffer = new byte[4096];
    private long _dataBytes;

    /// <summary>Creates (or replaces) <paramref name="path"/>.</summary>
    public WavCapture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(new byte[44]);
        FilePath = full;
    }

    /// <summary>The file being written.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void Write(ReadOnlySpan<float> samples)
    {
        if (_buffer.Length < samples.Length * 2)
        {
            _buffer = new byte[samples.Length * 2];
        }

        for (var i = 0; i < samples.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), WavFile.ToPcm16(samples[i]));
        }

        _file.Write(_buffer, 0, samples.Length * 2);
        _dataBytes += samples.Length * 2;
    }

    public void Dispose()
    {
        Span<byte> header = stackalloc byte[44];
        WavFile.WriteHeader(header, 1, AudioEngine.SampleRate, (int)Math.Min(_dataBytes, int.MaxValue - 36));
        _file.Position = 0;
        _file.Write(header);
        _file.Dispose();
    }
}
