using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Backend;

/// <summary>When a pass that samples the screen may read its quarter-size copy instead of the whole screen.</summary>
public class ScreenReadbackTests : EngineTest
{
    public static TheoryData<int, int, int, int, bool> Cases => new()
    {
        // screen, destination (0 × 0: the screen itself), reads the small copy
        { 1280, 720, 128, 128, true },     // the bloom's targets
        { 1280, 720, 640, 360, true },     // exactly a quarter of the pixels
        { 1280, 720, 641, 360, false },    // more than a quarter: the copy would be blurrier than the target
        { 1280, 720, 1280, 720, false },   // a full-size image beside the screen
        { 1280, 720, 0, 0, false },        // onto the screen itself
        { 400, 300, 128, 128, true },      // a small window: a slightly magnified copy is still right for a glow
        { 200, 150, 128, 128, false },     // a tiny one: read it whole
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_passes_into_targets_of_at_most_a_quarter_of_the_screen_read_the_small_copy(int w, int h, int dw, int dh, bool small)
    {
        RenderTarget? destination = null;
        if (dw > 0)
        {
            destination = Graphics.CreateTarget(dw, dh, false, "target");
            destination.NativeHandle = new object();
        }
        Assert.Equal(small, RaylibGraphics.ReadsSmallCopy(w, h, destination));
        Assert.False(RaylibGraphics.ReadsSmallCopy(w, h, Graphics.ScreenImage(w, h)));
    }

    [Fact]
    public void A_target_without_its_image_on_the_device_never_reads_the_copy()
    {
        var released = Graphics.CreateTarget(128, 128, false, "gone");
        Assert.False(RaylibGraphics.ReadsSmallCopy(1280, 720, released));
    }
}

/// <summary>Which passes the window may run in memory under a software rasteriser.</summary>
public class MemoryPassTests : EngineTest
{
    public static TheoryData<string, int, string, int, bool> Cases => new()
    {
        // shader, pass, source (screen, a 128² target, none), destination side (0: the screen), runs in memory
        { ShaderNames.Bloom, 0, "screen", 128, true },    // the bright pass from the screen's copy
        { ShaderNames.Bloom, 1, "screen", 128, true },    // coloured
        { ShaderNames.Bloom, 2, "target", 128, true },    // the blur between the two targets
        { ShaderNames.Bloom, 3, "screen", 0, false },     // the combine draws the screen
        { ShaderNames.Bloom, 4, "screen", 0, false },     // so does the bloom alone
        { ShaderNames.Bloom, 2, "target", 0, false },     // a blur onto the screen
        { ShaderNames.Bloom, 0, "screen", 256, false },   // a big target stays on the GPU
        { ShaderNames.Bloom, 2, "same", 128, false },     // a target onto itself
        { ShaderNames.Bloom, 0, "none", 128, false },
        { ShaderNames.Flare, 1, "screen", 128, false },
        { ShaderNames.Unlit, 0, "screen", 128, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_blooms_bright_pass_and_blur_into_small_targets_run_in_memory(string shader, int pass, string from, int side, bool memory)
    {
        RenderTarget? destination = null;
        if (side > 0)
        {
            destination = Graphics.CreateTarget(side, side, false, "destination");
            destination.NativeHandle = new object();
        }
        var other = Graphics.CreateTarget(128, 128, false, "other");
        RenderTarget? source = from switch { "screen" => Graphics.ScreenImage(1280, 720), "target" => other, "same" => destination, _ => null };
        Assert.Equal(memory, RaylibGraphics.SuitsMemory(shader, pass, source, destination));
    }
}
