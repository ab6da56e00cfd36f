using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Race.Controller;

/// <summary>
/// A race nobody watches (the benchmark's headless races) skips the work that only feeds the picture: UI layout,
/// particles, the cars' dust. It must still drive exactly as a watched one, frame for frame and bit for bit, or the
/// benchmark would measure a different race than the one played.
/// </summary>
public sealed class UnwatchedRaceTests : GameTest
{
    private const float RacingSeconds = 20f;

    /// <summary>Every car's pose, velocity, spin and pedals each frame, as raw bits.</summary>
    private static List<string> Drive(string map, GameMode mode, bool unwatched)
    {
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.UseMemory();
        CarSynths.Register();
        var h = RaceHarness.Load(new RaceSetup { Map = map, Mode = mode, Drivers = 4, Laps = 1, Checkpoints = 3, Seed = 5 },
            s => s.targetScore = 3);
        Application.Unwatched = unwatched;
        PlayerAutopilot.Attach(3f);
        var cars = h.Race.vehicles.ToList();
        var frames = new List<string>();
        float racing = 0f;
        while (racing < RacingSeconds && h.Elapsed < RacingSeconds + 15f)
        {
            h.Tick();
            if (h.Race.GameState == GameState.Racing) racing += RaceHarness.Frame;
            var line = new System.Text.StringBuilder();
            foreach (var c in cars.Where(c => c.Alive()))
            {
                var body = c.GetComponent<Rigidbody>();
                var t = c.Transform;
                Vector3 p = t.Position, v = body?.Velocity ?? default, w = body?.AngularVelocity ?? default;
                var q = t.Rotation;
                foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z,
                                            c.CarController?.ActualThrottle ?? 0f, c.CarController?.SteerRatioGoal ?? 0f })
                    line.Append(BitConverter.SingleToUInt32Bits(f).ToString("x8")).Append(' ');
            }
            frames.Add(line.ToString());
        }
        Assert.True(racing >= RacingSeconds, "the race did not start");
        return frames;
    }

    [Theory]
    [InlineData("GreenFields", GameMode.Race)]
    [InlineData("SandDunes", GameMode.Jam)]
    public void A_race_nobody_watches_drives_exactly_as_a_watched_one(string map, GameMode mode)
    {
        var watched = Drive(map, mode, unwatched: false);
        var unwatched = Drive(map, mode, unwatched: true);
        Assert.Equal(watched.Count, unwatched.Count);
        int first = Enumerable.Range(0, watched.Count).FirstOrDefault(i => watched[i] != unwatched[i], -1);
        Assert.True(first < 0, $"the runs part at frame {first}");
    }
}
