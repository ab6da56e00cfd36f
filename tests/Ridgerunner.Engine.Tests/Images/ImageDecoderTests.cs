/*
 * Checks ImageDecoder with PNG files that TestPng builds in memory, both valid and broken.
 * TestPng.Sample defines the picture: Build writes those samples into a file, while ExpectedRgba
 * converts the same samples to the RGBA bytes the decoder must return. Build passes its data
 * through WriteRows, Deflate and Assemble, so a change to the sample formula reaches both sides,
 * but a change to the packing must still follow the PNG format.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Images;

public class ImageDecoderTests : EngineTest
{
    /// <summary>
    /// Neither side is a multiple of 8, so rows below 8 bits per pixel end in a partly filled byte
    /// (13 one-bit pixels take 8 + 5 bits) and the Adam7 passes differ in size.
    /// </summary>
    private const int W = 13, H = 9;

    // Each case: colour type, bit depth, interlaced. Every colour type at every depth it allows, and Adam7.
    public static TheoryData<int, int, bool> PngKinds => new()
    {
        { 0, 1, false }, { 0, 2, false }, { 0, 4, false }, { 0, 8, false }, { 0, 16, false },
        { 2, 8, false }, { 2, 16, false },
        { 3, 1, false }, { 3, 2, false }, { 3, 4, false }, { 3, 8, false },
        { 4, 8, false }, { 4, 16, false },
        { 6, 8, false }, { 6, 16, false },
        { 6, 8, true }, { 0, 1, true }, { 3, 4, true },
    };

    [Theory]
    [MemberData(nameof(PngKinds))]
    public void DecodesEveryPngColourTypeToTheSamePixels(int colourType, int depth, bool interlaced)
    {
        var png = TestPng.Build(W, H, colourType, depth, interlaced);
        var tex = ImageDecoder.Decode(png, "kind");
        Assert.NotNull(tex);
        Assert.Equal((W, H), (tex!.Width, tex.Height));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var expected = TestPng.ExpectedRgba(x, y, colourType, depth);
                // Pixels are four bytes each, row by row from the top, so (2, 1) starts at (13 +
                // 2) * 4 = 60.
                int i = (y * W + x) * 4;
                Assert.True(expected.SequenceEqual(tex.Pixels[i..(i + 4)]),
                    $"pixel {x},{y}: expected {string.Join(",", expected)} got {string.Join(",", tex.Pixels[i..(i + 4)])}");
            }
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void RefusesBadInputWithOneLogLineAndNoException()
    {
        var good = TestPng.Build(W, H, 6, 8, false);
        // The cuts follow the PNG layout: 8 signature bytes plus a 25-byte IHDR chunk make 33, so
        // that cut leaves a whole header without pixel data, while 20 bytes end before the height.
        var cases = new (string Name, byte[] Data, ImageDecodeError Error)[]
        {
            ("empty", Array.Empty<byte>(), ImageDecodeError.Empty),
            ("text", "<html>not found</html>"u8.ToArray(), ImageDecodeError.UnknownFormat),
            ("truncated", good[..(good.Length / 2)], ImageDecodeError.Corrupt),
            ("header only", good[..33], ImageDecodeError.Corrupt),
            ("cut in the header", good[..20], ImageDecodeError.BadHeader),
            ("huge header", TestPng.WithSize(good, 100_000, 100_000), ImageDecodeError.DimensionsTooLarge),
            ("one side over", TestPng.WithSize(good, 2049, 4), ImageDecodeError.DimensionsTooLarge),
            ("negative size", TestPng.WithSize(good, -1, 4), ImageDecodeError.BadHeader),
            ("bomb", TestPng.Bomb(16, 16, 200 * 1024 * 1024), ImageDecodeError.TooLarge),
            ("bad deflate", TestPng.BadDeflate(), ImageDecodeError.Corrupt),
        };
        foreach (var c in cases)
        {
            // Cleared for each case, because the count below covers one input. TryDecode and
            // Decode both run on it, yet one warning in total is allowed.
            Logs.Clear();
            var r = ImageDecoder.TryDecode(c.Data, c.Name);
            Assert.False(r.Ok, c.Name);
            Assert.True(c.Error == r.Error, $"{c.Name}: {r.Error} ({r.Message})");
            Assert.Null(ImageDecoder.Decode(c.Data, c.Name));
            Assert.Single(Logs.Warnings);
        }
    }

    [Fact]
    public void TheBombIsSmallOnDiskAndStopsEarly()
    {
        var bomb = TestPng.Bomb(16, 16, 200 * 1024 * 1024);
        // Deflate shrinks zeros by roughly 1000 to 1, so 200 MiB comes to about 200 KiB.
        Assert.True(bomb.Length < 300 * 1024);
        // Read after the bomb is built, so that building it does not count. The counter covers
        // this thread only, so decoding moved to another thread would escape the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ImageDecoder.Decode(bomb));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024, "the check must not inflate the whole payload into memory");
    }

    [Fact]
    public void InputOverTheByteCapIsRefusedBeforeDecoding()
    {
        var good = TestPng.Build(W, H, 2, 8, false);
        // The cap is static and outlives the test, so it is restored even when an assertion
        // throws.
        int saved = ImageDecoder.MaxInputBytes;
        try
        {
            ImageDecoder.MaxInputBytes = good.Length - 1;
            Assert.Equal(ImageDecodeError.TooLarge, ImageDecoder.TryDecode(good).Error);
            // The cap is inclusive: input of exactly this length is accepted.
            ImageDecoder.MaxInputBytes = good.Length;
            Assert.True(ImageDecoder.TryDecode(good).Ok);
        }
        finally { ImageDecoder.MaxInputBytes = saved; }
    }

    [Fact]
    public void LargestAllowedSizeDecodesAndReadSizeReadsTheHeader()
    {
        // 2048 is the longest side accepted; the refusal cases above use 2049.
        var png = TestPng.Build(2048, 2, 0, 8, false);
        Assert.Equal((2048, 2), ImageDecoder.ReadSize(png));
        var tex = ImageDecoder.Decode(png);
        Assert.Equal(2048, tex!.Width);
        Assert.False(tex.Repeat);
    }
}

/// <summary>Builds PNG files of any colour type, bit depth and interlacing, plus broken ones.</summary>
internal static class TestPng
{
    // Sample value for channel c at (x, y), spread over the full range of the depth.
    private static int Sample(int x, int y, int c, int depth)
    {
        // Results stay within 0..max, so they fit the depth and can index a palette of 1 << depth
        // entries. At (2, 1), channel 0, v is 10 + 3 + 0 + 2 = 15, which at depth 2 gives 15 % 4 =
        // 3.
        int max = (1 << depth) - 1;
        int v = x * 5 + y * 3 + c * 7 + x * y;
        return depth == 16 ? (v * 997 + c * 12345) % 65536 : v % (max + 1);
    }

    /// <summary>
    /// Colour type 3 has one channel because its sample is a palette index. The default arm serves
    /// type 6, RGBA.
    /// </summary>
    private static int Channels(int colourType) => colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>
    /// Sixteen-bit samples keep their high byte without rounding, and smaller ones stretch to the
    /// full range: at depth 2, 2 becomes 2 * 255 / 3 = 170.
    /// </summary>
    private static byte To8(int v, int depth) => depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / ((1 << depth) - 1));

    /// <summary>
    /// The casts wrap modulo 256. As 37 is odd, red differs for all 256 possible indices, so a
    /// wrong index shows up as a wrong colour.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) PaletteEntry(int i) => ((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 5 + 3), (byte)(255 - i * 9));

    /// <summary>
    /// A palette sample is looked up unscaled, the others go through To8, and types 0 and 2 have no
    /// alpha channel and come out opaque.
    /// </summary>
    public static byte[] ExpectedRgba(int x, int y, int colourType, int depth)
    {
        int s0 = Sample(x, y, 0, depth);
        switch (colourType)
        {
            case 0: { byte g = To8(s0, depth); return new[] { g, g, g, (byte)255 }; }
            case 3: { var p = PaletteEntry(s0); return new[] { p.R, p.G, p.B, p.A }; }
            case 4: { byte g = To8(s0, depth); return new[] { g, g, g, To8(Sample(x, y, 1, depth), depth) }; }
            case 2: return new[] { To8(s0, depth), To8(Sample(x, y, 1, depth), depth), To8(Sample(x, y, 2, depth), depth), (byte)255 };
            default: return new[] { To8(s0, depth), To8(Sample(x, y, 1, depth), depth), To8(Sample(x, y, 2, depth), depth), To8(Sample(x, y, 3, depth), depth) };
        }
    }

    /// <summary>
    /// The depth must be one that PNG allows for the colour type, as nothing here checks it. Chunk
    /// order matters: PLTE and tRNS have to come before IDAT.
    /// </summary>
    public static byte[] Build(int width, int height, int colourType, int depth, bool interlaced)
    {
        int channels = Channels(colourType);
        using var raw = new MemoryStream();
        if (!interlaced) WriteRows(raw, width, height, channels, depth, (x, y) => (x, y));
        else
        {
            // Start offsets and steps of the seven Adam7 passes, in x and y.
            int[] sx = { 0, 4, 0, 2, 0, 1, 0 }, sy = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the number of pixels a pass covers. For width 13, the second pass
                // starts at 4 with step 8: (13 - 4 + 7) / 8 = 2, columns 4 and 12.
                int pw = (width - sx[p] + dx[p] - 1) / dx[p], ph = (height - sy[p] + dy[p] - 1) / dy[p];
                // An empty pass adds nothing to the stream, not even filter bytes.
                if (pw <= 0 || ph <= 0) continue;
                int pp = p;
                WriteRows(raw, pw, ph, channels, depth, (x, y) => (sx[pp] + x * dx[pp], sy[pp] + y * dy[pp]));
            }
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bytes 10 and 11 stay zero, the standard compression and filter methods.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colourType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        var chunks = new List<(string, byte[])> { ("IHDR", ihdr) };
        if (colourType == 3)
        {
            // One entry for each value a sample can take, so no index falls outside the palette.
            int n = 1 << depth;
            var plte = new byte[n * 3];
            var trns = new byte[n];
            for (int i = 0; i < n; i++) { var e = PaletteEntry(i); plte[i * 3] = e.R; plte[i * 3 + 1] = e.G; plte[i * 3 + 2] = e.B; trns[i] = e.A; }
            chunks.Add(("PLTE", plte));
            chunks.Add(("tRNS", trns));
        }
        chunks.Add(("IDAT", Deflate(raw.ToArray())));
        chunks.Add(("IEND", Array.Empty<byte>()));
        return Assemble(chunks);
    }

    /// <summary>
    /// The at callback maps a position in the pass to one in the full picture, so interlaced and
    /// plain files carry the same samples.
    /// </summary>
    private static void WriteRows(Stream raw, int width, int height, int channels, int depth, Func<int, int, (int X, int Y)> at)
    {
        for (int y = 0; y < height; y++)
        {
            // Filter type 0 means the row's bytes are stored as they are. PNG expects this byte
            // before every row.
            raw.WriteByte(0);
            int acc = 0, bits = 0;
            for (int x = 0; x < width; x++)
            {
                var (px, py) = at(x, y);
                for (int c = 0; c < channels; c++)
                {
                    int v = Sample(px, py, c, depth);
                    if (depth == 16) { raw.WriteByte((byte)(v >> 8)); raw.WriteByte((byte)v); continue; }
                    // Packs samples from the high bits down: at depth 2, samples 1, 2, 3, 0 give
                    // 01101100. The depths used here divide 8, so bits reaches exactly 8.
                    acc = (acc << depth) | v; bits += depth;
                    if (bits == 8) { raw.WriteByte((byte)acc); acc = 0; bits = 0; }
                }
            }
            // A row must end on a whole byte, so the leftover bits move to the top: 5 bits shift
            // left by 3.
            if (bits > 0) raw.WriteByte((byte)(acc << (8 - bits)));
        }
    }

    /// <summary>The same file with another size written in its header.</summary>
    public static byte[] WithSize(byte[] png, int width, int height)
    {
        // Works on a copy, so the caller can reuse its array. Width and height sit at 16 and 20,
        // after the signature and the chunk's length and type. The IHDR checksum is not
        // recomputed, so the size must be judged despite the mismatch.
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    /// <summary>A small picture whose pixel data inflates to <paramref name="inflated"/> zero bytes.</summary>
    public static byte[] Bomb(int width, int height, int inflated)
    {
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes whole 1 MiB blocks, so a size that is not a multiple is rounded up.
            for (int done = 0; done < inflated; done += zeros.Length) zs.Write(zeros);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight-bit RGBA. At 16 by 16 this needs only 16 * (1 + 64) = 1040 bytes, far less than
        // the payload delivers.
        ihdr[8] = 8; ihdr[9] = 6;
        return Assemble(new() { ("IHDR", ihdr), ("IDAT", z.ToArray()), ("IEND", Array.Empty<byte>()) });
    }

    /// <summary>
    /// The data opens with a valid zlib header, but the next byte selects the reserved deflate
    /// block type 3. Assemble computes correct checksums, so the failure has to come from
    /// inflating.
    /// </summary>
    public static byte[] BadDeflate()
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 4);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 4);
        ihdr[8] = 8; ihdr[9] = 2;
        return Assemble(new() { ("IHDR", ihdr), ("IDAT", new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x12, 0x34 }), ("IEND", Array.Empty<byte>()) });
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var z = new MemoryStream();
        // The compressor must be disposed before the bytes are read, because that writes the last
        // block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        return z.ToArray();
    }

    /// <summary>
    /// PNG's CRC-32 covers the chunk type and data but not the length field. Step handles one byte,
    /// lowest bit first.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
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

    /// <summary>
    /// Writes the signature, then length, type, data and checksum for each chunk. The length counts
    /// the data alone, and the type must be four ASCII characters to fill its field.
    /// </summary>
    private static byte[] Assemble(List<(string Type, byte[] Data)> chunks)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        foreach (var (type, data) in chunks)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            png.Write(head);
            png.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), data));
            png.Write(crc);
        }
        return png.ToArray();
    }
}
