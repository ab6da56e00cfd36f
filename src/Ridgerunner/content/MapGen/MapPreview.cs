/*
 * Paints a built map into one RGBA byte buffer and encodes that buffer as a PNG. Render fills the
 * ground in parallel, which works because each row writes only its own bytes, then stamps the
 * marks one after another, so later ones cover earlier ones. Ground and marks both reach the
 * buffer through Put. Png then compresses the rows and frames them with Chunk and Crc. The map
 * needs its control map and lightmap before Render is called.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// A top-down picture of a built map for people laying out tracks: the painted, lit ground with the scenery as dots,
/// the tracks (laps red, dashes blue), checkpoints, spawn points, gate spots, item spots and destinations.
/// North (+z) is up. Written as PNG.
/// </summary>
public static class MapPreview
{
    public static byte[] Render(MapData map, int pixels = 1024)
    {
        var rgba = new byte[pixels * pixels * 4];
        var def = map.Definition;
        // Each layer is reduced to one flat colour, so the picture shows which layer covers the
        // ground, not its pattern. The blend below indexes four of them.
        var layers = map.Splats.Select(Average).ToArray();
        var hf = map.Heights;
        float scale = map.Size / pixels;
        Parallel.For(0, pixels, py =>
        {
            for (int px = 0; px < pixels; px++)
            {
                // Samples at pixel centres, with z falling as py grows because row 0 is the top.
                // For 500 m on 1024 pixels, row 0 stands at z ≈ 499.76.
                float x = (px + 0.5f) * scale, z = (pixels - py - 0.5f) * scale;
                float u = x / map.Size, v = z / map.Size;
                var w = Sample(map.Control!, u, v);
                var c = LightmapBaker.Add(LightmapBaker.Add(layers[0] * w.R, layers[1] * w.G), LightmapBaker.Add(layers[2] * w.B, layers[3] * w.A));
                float sum = w.R + w.G + w.B + w.A;
                // Dividing by the weight sum keeps weights that don't add up to 1 from changing
                // the brightness; a sum near zero is left alone to avoid a division blow-up.
                if (sum > 1E-3f) c *= 1f / sum;
                var light = Sample(map.Lightmap!, u, v);
                c = new Color(c.R * light.R, c.G * light.G, c.B * light.B);
                if (map.IsUnderWater(x, z))
                    c = Color.Lerp(c, Color.FromHex(def.Water!.Color), 0.7f);
                Put(rgba, pixels, px, py, c);
            }
        });
        // A kind index past the end of the theme's scatter list falls back to black.
        Color Dot(int k) => def.Theme.Scatter.Count > k ? Color.FromHex(def.Theme.Scatter[k].Colors[0]) * 0.7f : Color.Black;
        foreach (var s in map.Scatter) Disc(rgba, pixels, scale, s.Position, s.Radius * 1.5f, Dot(s.Kind));
        foreach (var t in map.Tracks)
        {
            var col = t.Closed ? new Color(0.85f, 0.1f, 0.1f) : new Color(0.1f, 0.3f, 0.95f);
            // Track samples are 2D, with map z held in Y.
            foreach (var s in t.Samples) Disc(rgba, pixels, scale, new Vector3(s.X, 0, s.Y), 1.2f, col);
            for (int k = 0; k < t.Checkpoints.Count; k++)
                Disc(rgba, pixels, scale, t.Checkpoints[k].Position, k == 0 ? 6f : 4f, k == 0 ? Color.White : Color.Yellow);
            foreach (var g in t.SpawnGroups) foreach (var p in g) Disc(rgba, pixels, scale, p.Position, 1.5f, Color.Black);
        }
        foreach (var s in map.Gates) Disc(rgba, pixels, scale, s.Position, 4f, new Color(1f, 0.5f, 0f));
        foreach (var s in map.Items) Disc(rgba, pixels, scale, s.Position, 3f, new Color(0.1f, 0.9f, 0.9f));
        foreach (var s in map.Destinations) Disc(rgba, pixels, scale, s.Position, 5f, new Color(0.9f, 0.2f, 0.9f));
        return Png(pixels, pixels, rgba);
    }

    public static void Write(MapData map, string path, int pixels = 1024) => File.WriteAllBytes(path, Render(map, pixels));

    /// <summary>
    /// The divisor is pixel count times 255, so channels come out in 0..1; alpha is ignored.
    /// </summary>
    private static Color Average(Texture2D t)
    {
        double r = 0, g = 0, b = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4) { r += t.Pixels[i]; g += t.Pixels[i + 1]; b += t.Pixels[i + 2]; }
        double n = t.Pixels.Length / 4 * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>
    /// Takes the nearest texel; the clamp keeps u or v of exactly 1 on the last one.
    /// </summary>
    private static Color Sample(Texture2D t, float u, float v)
    {
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
        return t.GetPixel(x, y);
    }

    /// <summary>
    /// Does no bounds check, so callers must pass x and y inside the picture.
    /// </summary>
    private static void Put(byte[] rgba, int w, int x, int y, Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        int i = (y * w + x) * 4;
        rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
    }

    /// <summary>
    /// Position and radius are in metres. The 0.7 pixel minimum keeps small marks visible: at 2 m
    /// per pixel, a 1.2 m radius would be only 0.6. Pixels outside the picture are skipped, so
    /// marks may overlap its edge.
    /// </summary>
    private static void Disc(byte[] rgba, int pixels, float scale, Vector3 p, float radius, Color c)
    {
        float cx = p.X / scale, cy = pixels - p.Z / scale, r = MathF.Max(0.7f, radius / scale);
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                if (x >= 0 && y >= 0 && x < pixels && y < pixels && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                    Put(rgba, pixels, x, y, c);
    }

    /// <summary>Encodes RGBA8 rows (row 0 at the top) as a PNG file.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // This stream must be disposed before raw is read, since that writes out the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Every PNG row starts with a filter byte; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the last three bytes stay 0 for standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers type and data, so one running value
    /// passes through both before the final inversion.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first. It returns the running value, leaving the starting value
    /// and final inversion to the caller.
    /// </summary>
    private static uint Crc(byte[] bytes, uint crc)
    {
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
