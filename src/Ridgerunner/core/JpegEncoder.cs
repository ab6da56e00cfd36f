/*
 * Turns an RGBA image into a complete JPEG byte stream in memory. Encode writes the header
 * segments, then walks the image in 8×8 blocks, converts each to one luma and two chroma planes,
 * and passes these to EncodeBlock. That method transforms, quantises and Huffman-codes a plane
 * through BitWriter, which appends to the same list as the headers, so headers must be finished
 * before the first block and the bits flushed before the end marker. The quantiser and Huffman
 * arrays written to the headers are also the ones used for coding, which keeps the stream
 * decodable.
 */
namespace Ridgerunner.Core;

/// <summary>
/// A small baseline JPEG encoder (8-bit, YCbCr 4:4:4, the standard Huffman tables) for debug captures.
/// </summary>
internal static class JpegEncoder
{
    /// <summary>
    /// Maps a zigzag position to a row-major index: position 2 holds 8, which is row 1, column 0.
    /// Both the quantiser headers and the coefficient scan use it, so the two orders agree.
    /// </summary>
    private static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    /// <summary>
    /// Stored row by row, not in zigzag order; EncodeBlock divides by the same row-major index, and
    /// only the header output reorders it.
    /// </summary>
    private static readonly byte[] LumQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    private static readonly byte[] ChromQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    /// <summary>
    /// Entry i counts the codes of length i + 1. The counts must add up to the length of the
    /// matching value array, here 12.
    /// </summary>
    private static readonly byte[] DcLumBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly byte[] DcChromBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    private static readonly byte[] DcValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    private static readonly byte[] AcLumBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    /// <summary>
    /// Each symbol packs a run of zeros in the high nibble and a bit size in the low one. The order
    /// matters, because codes are handed out by position.
    /// </summary>
    private static readonly byte[] AcLumValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };
    private static readonly byte[] AcChromBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    private static readonly byte[] AcChromValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };

    /// <summary>
    /// Indexed by sample position first and frequency second; precomputed because every coefficient
    /// sums over 64 samples.
    /// </summary>
    private static readonly double[,] Cos = BuildCos();

    private static double[,] BuildCos()
    {
        var c = new double[8, 8];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x, u] = Math.Cos((2 * x + 1) * u * Math.PI / 16);
        return c;
    }

    private readonly record struct Code(ushort Bits, byte Length);

    /// <summary>
    /// Derives codes from counts alone, as a decoder does: count up within a length, then append a
    /// zero bit for the next. With DcLumBits, value 0 gets 00, values 1 to 5 get 010 to 110, and
    /// value 6 gets 1110. The result is indexed by symbol; symbols not listed keep length 0.
    /// </summary>
    private static Code[] BuildCodes(byte[] bits, byte[] values)
    {
        var codes = new Code[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int i = 0; i < bits[len - 1]; i++) codes[values[k++]] = new Code((ushort)code++, (byte)len);
            code <<= 1;
        }
        return codes;
    }

    private sealed class BitWriter
    {
        private readonly List<byte> output;
        /// <summary>
        /// Between calls count is 0 to 7, the number of bits waiting in buffer.
        /// </summary>
        private int buffer, count;
        public BitWriter(List<byte> output) { this.output = output; }

        /// <summary>
        /// Sends the lowest length bits, highest first; a length of 0 writes nothing.
        /// </summary>
        public void Write(int bits, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                buffer = (buffer << 1) | ((bits >> i) & 1);
                if (++count == 8) Emit();
            }
        }

        private void Emit()
        {
            output.Add((byte)buffer);
            // A 0xFF inside the coded data needs a zero byte after it, or a decoder would take it
            // for the start of a marker.
            if (buffer == 0xFF) output.Add(0);
            buffer = 0;
            count = 0;
        }

        /// <summary>Pads the last byte with one bits.</summary>
        public void Flush()
        {
            while (count != 0) Write(1, 1);
        }
    }

    /// <summary>Encodes row-major RGBA pixels (row 0 at the top) at a quality from 1 to 100.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height, int quality)
    {
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(rgba));
        // The lower bound also keeps the division below from meeting zero.
        quality = Math.Clamp(quality, 1, 100);
        // Percentage applied to the quantisers: quality 25 gives 200, 50 gives 100 (tables
        // unchanged) and 100 gives 0, which ScaleTable raises to divisors of 1.
        int scale = quality < 50 ? 5000 / quality : 200 - 2 * quality;
        var lumQ = ScaleTable(LumQuant, scale);
        var chromQ = ScaleTable(ChromQuant, scale);

        var output = new List<byte>(width * height);
        void Marker(int m) { output.Add(0xFF); output.Add((byte)m); }
        // High byte first. Segment lengths written with it include their own two bytes but not the
        // marker.
        void Word(int w) { output.Add((byte)(w >> 8)); output.Add((byte)w); }

        Marker(0xD8);
        Marker(0xE0); Word(16);
        output.AddRange("JFIF\0"u8.ToArray());
        output.AddRange(new byte[] { 1, 1, 0, 0, 1, 0, 1, 0, 0 });

        // Each of the two tables takes 65 bytes: its id and 64 divisors.
        Marker(0xDB); Word(2 + 2 * 65);
        output.Add(0); foreach (var z in ZigZag) output.Add((byte)lumQ[z]);
        output.Add(1); foreach (var z in ZigZag) output.Add((byte)chromQ[z]);

        Marker(0xC0); Word(8 + 3 * 3);
        output.Add(8); Word(height); Word(width); output.Add(3);
        // Three bytes per component: id, sampling factors, quantiser table. Luma uses table 0,
        // both chroma components table 1.
        output.AddRange(new byte[] { 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1 });

        Marker(0xC4);
        // Each of the four tables has a class byte and 16 counts, hence 17, plus its values.
        Word(2 + 4 * 17 + DcValues.Length * 2 + AcLumValues.Length + AcChromValues.Length);
        void Table(int cls, byte[] bits, byte[] values) { output.Add((byte)cls); output.AddRange(bits); output.AddRange(values); }
        Table(0x00, DcLumBits, DcValues);
        Table(0x10, AcLumBits, AcLumValues);
        Table(0x01, DcChromBits, DcValues);
        Table(0x11, AcChromBits, AcChromValues);

        Marker(0xDA); Word(6 + 2 * 3); output.Add(3);
        // Pairs each component with its DC and AC tables; this must match the code arrays passed
        // to EncodeBlock.
        output.AddRange(new byte[] { 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0 });

        var dcLum = BuildCodes(DcLumBits, DcValues);
        var acLum = BuildCodes(AcLumBits, AcLumValues);
        var dcChrom = BuildCodes(DcChromBits, DcValues);
        var acChrom = BuildCodes(AcChromBits, AcChromValues);
        var writer = new BitWriter(output);
        var y = new double[64];
        var cb = new double[64];
        var cr = new double[64];
        // DC values are coded as differences, so each component carries its own predictor through
        // the whole scan, starting at 0.
        int prevY = 0, prevCb = 0, prevCr = 0;

        for (int by = 0; by < height; by += 8)
        {
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                {
                    // Blocks that overhang the image repeat its last row or column. At width 10,
                    // the second block reads column 8 once and column 9 seven times.
                    int py = Math.Min(by + j, height - 1);
                    for (int i = 0; i < 8; i++)
                    {
                        int px = Math.Min(bx + i, width - 1);
                        int o = (py * width + px) * 4;
                        double r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                        // Centres luma around zero for the transform. The chroma formulas are
                        // already centred, so they subtract nothing; alpha is ignored.
                        y[j * 8 + i] = 0.299 * r + 0.587 * g + 0.114 * b - 128;
                        cb[j * 8 + i] = -0.168736 * r - 0.331264 * g + 0.5 * b;
                        cr[j * 8 + i] = 0.5 * r - 0.418688 * g - 0.081312 * b;
                    }
                }
                // The order Y, Cb, Cr must follow the component order in the scan header.
                prevY = EncodeBlock(writer, y, lumQ, prevY, dcLum, acLum);
                prevCb = EncodeBlock(writer, cb, chromQ, prevCb, dcChrom, acChrom);
                prevCr = EncodeBlock(writer, cr, chromQ, prevCr, dcChrom, acChrom);
            }
        }
        writer.Flush();
        Marker(0xD9);
        return output.ToArray();
    }

    private static int[] ScaleTable(byte[] table, int scale)
    {
        var q = new int[64];
        // Adding 50 rounds to nearest: 16 at scale 200 gives 32. The limits prevent division by
        // zero and keep entries within one byte.
        for (int i = 0; i < 64; i++) q[i] = Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return q;
    }

    /// <summary>
    /// Returns the quantised DC value, which the caller must pass back as prevDc for the same
    /// component's next block.
    /// </summary>
    private static int EncodeBlock(BitWriter w, double[] block, int[] quant, int prevDc, Code[] dc, Code[] ac)
    {
        var coef = new int[64];
        for (int v = 0; v < 8; v++)
        {
            for (int u = 0; u < 8; u++)
            {
                double sum = 0;
                for (int yy = 0; yy < 8; yy++)
                    for (int xx = 0; xx < 8; xx++)
                        sum += block[yy * 8 + xx] * Cos[xx, u] * Cos[yy, v];
                // Frequency zero is weighted by 1/√2 per axis. A flat block of 127 sums to 8128
                // and yields about 1016 before quantising.
                double cu = u == 0 ? 1 / Math.Sqrt(2) : 1, cv = v == 0 ? 1 / Math.Sqrt(2) : 1;
                // Baseline code tables reach 11 bits for DC differences and 10 bits for AC values.
                coef[v * 8 + u] = Math.Clamp((int)Math.Round(0.25 * cu * cv * sum / quant[v * 8 + u]), -1023, 1023);
            }
        }

        int diff = coef[0] - prevDc;
        WriteValue(w, dc, 0, diff);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int c = coef[ZigZag[k]];
            if (c == 0) { run++; continue; }
            // A symbol's nibble holds runs up to 15, so longer ones first emit 0xF0 for 16 zeros
            // each. A run of 20 before the value 3 becomes 0xF0, then 0x42.
            while (run > 15)
            {
                var zrl = ac[0xF0];
                w.Write(zrl.Bits, zrl.Length);
                run -= 16;
            }
            WriteValue(w, ac, run << 4, c);
            run = 0;
        }
        // Trailing zeros collapse into one end-of-block code. If position 63 is nonzero, run is 0
        // and no code is needed, since the block is already full.
        if (run > 0)
        {
            var eob = ac[0x00];
            w.Write(eob.Bits, eob.Length);
        }
        return coef[0];
    }

    /// <summary>Writes the code of (run, size) and then the value's bits.</summary>
    private static void WriteValue(BitWriter w, Code[] table, int runNibble, int value)
    {
        int magnitude = Math.Abs(value), size = 0;
        // Size is the bit length of the magnitude: 0 for 0, 2 for 3, 3 for 4.
        while (magnitude > 0) { size++; magnitude >>= 1; }
        var code = table[runNibble | size];
        w.Write(code.Bits, code.Length);
        // Negative values are offset so their top bit is 0, which tells the sign: at size 2, 3 is
        // written as 11, -2 as 01 and -3 as 00.
        if (size > 0) w.Write(value >= 0 ? value : value + (1 << size) - 1, size);
    }
}
