/*
 * Runs the bloom component against a headless graphics device and checks the text log of its draw
 * calls, the counts of live targets and materials, and the flare mesh it fills. Nearly every test
 * starts from Rig, which builds a camera, a sun and a bloom and ticks the engine once; the last
 * loads whole races instead. After that the tests call PlaceFlare, OnPostRender and OnRenderImage
 * by hand, so a changed setting reaches the flare only once PlaceFlare has run again. Graphics and
 * Screen are static, so the constructor must set them before anything is built.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Race.Atmosphere;

/// <summary>The bloom and flare on the recording device: what stays alive, which passes run, where the flare goes.</summary>
public sealed class BloomTests : GameTest
{
    private readonly HeadlessGraphics device = new();

    public BloomTests()
    {
        Graphics.Device = device;
        // The 16:9 shape matters: the expected x of the flare is its y scale divided by 1280/720.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// Builds the smallest scene in which the flare shows: the camera is left at its default place
    /// looking along +z, with the sun one unit straight ahead, so the flare starts at the screen
    /// centre. With the default two elements the offsets are 0 and 0.5, which puts the first on the
    /// sun and the second further along the flare's line.
    /// </summary>
    private static (Bloom Bloom, Camera Camera, GameObject Sun) Rig(int elements = 2)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        var sun = new GameObject("Sun");
        sun.Transform.Position = new Vector3(0f, 0f, 1f);
        var bloom = cam.AddComponent<Bloom>();
        bloom.flareNode = sun;
        bloom.flareElements = Enumerable.Range(0, elements).Select(i => new FlareElement { scale = 0.1f, offset = i * 0.5f }).ToArray();
        // The mesh is built from flareElements, so this has to come after the array is set and
        // before the tick.
        bloom.BuildFlareMesh();
        EngineLoop.Tick(1f / 60f);
        return (bloom, camera, sun);
    }

    [Fact]
    public void Switching_the_bloom_on_and_off_many_times_keeps_two_targets_and_two_materials()
    {
        var (bloom, _, _) = Rig();
        // Counts are global, so these also show that the rig itself left nothing else alive.
        int targets = Graphics.LiveTargets, materials = Graphics.LiveMaterials;
        Assert.Equal(2, targets);
        Assert.Equal(2, materials);
        for (int i = 0; i < 50; i++)
        {
            bloom.Enabled = false;
            Assert.Equal(0, Graphics.LiveTargets);
            Assert.Equal(0, Graphics.LiveMaterials);
            Assert.Null(bloom.rtSplitter);
            bloom.Enabled = true;
            // Enabling again while enabled makes fresh ones in place of the old.
            bloom.CreateMaterials();
            bloom.CreateTextures();
        }
        Assert.Equal(2, Graphics.LiveTargets);
        Assert.Equal(2, Graphics.LiveMaterials);
        // The targets are 128 by 128 without depth, whatever the screen size.
        Assert.All(new[] { bloom.rtSplitter!, bloom.rtBlur! }, t => Assert.Equal((128, 128, false), (t.Width, t.Height, t.HasDepth)));
        // The counts are read only after a tick, which lets the destruction go through.
        EngineObject.Destroy(bloom.GameObject);
        EngineLoop.Tick(1f / 60f);
        Assert.Equal(0, Graphics.LiveTargets);
        Assert.Equal(0, Graphics.LiveMaterials);
    }

    /// <summary>
    /// Draws one frame by hand in the order the log expects, OnPostRender first and OnRenderImage
    /// second, and returns the calls. The log is cleared after the source is made, and releases are
    /// filtered out, so only passes remain.
    /// </summary>
    private List<string> Render(Bloom bloom)
    {
        var source = Graphics.CreateTarget(1280, 720, true, "camera");
        device.Calls.Clear();
        bloom.OnPostRender();
        bloom.OnRenderImage(source, null);
        Graphics.ReleaseTarget(source);
        return device.Calls.Where(c => !c.StartsWith("release")).ToList();
    }

    [Fact]
    public void The_bloom_cuts_blurs_and_adds_back_then_the_flare_draws_on_the_result()
    {
        var (bloom, _, _) = Rig();
        Assert.True(bloom.renderFlare);
        // In the log, "#" is followed by the pass number and the arrow points to the target. Pass
        // 0 cuts the bright parts, each blur round is two pass 2 blits, there and back, and pass 3
        // adds the result. Each of the two small targets is discarded just before it is written.
        // An even number of blits leaves the blurred image in rtSplitter, which is why _BlurTex
        // must be that one.
        Assert.Equal(new[]
        {
            "draw ScriptedMesh Tarsel/Flare#0 ->screen",
            "discard rtSplitter", "blit Tarsel/Bloom#0 camera->rtSplitter",
            "discard rtBlur", "blit Tarsel/Bloom#2 rtSplitter->rtBlur", "discard rtSplitter", "blit Tarsel/Bloom#2 rtBlur->rtSplitter",
            "discard rtBlur", "blit Tarsel/Bloom#2 rtSplitter->rtBlur", "discard rtSplitter", "blit Tarsel/Bloom#2 rtBlur->rtSplitter",
            "blit Tarsel/Bloom#3 camera->screen",
            "target screen", "draw FlareMesh Tarsel/Flare#2 ->screen",
        }, Render(bloom));
        // The material keeps the last step set, that of the second blit in a round: one texel of a
        // 128-pixel target along y, so (0, 1/128, 0, 0).
        Assert.Equal(new Vector4(1f / 128f, 0f, 0f, 0f) with { X = 0f, Y = 1f / 128f }, bloom.matBloom!.Vectors["_UvStep"]);
        Assert.Same(bloom.rtSplitter, bloom.matBloom.Targets["_BlurTex"]);

        bloom.useBoomColor = true;
        bloom.showBoomonly = true;
        // With no rounds the cut image goes to the final blit unblurred, and rtBlur is not
        // touched.
        bloom.bloomIterations = 0;
        bloom.enableFlare = false;
        bloom.dirtTexture = new Texture2D(4, 4);
        bloom.PlaceFlare();
        Assert.Equal(new[] { "discard rtSplitter", "blit Tarsel/Bloom#1 camera->rtSplitter", "blit Tarsel/Bloom#4 camera->screen" }, Render(bloom));

        // The settings from the step above stay in force. With the bloom off, the image is still
        // copied to the screen by a plain blit, so the frame is not lost.
        bloom.enableBloom = false;
        bloom.enableFlare = true;
        bloom.PlaceFlare();
        var calls = Render(bloom);
        Assert.Equal("blit Unlit#0 camera->screen", calls[1]);
        Assert.Contains("draw ScriptedMesh Tarsel/Flare#1 ->screen", calls);
    }

    [Fact]
    public void Over_the_screen_image_the_glow_goes_onto_the_screen_in_place_and_the_flare_reads_the_screen()
    {
        var (bloom, _, _) = Rig();
        bloom.bloomIterations = 1;
        var screen = Graphics.ScreenImage(1280, 720);
        // Repeated frames must log the same calls, and the log is compared unfiltered here, so a
        // stray release would show too.
        for (int frame = 0; frame < 3; frame++)
        {
            device.Calls.Clear();
            bloom.OnRenderImage(Graphics.ScreenImage(1280, 720), null);
            Assert.Equal(new[]
            {
                "discard rtSplitter", "blit Tarsel/Bloom#0 screen->rtSplitter",
                "discard rtBlur", "blit Tarsel/Bloom#2 rtSplitter->rtBlur", "discard rtSplitter", "blit Tarsel/Bloom#2 rtBlur->rtSplitter",
                "blit Tarsel/Bloom#3 screen->screen",
                "target screen", "draw FlareMesh Tarsel/Flare#2 ->screen",
            }, device.Calls);
        }
        // The image fetched before the loop is the one the flare reads after it, so asking again
        // at the same size gives the same object.
        Assert.Same(screen, bloom.matFlare!.Targets["_FlareTex"]);
        // The screen's image is nobody's to release: still the bloom's two targets alive, nothing else.
        Assert.Equal(2, Graphics.LiveTargets);
        bloom.Enabled = false;
        Assert.Equal(0, Graphics.LiveTargets);
        Assert.False(screen.Released);
    }

    /// <summary>
    /// Screen places run from -1 to 1. For the sun at (0.2, 0.2, 1), y is 0.2 × 1.732 = 0.3464 and
    /// x is that divided by 16/9, 0.1949. At x = 5 the same sum gives about 4.87, well outside.
    /// </summary>
    [Theory]
    // sun place (camera looks along +z), flare drawn, flarePos
    [InlineData(0f, 0f, 1f, true, 0f, 0f)]            // at the centre: every element on the sun
    [InlineData(0f, 0f, -1f, false, 0f, 0f)]          // behind the camera
    [InlineData(0.2f, 0.2f, 1f, true, 0.1949f, 0.3464f)] // up and right: y up on the flare's screen
    [InlineData(5f, 0f, 1f, false, 0f, 0f)]           // off the side of the screen
    public void The_flare_follows_the_sun_on_screen(float x, float y, float z, bool drawn, float fx, float fy)
    {
        var (bloom, _, sun) = Rig();
        sun.Transform.Position = new Vector3(x, y, z);
        bloom.PlaceFlare();
        Assert.Equal(drawn, bloom.renderFlare);
        if (!drawn)
        {
            // "Flare" is in the shader name as well as the mesh name, so this rules out both the
            // ScriptedMesh and the FlareMesh draws.
            Assert.DoesNotContain(Render(bloom), c => c.Contains("Flare"));
            return;
        }
        Assert.Equal(fx, bloom.flarePos.X, 3);
        Assert.Equal(fy, bloom.flarePos.Y, 3);
        var v = bloom.flareMesh!.Vertices;
        // The second element sits half-way along the line towards the centre (or on the sun at the centre).
        var mid = (v[4] + v[6]) / 2f;
        // Vertices 4 to 7 are the second element, and the mean of two opposite corners is its
        // centre. Its offset of 0.5 is a distance, not a share of the line: from (0.1949, 0.3464),
        // 0.397 from the centre, it lands past the centre at about (-0.050, -0.089). The zero case
        // is split off because normalizing a zero vector gives NaN.
        var expected = bloom.flarePos + (bloom.flarePos == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(-bloom.flarePos) * 0.5f);
        Assert.Equal(expected.X, mid.X, 3);
        Assert.Equal(expected.Y, mid.Y, 3);
        Assert.Equal(0.99f + 0.01f, v[0].Z, 3);
    }

    [Fact]
    public void Flare_uvs_take_the_atlas_rectangle_whichever_way_its_corners_are_given()
    {
        var (bloom, _, _) = Rig(elements: 1);
        bloom.flareElements[0].uvOffset = new Vector4(0.5f, 0.5f, 0f, 0f);   // corners swapped
        bloom.PlaceFlare();
        // The corners are sorted, giving u from 0 to 0.5, and v is turned over: 1 - 0 = 1 at the
        // top and 1 - 0.5 = 0.5 at the bottom.
        Assert.Equal(new[] { new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f) }, bloom.flareMesh!.Uvs);
        bloom.flareElements[0].rotate = true;
        bloom.flareElements[0].color = new Color(1f, 0f, 0f, 0.5f);
        // PlaceFlare also rewrites the colours, so an edited element needs no new mesh.
        bloom.PlaceFlare();
        Assert.All(bloom.flareMesh.Colors!, c => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), c));
    }

    [Fact]
    public void Play_keeps_the_bloom_off_and_the_bloom_switch_puts_it_on_the_race_camera_with_its_flare()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        h.Tick(2);
        Assert.Equal(QualityPosteffect.QP_None, GameSettings.Instance.PosteffectQuality);
        Assert.Empty(EngineObject.FindObjectsOfType<Bloom>());
        Assert.Equal(0, Graphics.LiveTargets);

        // The switch has to be set before the load, since the check is on what the loaded race
        // puts on its camera.
        Bloom.Forced = true;
        h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        h.Tick(2);
        var bloom = Assert.Single(EngineObject.FindObjectsOfType<Bloom>());
        Assert.True(bloom.Enabled);
        Assert.True(bloom.enableFlare);
        Assert.NotNull(bloom.GetComponent<Camera>());
        Assert.NotEmpty(bloom.flareElements);
        Assert.Equal(2, Graphics.LiveTargets);
        Assert.Equal(2, Graphics.LiveMaterials);
    }
}
