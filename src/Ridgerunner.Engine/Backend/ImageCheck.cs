using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Tells a drawn picture from a blank one: a frame that is nearly all one colour drew nothing. Where the screen
/// wrote its probes beside the picture (<see cref="ShotProbes"/>), the picture is checked against them too.
/// </summary>
public static class ImageCheck
{
    /// <summary>A picture whose most common colour covers at least this share of the pixels counts as blank.</summary>
    public const double BlankShare = 0.98;

    public readonly record struct Result(bool Ok, string Message);

    public static Result CheckFile(string path)
    {
        if (!File.Exists(path)) return new Result(false, $"{path}: no such file");
        PngImage image;
        try { image = PngImage.Load(path); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return new Result(false, $"{path}: cannot read the picture: {e.Message}");
        }
        var result = Check(image.Pixels, image.Width, image.Height, path);
        string probes = Path.ChangeExtension(path, ShotProbes.Extension);
        if (!result.Ok || !File.Exists(probes)) return result;
        List<ShotProbes.Probe> list;
        try { list = ShotProbes.Parse(File.ReadAllText(probes)); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return new Result(false, $"{probes}: {e.Message}");
        }
        var checkedProbes = CheckProbes(image.Pixels, image.Width, image.Height, list, path);
        return checkedProbes.Ok ? new Result(true, result.Message + "; " + checkedProbes.Message) : checkedProbes;
    }

    /// <summary>A region counts as showing something when its most common colour covers less than this share.</summary>
    public const double AreaBlankShare = 0.9;
    /// <summary>The focused control differs from the band around it by at least this much (mean R+G+B, 0..765).</summary>
    public const double FocusContrast = 24;
    /// <summary>Width of the band around the focused control it is compared with.</summary>
    public const int FocusBand = 4;

    /// <summary>
    /// Checks a picture against the probes written with it: the window size, every button inside the picture, the
    /// focused control standing out from its surroundings, and every required area showing something.
    /// </summary>
    public static Result CheckProbes(ReadOnlySpan<byte> rgba, int width, int height, IReadOnlyList<ShotProbes.Probe> probes, string label = "picture")
    {
        var faults = new List<string>();
        int buttons = 0;
        foreach (var p in probes)
        {
            switch (p.Kind)
            {
                case "screen":
                    if ((int)MathF.Round(p.W) != width || (int)MathF.Round(p.H) != height)
                        faults.Add($"laid out for {p.W:0}x{p.H:0} but the picture is {width}x{height}");
                    break;
                case "button":
                    buttons++;
                    if (p.X < -1f || p.Y < -1f || p.X + p.W > width + 1f || p.Y + p.H > height + 1f)
                        faults.Add($"button {p.Name} at {p.X:0},{p.Y:0} {p.W:0}x{p.H:0} is not inside the {width}x{height} picture");
                    break;
                case "focus":
                {
                    var inside = Clip(p.X, p.Y, p.W, p.H, width, height);
                    if (inside.W <= 0 || inside.H <= 0) { faults.Add($"focused {p.Name} is off the picture"); break; }
                    var (meanIn, share) = Stats(rgba, width, inside);
                    var outer = Clip(p.X - FocusBand, p.Y - FocusBand, p.W + 2 * FocusBand, p.H + 2 * FocusBand, width, height);
                    var meanBand = BandMean(rgba, width, outer, inside);
                    double contrast = Math.Abs(meanIn.R - meanBand.R) + Math.Abs(meanIn.G - meanBand.G) + Math.Abs(meanIn.B - meanBand.B);
                    if (contrast < FocusContrast && share >= AreaBlankShare)
                        faults.Add($"focused {p.Name} does not stand out (contrast {contrast:0} with its surroundings, one colour over {share:P0})");
                    break;
                }
                case "area":
                {
                    var r = Clip(p.X, p.Y, p.W, p.H, width, height);
                    if (r.W <= 0 || r.H <= 0) { faults.Add($"area {p.Name} is off the picture"); break; }
                    var (_, share) = Stats(rgba, width, r);
                    if (share >= AreaBlankShare) faults.Add($"area {p.Name} shows one colour over {share:P0}");
                    break;
                }
            }
        }
        string summary = $"{probes.Count} probes ({buttons} buttons)";
        return faults.Count == 0 ? new Result(true, summary) : new Result(false, $"{label}: " + string.Join("; ", faults));
    }

    private readonly record struct Box(int X, int Y, int W, int H);

    private static Box Clip(float x, float y, float w, float h, int width, int height)
    {
        int x0 = Math.Clamp((int)MathF.Floor(x), 0, width), y0 = Math.Clamp((int)MathF.Floor(y), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(x + w), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(y + h), 0, height);
        return new Box(x0, y0, x1 - x0, y1 - y0);
    }

    private static ((double R, double G, double B) Mean, double TopShare) Stats(ReadOnlySpan<byte> rgba, int width, Box r)
    {
        double sr = 0, sg = 0, sb = 0;
        var histogram = new Dictionary<int, int>();
        int top = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                int i = (y * width + x) * 4;
                sr += rgba[i]; sg += rgba[i + 1]; sb += rgba[i + 2];
                int c = (rgba[i] << 16) | (rgba[i + 1] << 8) | rgba[i + 2];
                histogram.TryGetValue(c, out int n);
                histogram[c] = ++n;
                top = Math.Max(top, n);
            }
        double count = Math.Max(1, r.W * r.H);
        return ((sr / count, sg / count, sb / count), top / count);
    }

    /// <summary>Mean colour of <paramref name="outer"/> less <paramref name="inner"/>; the inner mean when the band is empty.</summary>
    private static (double R, double G, double B) BandMean(ReadOnlySpan<byte> rgba, int width, Box outer, Box inner)
    {
        double sr = 0, sg = 0, sb = 0;
        int count = 0;
        for (int y = outer.Y; y < outer.Y + outer.H; y++)
            for (int x = outer.X; x < outer.X + outer.W; x++)
            {
                if (x >= inner.X && x < inner.X + inner.W && y >= inner.Y && y < inner.Y + inner.H) continue;
                int i = (y * width + x) * 4;
                sr += rgba[i]; sg += rgba[i + 1]; sb += rgba[i + 2];
                count++;
            }
        return count == 0 ? Stats(rgba, width, inner).Mean : (sr / count, sg / count, sb / count);
    }

    /// <summary>Checks RGBA8 pixels (alpha ignored).</summary>
    public static Result Check(ReadOnlySpan<byte> rgba, int width, int height, string label = "picture")
    {
        int count = width * height;
        if (count <= 0 || rgba.Length < count * 4) return new Result(false, $"{label}: empty picture");
        var histogram = new Dictionary<int, int>();
        int top = 0, topColor = 0;
        for (int i = 0; i < count; i++)
        {
            int c = (rgba[i * 4] << 16) | (rgba[i * 4 + 1] << 8) | rgba[i * 4 + 2];
            histogram.TryGetValue(c, out int n);
            histogram[c] = ++n;
            if (n > top) { top = n; topColor = c; }
        }
        double share = (double)top / count;
        string summary = $"{label}: {width}x{height}, {histogram.Count} colours, most common #{topColor:X6} covers {share:P1}";
        return share >= BlankShare ? new Result(false, summary + " (blank)") : new Result(true, summary);
    }
}
