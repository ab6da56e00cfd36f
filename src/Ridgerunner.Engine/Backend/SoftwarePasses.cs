using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// A small image kept in main memory: one <see cref="Vector4"/> of 8-bit levels (0..255, whole numbers, as an
/// RGBA8 texture holds them) per pixel, rows from the bottom as OpenGL stores them. Alpha is not kept (the
/// passes leave it 0) and is written out as opaque. Each row knows its brightest level, so dark rows (the
/// ground, below a bright sky) cost the passes nothing.
/// </summary>
internal sealed class MemoryImage
{
    public MemoryImage(int width, int height)
    {
        Width = width; Height = height;
        Pixels = new Vector4[width * height];
        RowMax = new float[height];
        RowMax.AsSpan().Fill(float.PositiveInfinity);
    }

    /// <summary>
    /// The brightest red, green or blue level in each row; infinite (not known, so treated as lit) for rows
    /// written other than by <see cref="Load"/> or a pass.
    /// </summary>
    public float[] RowMax { get; }

    public int Width { get; }
    public int Height { get; }
    public Vector4[] Pixels { get; }

    public Span<Vector4> Row(int y) => Pixels.AsSpan(y * Width, Width);

    /// <summary>Levels from RGBA8 bytes (as read back from a framebuffer).</summary>
    public void Load(ReadOnlySpan<byte> rgba)
    {
        var dst = MemoryMarshal.Cast<Vector4, float>(Pixels.AsSpan());
        int n = Math.Min(dst.Length, rgba.Length);
        Widen(rgba.Slice(0, n), dst.Slice(0, n));
        int rowBytes = 4 * Width;
        for (int y = 0; y < Height; y++)
        {
            var row = rgba.Slice(Math.Min(y * rowBytes, rgba.Length), Math.Max(0, Math.Min(rowBytes, rgba.Length - y * rowBytes)));
            RowMax[y] = Brightest(row);
        }
    }

    /// <summary>Each byte as a float level.</summary>
    private static void Widen(ReadOnlySpan<byte> bytes, Span<float> dst)
    {
        int n = Math.Min(dst.Length, bytes.Length), i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int step = Vector<byte>.Count, f = Vector<float>.Count;
            for (; i + step <= n; i += step)
            {
                var b = new Vector<byte>(bytes.Slice(i));
                Vector.Widen(b, out var s0, out var s1);
                Vector.Widen(s0, out var i0, out var i1);
                Vector.Widen(s1, out var i2, out var i3);
                Vector.ConvertToSingle(Vector.AsVectorInt32(i0)).CopyTo(dst.Slice(i));
                Vector.ConvertToSingle(Vector.AsVectorInt32(i1)).CopyTo(dst.Slice(i + f));
                Vector.ConvertToSingle(Vector.AsVectorInt32(i2)).CopyTo(dst.Slice(i + 2 * f));
                Vector.ConvertToSingle(Vector.AsVectorInt32(i3)).CopyTo(dst.Slice(i + 3 * f));
            }
        }
        for (; i < n; i++) dst[i] = bytes[i];
    }

    /// <summary>The brightest red, green or blue byte of a row of RGBA8 pixels (alpha masked off).</summary>
    private static int Brightest(ReadOnlySpan<byte> row)
    {
        int j = 0, m = 0, step = Vector<byte>.Count;
        if (Vector.IsHardwareAccelerated)
        {
            Span<byte> mask = stackalloc byte[step];
            for (int k = 0; k < mask.Length; k++) mask[k] = k % 4 == 3 ? (byte)0 : (byte)255;
            var rgb = new Vector<byte>(mask);
            var acc = Vector<byte>.Zero;
            for (; j + step <= row.Length; j += step) acc = Vector.Max(acc, new Vector<byte>(row.Slice(j)) & rgb);
            for (int k = 0; k < step; k++) m = Math.Max(m, acc[k]);
        }
        for (; j < row.Length; j++) if (j % 4 != 3) m = Math.Max(m, row[j]);
        return m;
    }

    /// <summary>RGBA8 bytes of the image (alpha opaque), for an upload to its texture.</summary>
    public unsafe void Store(Span<byte> rgba)
    {
        int n = Math.Min(Pixels.Length, rgba.Length / 4);
        fixed (Vector4* src = Pixels)
        fixed (byte* dst = rgba)
        {
            uint* o = (uint*)dst;
            int i = 0;
            if (Vector.IsHardwareAccelerated && Vector<float>.Count % 4 == 0)
            {
                // Four vectors of levels narrow to one of bytes; the alpha bytes are then set opaque.
                int f = Vector<float>.Count, px = Vector<byte>.Count / 4;
                Span<byte> alpha = stackalloc byte[Vector<byte>.Count];
                for (int j = 3; j < alpha.Length; j += 4) alpha[j] = 255;
                var opaque = new Vector<byte>(alpha);
                float* s = (float*)src;
                for (; i + px <= n; i += px)
                {
                    float* q = s + 4 * i;
                    var lo = Vector.Narrow(Vector.ConvertToInt32(Vector.Load(q)), Vector.ConvertToInt32(Vector.Load(q + f)));
                    var hi = Vector.Narrow(Vector.ConvertToInt32(Vector.Load(q + 2 * f)), Vector.ConvertToInt32(Vector.Load(q + 3 * f)));
                    Vector.Store(Vector.AsVectorByte(Vector.Narrow(lo, hi)) | opaque, dst + 4 * i);
                }
            }
            for (; i < n; i++)
            {
                var p = src[i];
                o[i] = (uint)(int)p.X | (uint)(int)p.Y << 8 | (uint)(int)p.Z << 16 | 0xFF000000u;
            }
        }
    }
}

