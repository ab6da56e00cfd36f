/*
 * Checks that RaylibBackend.IsSoftwareRenderer picks out CPU rasterisers from the renderer string
 * alone, with null and empty text counting as not software.
 */
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class SoftwareRendererTests
{
    /// <summary>
    /// The AMD string holds "LLVM" just as llvmpipe's does, and real cards carry "Mesa" or "Apple"
    /// too, so a match on one of those words alone would fail.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TellsSoftwareRasterisersFromGraphicsCards(string? renderer, bool software)
    {
        Assert.Equal(software, RaylibBackend.IsSoftwareRenderer(renderer));
    }
}
