using System.Buffers.Binary;

namespace Skyherd.Engine.Audio;

/// <summary>
/// The RIFF WAVE format: reading PCM (8-bit unsigned, 16, 24 and 32-bit signed) and 32-bit IEEE float data, and
/// writing 16-bit PCM. Unknown chunks are skipped. A file cut short inside its samples gives the samples that are
/// there (<see cref="Wave.CutShort"/> says so); a file cut short before them, or describing impossible data, is a
/// <see cref="FormatException"/> saying what is wrong.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Interleaved samples in -1..1 with their layout; <paramref name="CutShort"/> when the file ended inside its samples.</summary>
    public readonly record struct Wave(float[] Samples, int Channels, int Frequency, bool CutShort = false);

    /// <summary>Decodes a whole WAV file.</summary>
    public static Wave Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new FormatException("not a WAV file (no RIFF/WAVE header)");
        }

        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            var cutShort = false;
            if (size > (uint)(file.Length - body) && id.SequenceEqual("data"u8))
            {
                size = (uint)(file.Length - body);
                cutShort = true;
            }

            if (size > (uint)(file.Length - body))
            {
                throw new FormatException($"the '{System.Text.Encoding.ASCII.GetString(id)}' chunk runs past the end of the file");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new FormatException("the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    // The sub-format's first two bytes are the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new FormatException("the data chunk comes before the format chunk");
                }

                return new Wave(Decode(chunk, format, channels, bits, frequency), channels, frequency, cutShort);
            }

            // Chunks are padded to an even size.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new FormatException(haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    /// <summary>Encodes interleaved samples as 16-bit PCM (clamped to -1..1, rounded).</summary>
    public static byte[] Write16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        WriteHeader(bytes, channels, frequency, dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (i * 2)), ToPcm16(interleaved[i]));
        }

        return bytes;
    }

    /// <summary>Writes the 44-byte header of a 16-bit PCM file holding <paramref name="dataBytes"/> bytes of samples.</summary>
    public static void WriteHeader(Span<byte> header, int channels, int frequency, int dataBytes)
    {
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }

    /// <summary>One sample as 16-bit PCM, clamped and rounded.</summary>
    public static short ToPcm16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    private static float[] Decode(ReadOnlySpan<byte> data, ushort format, int channels, int bits, int frequency)
    {
        if (channels < 1 || channels > 8)
        {
            throw new FormatException($"{channels} channels are not supported (1 to 8)");
        }

        if (frequency < 1000 || frequency > 384000)
        {
            throw new FormatException($"a sample rate of {frequency} Hz is not supported");
        }

        var supported = (format, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32);
        if (!supported)
        {
            throw new FormatException($"format {format} with {bits} bits per sample is not supported (PCM 8/16/24/32 or float 32)");
        }

        var width = bits / 8;
        var frameBytes = width * channels;
        var count = data.Length / frameBytes * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };

            if (!float.IsFinite(samples[i]))
            {
                throw new FormatException($"sample {i} is not a finite number");
            }
        }

        return samples;
    }
}