/// <summary>
/// The bloom's small passes ("Tarsel/Bloom" 0, 1 and 2) run on the processor, for a software rasteriser: there
/// each pass into a 128 × 128 target costs a hand-off between the rasteriser's threads that is worth far more than
/// its few pixels. The arithmetic is the shaders' (see <see cref="EffectShaders"/>): bilinear reads with the edge
/// texels repeated, the bright pass's cut and scale, the 5-tap one-direction blur, each result rounded to the 8-bit
/// levels the target would hold. Every pass is a weighted sum of bilinear reads, which splits into a pass down
/// the columns and one along the rows; the blur's taps all lie on one axis, so the other axis is a plain copy.
/// </summary>
internal sealed class SoftwarePasses
{
    /// <summary>The one-direction blur's taps: offsets in steps of _UvStep, and weights (summing to 1).</summary>
    public static readonly (float Offset, float Weight)[] BlurTaps =
    {
        (-3.2307692f, 0.0702703f), (-1.3846154f, 0.3162162f), (0f, 0.2270270f), (1.3846154f, 0.3162162f), (3.2307692f, 0.0702703f),
    };

    private static readonly (float Offset, float Weight)[] OneTap = { (0f, 1f) };

    // Scratch kept between frames: nothing is allocated once the sizes are settled.
    private readonly AxisFilter columns = new(), rows = new();
    private Vector4[] between = Array.Empty<Vector4>();
    private Vector4[] padded = Array.Empty<Vector4>();

    /// <summary>
    /// Pass 0 (colour white) or 1: the bright parts of source, cut at splitter (0..1) and scaled back up to full
    /// range, tinted by colour (0..1 per channel), sampled at each of destination's pixel centres.
    /// </summary>
    public void Bright(MemoryImage source, MemoryImage destination, float splitter, Vector4 colour)
    {
        columns.Build(source.Width, destination.Width, OneTap, 0f);
        rows.Build(source.Height, destination.Height, OneTap, 0f);
        float scale = 1f / MathF.Max(1f - splitter, 0.001f);
        Run(source, destination, splitter * 255f, new Vector4(colour.X, colour.Y, colour.Z, 1f) * scale);
    }

    /// <summary>
    /// Pass 2: the 5-tap blur of source along (du, dv), the step in texture coordinates (one of them 0).
    /// False (nothing done) for a diagonal step, which does not split by axis.
    /// </summary>
    public bool Blur(MemoryImage source, MemoryImage destination, float du, float dv)
    {
        if (du != 0f && dv != 0f) return false;
        columns.Build(source.Width, destination.Width, du != 0f ? BlurTaps : OneTap, du);
        rows.Build(source.Height, destination.Height, dv != 0f ? BlurTaps : OneTap, dv);
        Run(source, destination, 0f, Vector4.One);
        return true;
    }

