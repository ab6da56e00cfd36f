using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// A fixed reference frame for comparing frame times across machines: Raylib alone drawing a heightmap of about
/// 12,000 triangles with its own default shader and one texture, filling a race-like view of the open window.
/// A frame of the game timed against it gives a ratio that holds from one machine (and rasteriser) to another,
/// where absolute times do not. Call it while a window is open (<see cref="RunOptions.Finished"/>).
/// </summary>
public static class AnchorScene
{
    /// <summary>Height samples a side: (78 − 1)² × 2 = 11,858 triangles.</summary>
    public const int Samples = 78;

    /// <summary>Triangles the anchor draws each frame.</summary>
    public static int Triangles => (Samples - 1) * (Samples - 1) * 2;

    /// <summary>Draws the anchor for <paramref name="frames"/> frames (after a few untimed ones) and returns each frame's time in ms.</summary>
    public static double[] Time(int frames, int warmup = 30)
    {
        if (!Raylib.IsWindowReady()) return Array.Empty<double>();
        var heights = Raylib.GenImagePerlinNoise(Samples, Samples, 0, 0, 4f);
        var mesh = Raylib.GenMeshHeightmap(heights, new Vector3(400f, 30f, 400f));
        var model = Raylib.LoadModelFromMesh(mesh);
        var pattern = Raylib.GenImageChecked(256, 256, 16, 16, new Color(96, 140, 64, 255), new Color(120, 104, 72, 255));
        var texture = Raylib.LoadTextureFromImage(pattern);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        unsafe { Raylib.SetMaterialTexture(ref model.Materials[0], MaterialMapIndex.Albedo, texture); }
        var camera = new Camera3D(new Vector3(200f, 32f, -10f), new Vector3(200f, 10f, 120f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var samples = new double[frames];
        // Uncapped, whatever frame rate the game had asked for.
        Raylib.SetTargetFPS(0);
        try
        {
            var watch = Stopwatch.StartNew();
            for (int f = -warmup; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(170, 200, 230, 255));
                Raylib.BeginMode3D(camera);
                Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                double ms = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                if (f >= 0) samples[f] = ms;
            }
        }
        finally
        {
            Raylib.UnloadTexture(texture);
            Raylib.UnloadModel(model);
            Raylib.UnloadImage(pattern);
            Raylib.UnloadImage(heights);
        }
        return samples;
    }
}
