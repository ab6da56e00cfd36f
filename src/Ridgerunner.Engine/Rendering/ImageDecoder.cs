using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Ridgerunner.Engine.Rendering;

/// <summary>Why an image was not decoded.</summary>
public enum ImageDecodeError
{
    None,
    Empty,
    TooLarge,
    UnknownFormat,
    BadHeader,
    DimensionsTooLarge,
    Corrupt,
}

/// <summary>What <see cref="ImageDecoder.TryDecode"/> gives back: the texture or the reason it was refused.</summary>
public readonly record struct ImageDecodeResult(Texture2D? Texture, ImageDecodeError Error, string Message)
{
    public bool Ok => Texture != null;
}

/// <summary>
/// The one way bytes become a picture: PNG (every colour type, bit depth and interlacing) and JPEG
/// (baseline and progressive) into an RGBA <see cref="Texture2D"/>. Everything downloaded goes through
/// here, so the checks come before any decoding work: the byte count, the format signature, the size
/// the header claims, and for PNG the size the compressed pixel data inflates to (a small file can
/// claim a small picture and still unpack to gigabytes). Never throws; a refusal is one log line.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 2048;

    /// <summary>Largest input accepted, in bytes (the HTTP layer's body cap).</summary>
    public static int MaxInputBytes { get; set; } = DefaultMaxInputBytes;

    public const int DefaultMaxInputBytes = 8 * 1024 * 1024;

    static ImageDecoder() => StaticState.Register(typeof(ImageDecoder), () => MaxInputBytes = DefaultMaxInputBytes);

    private static readonly byte[] PngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Decodes, or returns null after logging why not. <paramref name="name"/> names the texture and the log line.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name = "image")
    {
        var r = TryDecode(data, name);
        if (!r.Ok) Log.Warning($"image '{name}' not decoded: {r.Message}");
        return r.Texture;
    }

    /// <summary>Decodes without logging; the result says why a picture was refused.</summary>
    public static ImageDecodeResult TryDecode(ReadOnlySpan<byte> data, string name = "image")
    {
        if (data.Length == 0) return Fail(ImageDecodeError.Empty, "no data");
        if (data.Length > MaxInputBytes) return Fail(ImageDecodeError.TooLarge, $"{data.Length} bytes is over the {MaxInputBytes}-byte limit");

        bool png = data.Length >= 8 && data[..8].SequenceEqual(PngSignature);
        bool jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg) return Fail(ImageDecodeError.UnknownFormat, "neither PNG nor JPEG");

        var check = png ? CheckPng(data) : CheckJpeg(data);
        if (check.Error != ImageDecodeError.None) return check;

        ImageResult decoded;
        try
        {
            decoded = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            return Fail(ImageDecodeError.Corrupt, e.Message);
        }
        if (decoded?.Data == null || decoded.Width <= 0 || decoded.Height <= 0 || decoded.Data.Length < decoded.Width * decoded.Height * 4)
            return Fail(ImageDecodeError.Corrupt, "decoder returned no pixels");
        if (decoded.Width > MaxDimension || decoded.Height > MaxDimension)
            return Fail(ImageDecodeError.DimensionsTooLarge, $"{decoded.Width}x{decoded.Height}");

        var tex = new Texture2D(decoded.Width, decoded.Height) { Name = name, Repeat = false };
        decoded.Data.AsSpan(0, tex.Pixels.Length).CopyTo(tex.Pixels);
        tex.MarkChanged();
        return new ImageDecodeResult(tex, ImageDecodeError.None, "");
    }

    /// <summary>Reads the header's width and height without decoding (0, 0 when unreadable).</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature))
            return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
        return TryJpegSize(data, out int w, out int h) ? (w, h) : (0, 0);
    }

    private static ImageDecodeResult Fail(ImageDecodeError error, string message) => new(null, error, message);

    private static ImageDecodeResult CheckDimensions(long w, long h)
    {
        if (w <= 0 || h <= 0) return Fail(ImageDecodeError.BadHeader, $"bad size {w}x{h}");
        if (w > MaxDimension || h > MaxDimension)
            return Fail(ImageDecodeError.DimensionsTooLarge, $"{w}x{h} is over {MaxDimension}x{MaxDimension}");
        return new ImageDecodeResult(null, ImageDecodeError.None, "");
    }

    /// <summary>
    /// Walks the chunks: IHDR first with a sane size and format, then every IDAT inflated into a counting
    /// sink that stops as soon as the output passes what the header allows.
    /// </summary>
    private static ImageDecodeResult CheckPng(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 + 8 + 13 + 4) return Fail(ImageDecodeError.BadHeader, "truncated PNG header");
        if (BinaryPrimitives.ReadInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Fail(ImageDecodeError.BadHeader, "PNG does not start with IHDR");
        long w = BinaryPrimitives.ReadInt32BigEndian(data[16..]), h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        var dims = CheckDimensions(w, h);
        if (dims.Error != ImageDecodeError.None) return dims;
        int depth = data[24], colourType = data[25], interlace = data[28];
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || interlace > 1)
            return Fail(ImageDecodeError.BadHeader, $"PNG colour type {colourType}, depth {depth}, interlace {interlace}");

        // Rows of filter byte + packed samples; an interlaced picture adds at most a few rows per pass.
        long rowBytes = 1 + (w * channels * depth + 7) / 8;
        long allowed = rowBytes * (h + 16) + 7 * 16 + 1024;

        using var idat = new MemoryStream();
        int pos = 8;
        bool sawEnd = false;
        while (pos + 8 <= data.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (pos + 12 + length > data.Length) return Fail(ImageDecodeError.Corrupt, "truncated PNG chunk");
            if (type.SequenceEqual("IDAT"u8)) idat.Write(data.Slice(pos + 8, (int)length));
            pos += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (!sawEnd) return Fail(ImageDecodeError.Corrupt, "truncated PNG (no end chunk)");
        if (idat.Length == 0) return Fail(ImageDecodeError.Corrupt, "PNG has no pixel data");

        idat.Position = 0;
        long produced = 0;
        var buffer = new byte[64 * 1024];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                produced += n;
                if (produced > allowed)
                    return Fail(ImageDecodeError.TooLarge, $"PNG pixel data inflates past {allowed} bytes for {w}x{h}");
            }
        }
        catch (InvalidDataException e)
        {
            return Fail(ImageDecodeError.Corrupt, "PNG pixel data: " + e.Message);
        }
        if (produced < rowBytes * h && interlace == 0) return Fail(ImageDecodeError.Corrupt, "PNG pixel data is short");
        return new ImageDecodeResult(null, ImageDecodeError.None, "");
    }

    private static ImageDecodeResult CheckJpeg(ReadOnlySpan<byte> data)
    {
        if (!TryJpegSize(data, out int w, out int h)) return Fail(ImageDecodeError.BadHeader, "JPEG has no frame header");
        return CheckDimensions(w, h);
    }

    /// <summary>Finds the first start-of-frame marker and reads its size.</summary>
    private static bool TryJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        int pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) return false;
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (pos + 9 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]);
                return true;
            }
            pos += 2 + length;
        }
        return false;
    }
}