    /// <summary>
    /// destination = the rows filter applied down the columns of source, then the columns filter along each
    /// row, then each level cut at cut, scaled by scale (per channel) and rounded: a row at a time, in cache.
    /// </summary>
    private unsafe void Run(MemoryImage source, MemoryImage destination, float cut, Vector4 scale)
    {
        int sw = source.Width, dh = destination.Height;
        if (between.Length < sw) between = new Vector4[sw];
        for (int y = 0; y < dh; y++)
        {
            var outRow = destination.Row(y);
            // Reads of rows no brighter than the cut give nothing (bilinear reads and the blur only mix levels).
            if (rows.Brightest(y, source.RowMax) <= cut)
            {
                outRow.Clear();
                destination.RowMax[y] = 0f;
                continue;
            }
            if (columns.IsIdentity)
            {
                if (rows.IsIdentity) source.Row(y).CopyTo(outRow);
                else rows.Combine(source.Pixels, sw, y, outRow);
            }
            else
            {
                ReadOnlySpan<Vector4> inRow;
                if (rows.IsIdentity) inRow = source.Row(y);
                else
                {
                    rows.Combine(source.Pixels, sw, y, between.AsSpan(0, sw));
                    inRow = between.AsSpan(0, sw);
                }
                columns.Apply(inRow, outRow, ref padded);
            }
            fixed (Vector4* p = outRow) destination.RowMax[y] = Finish((float*)p, 4 * outRow.Length, cut, scale with { W = 0f });
        }
    }

    /// <summary>
    /// Each level: max(level − cut, 0) × scale (a Vector4 per pixel), then rounded to the nearest of the 256 a
    /// target stores, clamped to 0..255. Returns the brightest.
    /// </summary>
    private static unsafe float Finish(float* f, int n, float cut, Vector4 scale)
    {
        int i = 0;
        float brightest = 0f;
        if (Vector.IsHardwareAccelerated && Vector<float>.Count % 4 == 0)
        {
            Span<float> pattern = stackalloc float[Vector<float>.Count];
            for (int j = 0; j < pattern.Length; j++) pattern[j] = scale[j % 4];
            var k = new Vector<float>(pattern);
            var c = new Vector<float>(cut);
            var half = new Vector<float>(0.5f); var top = new Vector<float>(255f);
            var acc = Vector<float>.Zero;
            for (; i + Vector<float>.Count <= n; i += Vector<float>.Count)
            {
                var v = Vector.Floor(Vector.Min(Vector.Max(Vector.Load(f + i) - c, Vector<float>.Zero) * k, top) + half);
                acc = Vector.Max(acc, v);
                Vector.Store(v, f + i);
            }
            for (int j = 0; j < Vector<float>.Count; j++) brightest = MathF.Max(brightest, acc[j]);
        }
        for (; i < n; i++)
        {
            f[i] = MathF.Floor(Math.Clamp(MathF.Max(f[i] - cut, 0f) * scale[i % 4], 0f, 255f) + 0.5f);
            brightest = MathF.Max(brightest, f[i]);
        }
        return brightest;
    }

    /// <summary>
    /// Where one axis of a pass reads: for each output pixel, the source texels and their weights, the taps'
    /// bilinear reads (clamped to the edge) summed. With equal sizes the reads are the same for every pixel,
    /// shifted (a convolution): kept as offsets, and the edges handled by repeating the border texels.
    /// </summary>
    internal sealed class AxisFilter
    {
        private int[] index = Array.Empty<int>();
        private float[] weight = Array.Empty<float>();
        private readonly int[] shift = new int[16];
        private readonly float[] shiftWeight = new float[16];

        /// <summary>Reads per output pixel (general form).</summary>
        public int PerPixel { get; private set; }
        /// <summary>The convolution's taps (equal sizes), or 0 for the general form.</summary>
        public int Shifts { get; private set; }
        public int SourceSize { get; private set; }
        public int Size { get; private set; }
        /// <summary>Each output pixel is its source pixel (equal sizes, one tap at 0).</summary>
        public bool IsIdentity { get; private set; }

