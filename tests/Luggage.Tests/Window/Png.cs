/*
 * Turns a PNG file or an X window dump into plain RGBA bytes, so that tests can check single
 * pixels or count those of a colour. Load and FromXwd each decode their format into the same
 * layout and hand it to the private constructor; from then on the image is only read, by the
 * indexer and by Count, which goes through it. Input they do not support is refused with
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Luggage.Tests.Window;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNGs the game writes.</summary>
public sealed class Png
{
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, rows from the top down without padding, so the
    /// length is Width * Height * 4.
    /// </summary>
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // With a width of 540, pixel (2, 1) is number 542 and starts at byte 2168. x has to
            // stay below Width, since a larger one points into the next row.
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>
    /// The part (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/> x <paramref name="height"/>) of an
    /// X window dump (the output of <c>xwd</c>, 24 or 32 bits per pixel, true colour).
    /// </summary>
    public static Png FromXwd(byte[] data, int x, int y, int width, int height)
    {
        // Reads header word i, four bytes each. The header is big-endian here whatever byte order
        // the pixels use.
        uint H(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4));
        var (headerSize, byteOrder, bitsPerPixel, bytesPerLine, colours) = ((int)H(0), H(7), (int)H(11), (int)H(12), (int)H(19));
        var (fullWidth, fullHeight) = ((int)H(4), (int)H(5));
        // The rectangle is not clipped: one that reaches past the dump, as with a window partly
        // off the screen, throws.
        if (bitsPerPixel is not (24 or 32) || x < 0 || y < 0 || x + width > fullWidth || y + height > fullHeight)
            throw new InvalidDataException($"an xwd dump of {bitsPerPixel} bits per pixel, {fullWidth}x{fullHeight}");
        var n = bitsPerPixel / 8;
        // The pixels come after the header and a colour table of 12 bytes per entry, which has to
        // be skipped even though true colour does not use it.
        var start = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                // Steps by bytesPerLine and not by width times n, because lines in the dump may be
                // padded.
                var at = start + (y + row) * bytesPerLine + (x + col) * n;
                uint v = 0;
                // Byte order 0 puts the lowest byte first: 10 20 30 00 (hex) gives 0x00302010, so
                // red is 30, green 20 and blue 10. For any other order the first byte is the
                // highest.
                for (var b = 0; b < n; b++) v |= (uint)data[at + b] << (byteOrder == 0 ? 8 * b : 8 * (n - 1 - b));
                var o = (row * width + col) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
            }
        }
        return new Png(width, height, rgba);
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var pos = 8; pos < data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                // Samples per pixel: 3 for RGB, 4 for RGBA, 1 for grey. Palette and
                // grey-with-alpha images throw.
                channels = body[9] switch { 2 => 3, 6 => 4, 0 => 1, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and a 4-byte checksum, so the next
            // one starts 12 + len further on.
            pos += 12 + len;
        }
        // The IDAT bodies form one zlib stream that may be cut anywhere, so they are joined before
        // unpacking. Writing left the position at the end, and without the rewind nothing would be
        // read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so prev holds the unfiltered row above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row has one filter byte in front of its samples: at 540 pixels of RGB the
            // stride is 1620 and row y starts at y * 1621.
            var row = y * (stride + 1);
            var filter = bytes[row];
            for (var x = 0; x < stride; x++)
            {
                // a is the same channel of the pixel to the left, b the byte above and c the one
                // above left; a and c count as 0 in the first pixel of a row.
                int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                var v = bytes[row + 1 + x];
                // Sums wrap at 256 through the byte cast, as the format requires: 200 + 100 gives
                // 44. The average is taken on ints, so a + b keeps its ninth bit.
                cur[x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                if (channels == 1)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x];
                    rgba[o + 3] = 255;
                    continue;
                }
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would decode wrong
    /// pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels of a rectangle that satisfy <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        // x1 and y1 are exclusive: 150, 370 to 390, 420 covers 240 x 50 = 12000 pixels, and an
        // empty rectangle gives 0.
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }
}
