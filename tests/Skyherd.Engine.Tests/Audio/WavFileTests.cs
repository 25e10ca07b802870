/*
 * Checks WavFile's reading and writing of WAV bytes, and the clip AudioClip builds from them. Good
 * input comes from WavFile.Write16, while Build assembles files with other formats or with damage.
 * Results are rounded to three decimals before comparison, which hides the small loss from storing
 * samples as integers.
 */
using Skyherd.Engine.Audio;

namespace Skyherd.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void Sixteen_bit_files_round_trip_and_stereo_is_played_as_its_mono_mix()
    {
        float[] stereo = [0.5f, -0.5f, 1f, 0f, -1f, -1f];
        var clip = AudioClip.FromWav("beep", WavFile.Write16(stereo, 2, 22050));
        Assert.Equal((2, 22050, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3 / 22050f, clip.Length, 6);
        // Each left and right pair is averaged: (0.5, -0.5) gives 0, (1, 0) gives 0.5 and (-1, -1)
        // gives -1. Samples therefore counts 3 frames, not the 6 values written.
        Assert.Equal([0f, 0.5f, -1f], clip.Data.ToArray().Select(s => MathF.Round(s, 3)));
    }

    /// <summary>
    /// Eight-bit PCM is unsigned around 128, so 255 becomes (255 - 128) / 128 = 0.992. Wider PCM is
    /// signed and little-endian.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.992f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 1f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new[] { 0.5f, -1f })]
    public void Eight_and_twenty_four_bit_PCM_and_float_data_decode(int format, int bits, byte[] data, float[] expected)
    {
        var wave = WavFile.Read(Build(format, bits, data));
        Assert.Equal(expected, wave.Samples.Select(s => MathF.Round(s, 3)));
    }

    [Theory]
    [InlineData("garbage", "no RIFF/WAVE header")]
    [InlineData("truncated", "the 'fmt ' chunk runs past the end")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("adpcm", "not supported")]
    public void Damaged_or_unsupported_files_say_what_is_wrong(string kind, string message)
    {
        // Cutting at 30 bytes ends the file inside the 16-byte body of the 'fmt ' chunk, which
        // starts at offset 20. Cutting at 36 keeps that chunk whole and drops the data chunk's
        // header.
        var file = kind switch
        {
            "garbage" => "not a wave file at all"u8.ToArray(),
            "truncated" => Build(1, 16, new byte[8])[..30],
            "no-data" => Build(1, 16, [])[..36],
            _ => Build(2, 4, new byte[4]),
        };

        var error = Assert.Throws<FormatException>(() => WavFile.Read(file));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_cut_short_inside_its_samples_gives_the_whole_frames_that_are_there()
    {
        // Two stereo frames take 8 bytes of samples. Losing 3 leaves 5, which is one whole 4-byte
        // frame and a stray byte that has to be dropped.
        var wave = WavFile.Read(WavFile.Write16([0.5f, -0.5f, 0.25f, 1f], 2, 8000).AsSpan()[..^3]);
        Assert.True(wave.CutShort);
        Assert.Equal([0.5f, -0.5f], wave.Samples.Select(s => MathF.Round(s, 3)));
        Assert.False(WavFile.Read(WavFile.Write16([0.5f], 1, 8000)).CutShort);
    }

    /// <summary>
    /// Puts a 44-byte mono header before the data, then overwrites the format tag at offset 20 and
    /// the bit depth at offset 34. The other header fields stay as WriteHeader left them.
    /// </summary>
    private static byte[] Build(int format, int bits, byte[] data)
    {
        var bytes = new byte[44 + data.Length];
        WavFile.WriteHeader(bytes, 1, 8000, data.Length);
        BitConverter.TryWriteBytes(bytes.AsSpan(20), (ushort)format);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (ushort)bits);
        data.CopyTo(bytes, 44);
        return bytes;
    }
}