        /// <summary>Taps at offsets × step (in texture coordinates) along an axis from size sourceSize to size.</summary>
        public void Build(int sourceSize, int size, ReadOnlySpan<(float Offset, float Weight)> taps, float step)
        {
            SourceSize = sourceSize; Size = size;
            if (sourceSize == size)
            {
                // Texel coordinate of pixel o's centre is o itself: every tap reads at o + offset × step × size.
                int n = 0;
                foreach (var (offset, w) in taps)
                {
                    float p = offset * step * sourceSize;
                    float i0 = MathF.Floor(p), f = p - i0;
                    n = Add(n, (int)i0, w * (1f - f));
                    n = Add(n, (int)i0 + 1, w * f);
                }
                Shifts = n;
                PerPixel = 0;
                IsIdentity = n == 1 && shift[0] == 0 && shiftWeight[0] == 1f;
                return;
            }
            Shifts = 0;
            IsIdentity = false;
            PerPixel = 2 * taps.Length;
            if (index.Length < PerPixel * size) { index = new int[PerPixel * size]; weight = new float[PerPixel * size]; }
            for (int o = 0; o < size; o++)
            {
                float centre = (o + 0.5f) / size;
                for (int t = 0; t < taps.Length; t++)
                {
                    float p = (centre + taps[t].Offset * step) * sourceSize - 0.5f;
                    float i0 = MathF.Floor(p), f = p - i0;
                    int k = o * PerPixel + 2 * t;
                    index[k] = Math.Clamp((int)i0, 0, sourceSize - 1);
                    index[k + 1] = Math.Clamp((int)i0 + 1, 0, sourceSize - 1);
                    weight[k] = taps[t].Weight * (1f - f);
                    weight[k + 1] = taps[t].Weight * f;
                }
            }
        }

        private int Add(int n, int at, float w)
        {
            if (w == 0f) return n;
            for (int i = 0; i < n; i++)
                if (shift[i] == at) { shiftWeight[i] += w; return n; }
            shift[n] = at; shiftWeight[n] = w;
            return n + 1;
        }

        /// <summary>The source texel output pixel o reads through shift s, the edges repeated.</summary>
        private int At(int o, int s) => Math.Clamp(o + shift[s], 0, SourceSize - 1);

        /// <summary>The brightest of the source rows output row y reads (this filter down the columns), from their maxima.</summary>
        public float Brightest(int y, float[] rowMax)
        {
            float m = 0f;
            if (Shifts > 0)
                for (int s = 0; s < Shifts; s++) m = MathF.Max(m, rowMax[At(y, s)]);
            else
                for (int k = y * PerPixel; k < (y + 1) * PerPixel; k++)
                    if (weight[k] != 0f) m = MathF.Max(m, rowMax[index[k]]);
            return m;
        }

        /// <summary>Output row y as the weighted sum of whole rows of an image width texels wide (this filter down the columns).</summary>
        public unsafe void Combine(ReadOnlySpan<Vector4> source, int width, int y, Span<Vector4> output)
        {
            int n = Math.Min(output.Length, width);
            Span<nint> rows = stackalloc nint[16];
            Span<float> w = stackalloc float[16];
            fixed (Vector4* src = source)
            fixed (Vector4* dst = output)
            {
                int m = 0;
                if (Shifts > 0)
                    for (int s = 0; s < Shifts; s++) { rows[m] = (nint)(src + At(y, s) * width); w[m++] = shiftWeight[s]; }
                else
                    for (int k = y * PerPixel; k < (y + 1) * PerPixel && m < 16; k++)
                        if (weight[k] != 0f) { rows[m] = (nint)(src + index[k] * width); w[m++] = weight[k]; }
                WeightedSum((float*)dst, 4 * n, rows.Slice(0, m), w.Slice(0, m));
            }
        }

