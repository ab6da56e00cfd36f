namespace Ridgerunner.Engine.Backend;

/// <summary>Tells a drawn picture from a blank one: a frame that is nearly all one colour drew nothing.</summary>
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
        return Check(image.Pixels, image.Width, image.Height, path);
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
