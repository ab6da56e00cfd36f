/*
 * Loads real races and follows the start fly-by through the log and the cameras. The first tick
 * after a load starts a clip and logs its name; startCameraRunning and the race camera's active
 * state then show when control passes back.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Race.Racers;

/// <summary>The start fly-by: which clip plays, the hand-over to the race camera, a repeated request, a rig without clips.</summary>
public sealed class FlyByTests : GameTest
{
    /// <summary>
    /// The query is lazy, so each use reads the log afresh and a later check also sees clips
    /// started since.
    /// </summary>
    private IEnumerable<string> Triggers => Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("start0"));

    [Fact]
    public void Each_race_start_plays_one_of_the_four_clips()
    {
        var seen = new HashSet<string>();
        // The seed picks the clip, so the runs are repeatable. The loop ends once four names are
        // seen or after 24 races.
        for (int seed = 1; seed <= 24 && seen.Count < 4; seed++)
        {
            var h = RaceHarness.Load(new RaceSetup { Drivers = 1, Seed = seed });
            h.Tick();
            foreach (var t in Triggers) seen.Add(t);
        }
        Assert.Equal(new[] { "start01", "start02", "start03", "start04" }, seen.Order());
    }

    [Fact]
    public void The_race_camera_takes_over_where_the_clip_ends_within_the_countdown()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        var cam = h.Race.carCamera!;
        h.Tick();
        Assert.Single(Triggers);
        // The main camera has a parent while the rig carries it and none after the hand-over.
        Assert.NotNull(Camera.Main!.Transform.Parent);
        Assert.True(h.RunUntil(() => !h.Player.startCameraRunning, 4f));
        Assert.InRange(h.Elapsed, StartCameraTemplate.ClipLength - 0.1f, StartCameraTemplate.ClipLength + 0.2f);
        Assert.True(cam.GameObject.ActiveSelf);
        Assert.Equal(cam.camPos, cam.lastPos);
        // The hand-over point is behind the car, where the fly-by left the camera.
        var local = h.Player.Transform.InverseTransformPoint(cam.camPos);
        Assert.True(local.Z < -3f, $"hand-over at {local} in the car's frame");
    }

    [Fact]
    public void A_second_request_while_one_runs_is_dropped()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 1 });
        h.Tick();
        var p = h.Player;
        p.StartCoroutine(p.StartCamera());
        // The dropped request leaves the running flag false, yet the first clip goes on and still
        // hands over at its end.
        Assert.False(p.startCameraRunning);
        Assert.Single(Triggers);
        h.RunSeconds(StartCameraTemplate.ClipLength + 0.2f);
        Assert.True(h.Race.carCamera!.GameObject.ActiveSelf);
        Assert.Null(Camera.Main!.Transform.Parent);
    }

    [Fact]
    public void A_rig_without_clips_hands_straight_back_to_the_race_camera()
    {
        Templates.Register("Bare", () => new GameObject("Bare"));
        var h = RaceHarness.Load(new RaceSetup { Drivers = 1 });
        // The rig is replaced before the first tick, because that tick starts the fly-by.
        h.Race.StartCamera = Templates.Load("Bare");
        h.Tick();
        Assert.False(h.Player.startCameraRunning);
        Assert.True(h.Race.carCamera!.GameObject.ActiveSelf);
        Assert.Contains(Logs.Warnings, w => w.Contains("no clip"));
    }
}
