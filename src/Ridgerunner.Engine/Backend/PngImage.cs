/*
 * Turns the bytes of a PNG into a flat RGBA8 array. Decode walks the chunks up to IEND and gathers
 * the IDAT bodies into one stream, since the compressed data may be split anywhere between them.
 * It then inflates that stream, undoes the row filters and widens each pixel to four bytes.
 * Unfilter works from the top row down, because a row is rebuilt from the finished row above it,
 * and asks Paeth for the prediction of filter 4.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// A small PNG reader for what screenshots are written as: 8-bit greyscale, grey+alpha, RGB or RGBA,
/// non-interlaced. Pixels come out as RGBA8, row 0 at the top.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Pixel (x, y) starts at (y * Width + x) * 4. This is the image's own array, so writing to it
    /// changes the image.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Errors in reading the file pass through as they are; only bad content gives
    /// InvalidDataException.
    /// </summary>
    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        bool headerSeen = false;
        using var idat = new MemoryStream();
        int pos = 8;
        while (true)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("truncated PNG (no IEND chunk)");
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            // Checked before slicing. The sum is done in long because a length near int.MaxValue
            // would overflow, and a length with its top bit set reads as negative.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new InvalidDataException($"truncated PNG chunk {type}");
            var body = data.Slice(pos + 8, length);
            // The 12 is length, type and checksum, four bytes each.
            pos += 12 + length;
            if (type == "IHDR")
            {
                if (length < 13) throw new InvalidDataException("bad IHDR chunk");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                // The cap of 2^28 pixels keeps the later int arithmetic in range: at four channels
                // the rows with their filter bytes take at most 2^30 + 2^28 bytes.
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException($"bad PNG size {width}x{height}");
                if (depth != 8) throw new InvalidDataException($"PNG bit depth {depth} is not supported (8 only)");
                if (interlace != 0) throw new InvalidDataException("interlaced PNG is not supported");
                channels = colorType switch
                {
                    0 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported"),
                };
                headerSeen = true;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
        }
        if (!headerSeen) throw new InvalidDataException("PNG has no IHDR chunk");

        int stride = width * channels;
        // Each row carries one filter byte before its pixels: a 2x2 RGB image has stride 6 and
        // needs 14 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                while (read < raw.Length)
                {
                    // A read may return less than asked, so it repeats until the array is full or
                    // the stream ends.
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException e) { throw new InvalidDataException("corrupt PNG image data: " + e.Message); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is shorter than its size");
        }

        var rows = new byte[(long)stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[(long)y * (stride + 1)];
            var src = raw.AsSpan((int)((long)y * (stride + 1) + 1), stride);
            var dst = rows.AsSpan(y * stride, stride);
            // An empty span tells Unfilter that there is no row above.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            Unfilter(filter, src, dst, up, channels);
        }

        var rgba = new byte[(long)width * height * 4];
        for (int i = 0, o = 0; i < rows.Length; i += channels, o += 4)
        {
            switch (channels)
            {
                case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[i]; rgba[o + 3] = 255; break;
                case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[i]; rgba[o + 3] = rows[i + 1]; break;
                case 3: rgba[o] = rows[i]; rgba[o + 1] = rows[i + 1]; rgba[o + 2] = rows[i + 2]; rgba[o + 3] = 255; break;
                default: rgba[o] = rows[i]; rgba[o + 1] = rows[i + 1]; rgba[o + 2] = rows[i + 2]; rgba[o + 3] = rows[i + 3]; break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    private static void Unfilter(int filter, ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> up, int bpp)
    {
        bool hasUp = up.Length > 0;
        for (int x = 0; x < src.Length; x++)
        {
            // Taken from dst, not src: the left neighbour must already be rebuilt, so x has to run
            // upwards. Neighbours outside the image count as 0.
            int a = x >= bpp ? dst[x - bpp] : 0;
            int b = hasUp ? up[x] : 0;
            int c = hasUp && x >= bpp ? up[x - bpp] : 0;
            int v = filter switch
            {
                0 => src[x],
                1 => src[x] + a,
                2 => src[x] + b,
                3 => src[x] + ((a + b) >> 1),
                4 => src[x] + Paeth(a, b, c),
                _ => throw new InvalidDataException($"bad PNG row filter {filter}"),
            };
            // Keeps the low eight bits, as filtering works modulo 256: 200 + 100 gives 44.
            dst[x] = (byte)v;
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a=10, b=20, c=12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would rebuild
    /// wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