        /// <summary>dst[i] = the sum over k of weights[k] × sources[k][i], for i below n.</summary>
        private static unsafe void WeightedSum(float* dst, int n, ReadOnlySpan<nint> sources, ReadOnlySpan<float> weights)
        {
            int m = sources.Length, i = 0;
            if (m == 0) { new Span<float>(dst, n).Clear(); return; }
            if (Vector.IsHardwareAccelerated)
            {
                int step = Vector<float>.Count;
                for (; i + step <= n; i += step)
                {
                    var acc = Vector.Load((float*)sources[0] + i) * weights[0];
                    for (int k = 1; k < m; k++) acc += Vector.Load((float*)sources[k] + i) * weights[k];
                    Vector.Store(acc, dst + i);
                }
            }
            for (; i < n; i++)
            {
                float acc = 0f;
                for (int k = 0; k < m; k++) acc += ((float*)sources[k])[i] * weights[k];
                dst[i] = acc;
            }
        }

        /// <summary>One row through this filter along it.</summary>
        public unsafe void Apply(ReadOnlySpan<Vector4> input, Span<Vector4> output, ref Vector4[] scratch)
        {
            if (Shifts == 0)
            {
                int count = Math.Min(output.Length, Size), per = PerPixel;
                fixed (Vector4* pi = input)
                fixed (Vector4* po = output)
                fixed (int* ix = index)
                fixed (float* wt = weight)
                    for (int x = 0, k = 0; x < count; x++)
                    {
                        var acc = Vector4.Zero;
                        for (int end = k + per; k < end; k++) acc += pi[ix[k]] * wt[k];
                        po[x] = acc;
                    }
                return;
            }
            // The row with its border texels repeated past both ends, so every shift reads inside it.
            int lo = 0, hi = 0;
            for (int s = 0; s < Shifts; s++) { lo = Math.Min(lo, shift[s]); hi = Math.Max(hi, shift[s]); }
            int n = input.Length, pad = Math.Max(-lo, hi), len = n + 2 * pad;
            if (scratch.Length < len) scratch = new Vector4[len];
            var row = scratch.AsSpan(0, len);
            row.Slice(0, pad).Fill(input[0]);
            input.CopyTo(row.Slice(pad));
            row.Slice(pad + n, pad).Fill(input[n - 1]);
            Span<nint> from = stackalloc nint[16];
            fixed (Vector4* pr = row)
            fixed (Vector4* po = output)
            {
                for (int s = 0; s < Shifts; s++) from[s] = (nint)(pr + pad + shift[s]);
                WeightedSum((float*)po, 4 * Math.Min(output.Length, n), from.Slice(0, Shifts), shiftWeight.AsSpan(0, Shifts));
            }
        }
    }
}

/// <summary>
/// The screen's quarter-size copy made on the processor from the screen's own pixels, exactly as the GPU's
/// filtered 4:1 framebuffer blit makes it. The screen is read back in the window's own byte order (blue, green,
/// red, alpha), which a software rasteriser hands over as a plain copy where red-first costs it a conversion of
/// every pixel; a read-back of the small copy instead would first wait for the blit to be rasterised. Each copy
/// pixel is the mean of the 2 × 2 screen pixels around its centre (columns 4x+1, 4x+2 of rows 4y+1, 4y+2): the two
/// of each row averaged, then the two rows, each average rounding a half up, as the rasteriser's 8-bit filter does.
/// </summary>
internal static class QuarterCopy
{
    /// <summary>Whether a w × h screen's copy can be made here: sides whole multiples of 4, so the filter reads 2 × 2.</summary>
    public static bool Fits(int w, int h) => w >= 4 && h >= 4 && w % 4 == 0 && h % 4 == 0;

    /// <summary>The lower of the two screen rows (from the bottom) that copy row y is made from; the other is the next.</summary>
    public static int ScreenRow(int y) => 4 * y + 1;

    /// <summary>The rounded-up mean of each of four bytes packed in a and b.</summary>
    internal static uint Mean(uint a, uint b) => (a | b) - (((a ^ b) >> 1) & 0x7F7F7F7Fu);

