using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Drawing;

/// <summary>Image effects over the screen's own image: what is alive, what each effect reads and writes.</summary>
public class ImageEffectTests : EngineTest
{
    private readonly HeadlessGraphics device = new();

    public ImageEffectTests() => Graphics.Device = device;

    private sealed class Pass : IImageEffect
    {
        public readonly List<string> Seen = new();
        public void OnRenderImage(RenderTarget source, RenderTarget? destination)
        {
            Seen.Add($"{source.Name}->{destination?.Name ?? "screen"}");
            Graphics.Blit(source, destination, new Material(ShaderNames.Unlit), 0);
        }
    }

    [Fact]
    public void The_screen_image_is_no_live_target_and_survives_release_and_frames()
    {
        var a = Graphics.ScreenImage(1280, 720);
        Assert.True(a.IsScreen);
        Assert.Equal(0, Graphics.LiveTargets);
        Graphics.ReleaseTarget(a);
        Assert.False(a.Released);
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("release"));

        int frame = a.Frame;
        var b = Graphics.ScreenImage(1280, 720);
        Assert.Same(a, b);
        Assert.Equal(frame + 1, b.Frame);

        // A new window size is a new image, and its frames go on counting (a copy from before is never current).
        var c = Graphics.ScreenImage(1920, 1080);
        Assert.NotSame(a, c);
        Assert.Equal((1920, 1080), (c.Width, c.Height));
        Assert.True(c.Frame > b.Frame);
    }

    [Fact]
    public void Effects_from_the_screen_chain_through_a_borrowed_image_and_give_it_back()
    {
        var first = new Pass();
        var second = new Pass();
        var screen = Graphics.ScreenImage(1280, 720);
        for (int frame = 0; frame < 3; frame++) Graphics.RunImageEffects(new[] { first, second }, screen, null);

        Assert.All(first.Seen, s => Assert.Equal("screen->ImageEffect", s));
        Assert.All(second.Seen, s => Assert.Equal("ImageEffect->screen", s));
        Assert.Equal(0, Graphics.LiveTargets);
        Assert.Equal(3, device.Calls.Count(c => c == "release ImageEffect"));
        Assert.False(screen.Released);

        // A single effect draws over the screen in place.
        device.Calls.Clear();
        Graphics.RunImageEffects(new[] { first }, screen, null);
        Assert.Equal(new[] { "blit Unlit#0 screen->screen" }, device.Calls);
    }
}
