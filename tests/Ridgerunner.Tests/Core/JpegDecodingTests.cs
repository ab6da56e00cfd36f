using System.Buffers.Binary;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Core;

/// <summary>JPEG through the engine's capped decoder, using the game's own encoder to make the files.</summary>
public class JpegDecodingTests : GameTest
{
    private static byte[] Picture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x < w / 2 ? 220 : 30); rgba[i + 1] = (byte)(y < h / 2 ? 200 : 40); rgba[i + 2] = 90; rgba[i + 3] = 255;
            }
        return rgba;
    }

    [Fact]
    public void AJpegDecodesToItsColours()
    {
        var jpeg = JpegEncoder.Encode(Picture(64, 48), 64, 48, 95);
        Assert.Equal((64, 48), ImageDecoder.ReadSize(jpeg));
        var tex = ImageDecoder.Decode(jpeg, "photo");
        Assert.NotNull(tex);
        Assert.Equal((64, 48), (tex!.Width, tex.Height));
        // Blocks away from the edges keep their colour within JPEG's error.
        var tl = tex.GetPixel(8, 8).ToBytes();
        var br = tex.GetPixel(56, 40).ToBytes();
        Assert.InRange(tl.Item1, 200, 240); Assert.InRange(tl.Item2, 180, 220);
        Assert.InRange(br.Item1, 10, 50); Assert.InRange(br.Item2, 20, 60);
        Assert.Equal(255, tl.Item4);
    }

    [Fact]
    public void BrokenJpegsAreRefusedOrDecodedWithoutThrowing()
    {
        var jpeg = JpegEncoder.Encode(Picture(32, 32), 32, 32, 80);
        // An oversized frame header: refused from the header alone.
        var huge = (byte[])jpeg.Clone();
        int sof = FindFrame(huge);
        BinaryPrimitives.WriteUInt16BigEndian(huge.AsSpan(sof + 5), 60000);
        BinaryPrimitives.WriteUInt16BigEndian(huge.AsSpan(sof + 7), 60000);
        Assert.Equal(ImageDecodeError.DimensionsTooLarge, ImageDecoder.TryDecode(huge).Error);

        // Cut before the frame header: no size to check, refused.
        Assert.Equal(ImageDecodeError.BadHeader, ImageDecoder.TryDecode(jpeg[..(sof - 1)]).Error);

        // Cut in the middle of the picture data: either refused or a partial picture, never an exception.
        var cut = ImageDecoder.TryDecode(jpeg[..(jpeg.Length * 2 / 3)]);
        Assert.True(cut.Ok || cut.Error == ImageDecodeError.Corrupt);
    }

    private static int FindFrame(byte[] jpeg)
    {
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2) return i;
        throw new InvalidOperationException("no frame header");
    }
}