    /// <summary>
    /// Row y of image (RGBA levels, alpha 0) from two rows of screen pixels in blue-green-red-alpha bytes, the lower
    /// and the upper, each 16 × image.Width bytes.
    /// </summary>
    public static unsafe void Row(MemoryImage image, int y, ReadOnlySpan<byte> lower, ReadOnlySpan<byte> upper)
    {
        int w = image.Width;
        if (lower.Length < 16 * w || upper.Length < 16 * w) throw new ArgumentException("a screen row is 16 bytes per copy pixel");
        int x = 0, brightest = 0;
        fixed (byte* lo = lower)
        fixed (byte* up = upper)
        fixed (Vector4* dst = image.Row(y))
        {
            if (Sse41.IsSupported && Ssse3.IsSupported)
            {
                // Four copy pixels at a time; the averages are the processor's own rounded-up byte means.
                var order = Vector128.Create((byte)2, 1, 0, 0x80, 6, 5, 4, 0x80, 10, 9, 8, 0x80, 14, 13, 12, 0x80);
                var acc = Vector128<byte>.Zero;
                for (; x + 4 <= w; x += 4)
                {
                    var rgb = Ssse3.Shuffle(Sse2.Average(PairMeans(lo + 16 * x), PairMeans(up + 16 * x)), order);
                    acc = Sse2.Max(acc, rgb);
                    float* d = (float*)(dst + x);
                    Sse.Store(d, Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(rgb)));
                    Sse.Store(d + 4, Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(Sse2.ShiftRightLogical128BitLane(rgb, 4))));
                    Sse.Store(d + 8, Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(Sse2.ShiftRightLogical128BitLane(rgb, 8))));
                    Sse.Store(d + 12, Sse2.ConvertToVector128Single(Sse41.ConvertToVector128Int32(Sse2.ShiftRightLogical128BitLane(rgb, 12))));
                }
                for (int k = 0; k < 16; k++) brightest = Math.Max(brightest, acc.GetElement(k));
            }
            for (; x < w; x++)
            {
                // Screen pixels 4x+1 and 4x+2 of each row, as one 64-bit read each.
                ulong a = Unsafe.ReadUnaligned<ulong>(lo + 16 * x + 4), b = Unsafe.ReadUnaligned<ulong>(up + 16 * x + 4);
                if (!BitConverter.IsLittleEndian) { a = BinaryPrimitives.ReverseEndianness(a); b = BinaryPrimitives.ReverseEndianness(b); }
                uint m = Mean(Mean((uint)a, (uint)(a >> 32)), Mean((uint)b, (uint)(b >> 32)));
                // Blue, green, red from the lowest byte.
                int blue = (int)(m & 0xFF), green = (int)(m >> 8 & 0xFF), red = (int)(m >> 16 & 0xFF);
                dst[x] = new Vector4(red, green, blue, 0f);
                brightest = Math.Max(brightest, Math.Max(red, Math.Max(green, blue)));
            }
        }
        image.RowMax[y] = brightest;
    }

    /// <summary>
    /// For 16 pixels from p (four copy pixels' worth along a row): the mean of pixels 1 and 2 of each four, as the
    /// four 32-bit lanes of the result.
    /// </summary>
    private static unsafe Vector128<byte> PairMeans(byte* p)
    {
        var v0 = Sse.LoadVector128((float*)p);
        var v1 = Sse.LoadVector128((float*)(p + 16));
        var v2 = Sse.LoadVector128((float*)(p + 32));
        var v3 = Sse.LoadVector128((float*)(p + 48));
        // Lanes 1 and 2 of each: [v0.1, v0.2, v1.1, v1.2] and [v2.1, v2.2, v3.1, v3.2]; then the firsts and the seconds.
        var t0 = Sse.Shuffle(v0, v1, 0x99);
        var t1 = Sse.Shuffle(v2, v3, 0x99);
        var first = Sse.Shuffle(t0, t1, 0x88);
        var second = Sse.Shuffle(t0, t1, 0xDD);
        return Sse2.Average(first.AsByte(), second.AsByte());
    }
}

