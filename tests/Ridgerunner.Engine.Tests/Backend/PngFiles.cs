/*
 * Builds a complete PNG in memory from a pixel callback, so that the decoder can be tested without
 * picture files on disk. Encode first gathers the unfiltered rows, then filters them into one
 * buffer, compresses that as a single zlib stream and frames it between a header and an end chunk.
 * Chunk writes the framing and relies on Crc32 for the checksum. The unfiltered rows are kept
 * throughout, because filters predict from original bytes, not filtered ones.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>Writes small PNG files for the reader's tests, using every row filter in turn.</summary>
internal static class PngFiles
{
    /// <summary>
    /// The callback must return at least as many bytes as there are channels; extra ones are
    /// ignored. The interlaced and depth arguments change only the header: the data stay 8-bit and
    /// in plain row order.
    /// </summary>
    public static byte[] Encode(int width, int height, int channels, Func<int, int, byte[]> pixel, bool interlaced = false, int depth = 8)
    {
        byte colorType = channels switch { 1 => 0, 2 => 4, 3 => 2, 4 => 6, _ => throw new ArgumentException("channels") };
        int stride = width * channels;
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            rows[y] = new byte[stride];
            for (int x = 0; x < width; x++) pixel(x, y).AsSpan(0, channels).CopyTo(rows[y].AsSpan(x * channels));
        }
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            var up = y > 0 ? rows[y - 1] : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left neighbours count as 0 outside the picture, as the
                // format requires.
                int a = x >= channels ? rows[y][x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The cast keeps the difference modulo 256: 5 − 10 is stored as 251, and the
                // reader's addition wraps back to 5.
                raw.WriteByte((byte)(rows[y][x] - predictor));
            }
        }
        using var z = new MemoryStream();
        // The compressor must be closed before the buffer is read, or the end of the stream would
        // be missing.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth; ihdr[9] = colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Ties go to a, then b, and a decoder must break them alike. With a = 10, b = 20, c = 15,
        // p is 15 and c wins at distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the start at byte 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = Step(c, b);
        foreach (var b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFF;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }
}
