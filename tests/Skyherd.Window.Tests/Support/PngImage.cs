/*
 * Turns a PNG file into a flat RGBA array and measures regions of it. Load is the only way to get
 * an instance: it walks the chunks, inflates the joined image data, undoes the row filters and
 * widens each pixel to four bytes. The measuring methods then read pixels through the indexer and
 * ignore alpha. Nothing changes after loading, so they can be called in any order. Rectangles are
 * not clipped, so callers keep them inside the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyherd.Window.Tests.Support;

/// <summary>
/// A decoded 8-bit PNG (grey, grey+alpha, RGB or RGBA, not interlaced: what raylib writes), as RGBA pixels.
/// Enough to check screenshots without an imaging library.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from top to bottom without padding, four bytes a pixel, so the length is Width * Height
    /// * 4.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), origin top-left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 540 wide, pixel (2, 1) starts at (540 + 2) * 4 = 2168. Only the array's
            // bounds are enforced: x equal to Width reads the first pixel of the next row.
            var i = ((y * Width) + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P')
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        using var idat = new MemoryStream();
        var offset = 8;
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte checksum,
        // which is skipped; hence the step of 12 + length. The 13-byte IHDR at offset 8 puts the
        // next chunk at 33.
        while (offset + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT")
            {
                // The image data is one zlib stream that may be cut anywhere between chunks, so
                // the pieces are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            offset += 12 + length;
        }

        // Zero marks a colour type that is not read, such as palette images. A file without IHDR
        // is refused here too, because its bit depth is still 0.
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (bitDepth != 8 || channels == 0 || interlace != 0)
        {
            throw new InvalidDataException($"{path}: only 8-bit, non-interlaced grey or RGB(A) PNGs are read (depth {bitDepth}, colour type {colorType}).");
        }

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its pixels: 540 RGB pixels make a stride of 1620
        // and 1621 bytes here. ReadExactly throws if the stream ends early.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var value = raw[(y * (stride + 1)) + 1 + x];
                // These are the decoded bytes to the left, above, and above left, taken as 0
                // outside the picture. They come from pixels, not raw, so rows and bytes must be
                // decoded in this order.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                // Filters work modulo 256, so the cast keeps the low eight bits: 250 + 10 becomes
                // 4. The average is taken on ints, so a + b keeps its ninth bit before the shift.
                pixels[(y * stride) + x] = filter switch
                {
                    0 => value,
                    1 => (byte)(value + a),
                    2 => (byte)(value + b),
                    3 => (byte)(value + ((a + b) >> 1)),
                    4 => (byte)(value + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}."),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            var (r, g, bl, al) = channels switch
            {
                1 => (pixels[s], pixels[s], pixels[s], (byte)255),
                2 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                3 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
            rgba[i * 4] = r;
            rgba[(i * 4) + 1] = g;
            rgba[(i * 4) + 2] = bl;
            rgba[(i * 4) + 3] = al;
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>The number of distinct colours in the rectangle (quantised to 5 bits a channel, so noise does not count).</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = this[x, y];
                // Dropping three bits puts values 0 to 7 in one step, and the three 5-bit results
                // pack into one 15-bit key; pure red gives 31 << 10 = 31744.
                seen.Add(((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3));
            }
        }

        return seen.Count;
    }

    /// <summary>
    /// The first band of rows, from row <paramref name="fromY"/> down, in which every row has at least
    /// <paramref name="minRun"/> pixels for which <paramref name="test"/> holds (a button of that colour), with the
    /// horizontal extent of those pixels; null when there is none.
    /// </summary>
    public Blob? Cluster(Func<byte, byte, byte, bool> test, int fromY, int minRun = 12)
    {
        int? top = null;
        int left = Width, right = -1, bottom = fromY;
        for (var y = Math.Max(0, fromY); y < Height; y++)
        {
            int count = 0, rowLeft = Width, rowRight = -1;
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b, _) = this[x, y];
                if (test(r, g, b))
                {
                    count++;
                    rowLeft = Math.Min(rowLeft, x);
                    rowRight = Math.Max(rowRight, x);
                }
            }

            // The matching pixels need not be adjacent, so the extent can span gaps, such as
            // lettering on a button.
            if (count >= minRun)
            {
                top ??= y;
                left = Math.Min(left, rowLeft);
                right = Math.Max(right, rowRight);
                bottom = y + 1;
            }
            else if (top is not null)
            {
                // The first row that falls short after the band has begun ends it, so a second
                // band further down is not merged in.
                break;
            }
        }

        // Right and bottom are exclusive: columns 10 to 19 and rows 5 to 8 give Blob(10, 5, 20,
        // 9), whose centre is (15, 7).
        return top is { } t ? new Blob(left, t, right + 1, bottom) : null;
    }

    /// <summary>A rectangle of the picture found by its colour.</summary>
    public readonly record struct Blob(int Left, int Top, int Right, int Bottom)
    {
        public int X => (Left + Right) / 2;

        public int Y => (Top + Bottom) / 2;
    }

    /// <summary>The share (0..1) of pixels in the rectangle for which <paramref name="test"/> holds.</summary>
    public double Share(int x0, int y0, int w, int h, Func<byte, byte, byte, bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = this[x, y];
                if (test(r, g, b))
                {
                    hits++;
                }
            }
        }

        // The cast avoids integer division, which would give 0 for every partial share. An empty
        // rectangle gives NaN, not 0.
        return hits / (double)(w * h);
    }

    /// <summary>The share (0..1) of pixels in the rectangle whose colour differs from <paramref name="other"/>'s by more than <paramref name="tolerance"/> on some channel.</summary>
    public double DifferenceShare(PngImage other, int x0, int y0, int w, int h, int tolerance = 24)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                // Each picture uses its own width for indexing, so their sizes may differ as long
                // as the rectangle lies inside both.
                var (r1, g1, b1, _) = this[x, y];
                var (r2, g2, b2, _) = other[x, y];
                // One channel over the limit is enough, and the limit itself still passes: with
                // 24, a difference of 24 is equal and 25 is a hit.
                if (Math.Abs(r1 - r2) > tolerance || Math.Abs(g1 - g2) > tolerance || Math.Abs(b1 - b2) > tolerance)
                {
                    hits++;
                }
            }
        }

        return hits / (double)(w * h);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins. The tie order must match the PNG encoder's, because a wrong
    /// choice spreads to later pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