/// <summary>
/// Where an added glow changes the screen: the screen is cut into a grid of cells, and a cell is drawn only when
/// a glow texel its pixels read is bright enough, at the blit's strength, to add at least one level once rounded.
/// The glow is stretched over the screen with bilinear reads, which never exceed the texels they mix.
/// </summary>
internal static class GlowCells
{
    /// <summary>Cells across and up the screen.</summary>
    public const int Columns = 32, Rows = 18;

    /// <summary>
    /// The strength as the vertex colour carries it: Raylib stores a colour in bytes, cutting off the fraction.
    /// </summary>
    public static float StoredStrength(float strength) => (int)(Math.Clamp(strength, 0f, 1f) * 255f) / 255f;

    /// <summary>
    /// The dimmest level a glow texel may have and still add to the screen: the level L × strength rounds to at
    /// least one from a half upwards. Above 255 when nothing can show.
    /// </summary>
    public static int DimmestShown(float strength)
    {
        float s = StoredStrength(strength);
        if (s <= 0f) return 256;
        return Math.Min(256, (int)MathF.Ceiling(0.5f / s - 1e-4f));
    }

    // The brightest of a band of texel rows, per texel column (the render thread's only).
    [KeptAcrossResets("scratch space, overwritten by every call")]
    private static Vector4[] bandMax = Array.Empty<Vector4>();

    /// <summary>
    /// Marks in lit (Columns × Rows, from the bottom left) the cells of a screen of w × h pixels that the glow
    /// reaches at strength. Returns how many.
    /// </summary>
    public static unsafe int Find(MemoryImage glow, float strength, int w, int h, Span<bool> lit)
    {
        lit.Clear();
        int dimmest = DimmestShown(strength);
        if (dimmest > 255) return 0;
        int gw = glow.Width, gh = glow.Height, count = 0;
        if (bandMax.Length < gw) bandMax = new Vector4[gw];
        fixed (Vector4* band = bandMax)
        fixed (Vector4* image = glow.Pixels)
            for (int cy = 0; cy < Rows; cy++)
            {
                var (y0, y1) = Texels(Edge(cy, Rows, h), Edge(cy + 1, Rows, h), h, gh);
                float bandBrightest = 0f;
                for (int y = y0; y <= y1; y++) bandBrightest = MathF.Max(bandBrightest, glow.RowMax[y]);
                if (bandBrightest < dimmest) continue;
                // The texel rows this row of cells reads, folded into one by their maximum.
                float* m = (float*)band;
                int n = 4 * gw;
                new Span<float>(image + y0 * gw, n).CopyTo(new Span<float>(m, n));
                for (int y = y0 + 1; y <= y1; y++)
                {
                    float* r = (float*)(image + y * gw);
                    int i = 0;
                    if (Vector.IsHardwareAccelerated)
                        for (; i + Vector<float>.Count <= n; i += Vector<float>.Count)
                            Vector.Store(Vector.Max(Vector.Load(m + i), Vector.Load(r + i)), m + i);
                    for (; i < n; i++) m[i] = MathF.Max(m[i], r[i]);
                }
                for (int cx = 0; cx < Columns; cx++)
                {
                    var (x0, x1) = Texels(Edge(cx, Columns, w), Edge(cx + 1, Columns, w), w, gw);
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = band[x];
                        // Red, green or blue (alpha is not drawn).
                        if (MathF.Max(p.X, MathF.Max(p.Y, p.Z)) >= dimmest) { lit[cy * Columns + cx] = true; count++; break; }
                    }
                }
            }
        return count;
    }

    /// <summary>The pixel where cell i of n starts along a side of size pixels.</summary>
    public static int Edge(int i, int n, int size) => (int)((long)i * size / n);

    /// <summary>
    /// The texels pixels a..b-1 of a side of size pixels read from a texture side of texels: each pixel reads the
    /// two around its centre; one more each way keeps rounding in the rasteriser on the safe side.
    /// </summary>
    private static (int, int) Texels(int a, int b, int size, int texels)
    {
        if (b <= a) return (1, 0);
        float first = (a + 0.5f) * texels / size - 0.5f, last = (b - 0.5f) * texels / size - 0.5f;
        return (Math.Max(0, (int)MathF.Floor(first) - 1), Math.Min(texels - 1, (int)MathF.Floor(last) + 2));
    }

}
