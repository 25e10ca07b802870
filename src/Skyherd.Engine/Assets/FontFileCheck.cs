using System.Buffers.Binary;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Checks a TrueType font file before a rasteriser is given it (the window's font library trusts its input and
/// crashes on a damaged file): the table directory must lie inside the file, the tables a font needs must be there,
/// and every table must match the checksum the directory records for it, which nearly any damage breaks.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when <paramref name="font"/> is a sound TrueType font, otherwise what is wrong with it.</summary>
    public static string? FindProblem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "too short to be a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x74727565))
        {
            return "not a TrueType font (its first bytes are no font's)";
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + (tables * 16) > font.Length)
        {
            return "its table directory does not fit in the file";
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + (i * 16), 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset > (uint)font.Length || length > (uint)font.Length - offset)
            {
                return $"its table '{tag}' lies outside the file";
            }

            if (Checksum(font.Slice((int)offset, (int)length), tag == "head") != checksum)
            {
                return $"its table '{tag}' does not match its checksum";
            }

            found.Add(tag);
        }

        foreach (var tag in RequiredTables)
        {
            if (!found.Contains(tag))
            {
                return $"it has no '{tag}' table";
            }
        }

        return found.Contains("glyf") && found.Contains("loca") || found.Contains("CFF ") ? null : "it has no glyph outlines";
    }

    // The sum of the table's big-endian 32-bit words, the last padded with zeros; in 'head' the whole-file
    // adjustment (bytes 8..11) counts as zero.
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        for (var i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (var b = 0; b < 4; b++)
            {
                word <<= 8;
                if (i + b < table.Length && !(isHead && i == 8))
                {
                    word |= table[i + b];
                }
            }

            sum = unchecked(sum + word);
        }

        return sum;
    }
}
