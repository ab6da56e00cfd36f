/*
 * Runs a loaded race through its states and checks what players see and what listeners are told.
 * RaceHarness loads the map, steps the frames and records the states and voice lines, while the
 * tests call the race, press back or tap the HUD. The usual path is Starting, a countdown of four
 * seconds, Racing, perhaps Paused and back, then Ending and Ended. Resuming and the results take
 * some frames to arrive, so tests run the loop on before they assert. The remaining tests cover
 * the wrap at the tile edge, the compass, the opening camera, and restarts or scene changes.
 */
using System.Numerics;
using Ridgerunner.Engine;

using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tests.Race.Controller;

/// <summary>The race's state machine on a real map: countdown, pause, the end, the wrap, restart and a second map.</summary>
public sealed class RaceLoopTests : GameTest
{
    /// <summary>
    /// The frame lengths include 1/64 and 0.25 s, which floats hold exactly, and 1/60 and 1/50,
    /// which they do not, so rounding at a whole second may neither skip a number nor repeat it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 64f)]
    [InlineData(0.25f)]
    public void The_countdown_says_each_number_once_and_starts_the_race_once_after_four_seconds(float dt)
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        var labels = new List<string>();
        float racingAt = -1f;
        // Covers six seconds, two more than the countdown: 24 ticks at 0.25 s. A second start or a
        // repeated line would show up in that remainder.
        for (int i = 0; i < (int)(6f / dt); i++)
        {
            h.Tick(1, dt);
            var text = h.Race.CountDownLabel!.Value;
            // Stores a label when it differs from the last one, so a number that came back later
            // would appear as an extra entry.
            if (labels.Count == 0 || labels[^1] != text) labels.Add(text);
            // Keeps the first moment of racing; the -1 marks that it has not come yet.
            if (racingAt < 0f && h.Race.GameState == GameState.Racing) racingAt = h.Elapsed;
        }
        Assert.Equal(new[] { eVoices.Three, eVoices.Two, eVoices.One, eVoices.Go }, h.Voices.Select(v => v.Line));
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, labels);
        Assert.Equal(new[] { GameState.Starting, GameState.Racing }, h.States);
        // At 0.25 s a frame this allows 4 to 4.5 s.
        Assert.InRange(racingAt, 4f, 4f + 2f * dt);
        // Each line is said within a frame of its whole second.
        for (int k = 0; k < 4; k++) Assert.InRange(h.Voices[k].At, k, k + 2f * dt);
    }

    [Fact]
    public void A_pause_freezes_time_the_cars_and_the_standings_and_two_back_presses_resume_once()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 3 });
        Assert.True(h.RunToRacing());
        h.RunSeconds(0.5f);
        var race = h.Race;
        race.OnPause(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(race.PausePanel!.GameObject.ActiveSelf);
        // Copied into an array, because a lazy query would read the positions after the pause and
        // compare them with themselves.
        var poses = race.vehicles.Select(c => c.Transform.Position).ToArray();
        float time = h.Player.time;
        // The frames keep coming with a time scale of 0, so anything that moved by real time would
        // be caught here.
        h.RunSeconds(1f);
        Assert.Equal(poses, race.vehicles.Select(c => c.Transform.Position).ToArray());
        Assert.Equal(time, h.Player.time);

        // The second call arrives while the first resume may still be under way; the recorded
        // states must show one return to Racing.
        race.OnResume();
        race.OnResume();
        h.RunSeconds(1f);
        Assert.Equal(GameState.Racing, race.GameState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(race.PausePanel.GameObject.ActiveSelf);
        Assert.Equal(new[] { GameState.Starting, GameState.Racing, GameState.Paused, GameState.Racing }, h.States);
    }

    [Fact]
    public void The_back_key_pauses_a_running_race_and_nothing_else_and_not_while_a_popup_is_up()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        h.Tick();
        // Back during the countdown leaves the race in Starting.
        h.PressBack();
        Assert.Equal(GameState.Starting, h.Race.GameState);
        Assert.True(h.RunToRacing());
        // A static flag, so it has to be cleared again below or the later presses would be ignored
        // too.
        Z3KDR.ignoreEscape = true;
        h.PressBack();
        Assert.Equal(GameState.Racing, h.Race.GameState);
        Z3KDR.ignoreEscape = false;
        h.PressBack();
        Assert.Equal(GameState.Paused, h.Race.GameState);
        // A second press closes the pause, but Racing may come some frames later, hence the wait
        // of up to a second.
        h.PressBack();
        h.RunUntil(() => h.Race.GameState == GameState.Racing, 1f, RaceHarness.Frame);
        Assert.Equal(GameState.Racing, h.Race.GameState);
    }

    [Fact]
    public void The_end_is_announced_twice_never_as_ended_a_second_call_does_nothing_and_the_results_follow_3_s_later()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Jam, Drivers = 2 });
        h.Tick();
        // Before the race runs, ending it does nothing: the state stays Starting and no listener
        // hears Ending.
        h.Race.GameOver();
        Assert.Equal(GameState.Starting, h.Race.GameState);
        Assert.DoesNotContain(GameState.Ending, h.States);
        Assert.True(h.RunToRacing());
        // The win count is a static total, so the difference is what gets checked.
        int wins = Z3KHelper.WinCount;
        h.Race.GameOver();
        h.Race.GameOver();
        h.Tick(2);
        Assert.Equal(GameState.Ended, h.Race.GameState);
        // Both announcements come from the first call. Listeners hear Ending twice and do not hear
        // Ended, although GameState itself reads Ended by now.
        Assert.Equal(2, h.States.Count(s => s == GameState.Ending));
        Assert.DoesNotContain(GameState.Ended, h.States);
        Assert.All(h.Race.vehicles, c => Assert.True(c.CarController!.force_stop));
        // Slightly more than the three seconds before the results, so their effects are in place.
        h.RunSeconds(3.1f);
        // A win is a final place of 1 to 3, whatever the race position (which a score race leaves at 0).
        Assert.Equal(0, h.Player.RacePosition);
        // A final place of 2 adds one win; 0 or 4 would add none.
        Assert.Equal(wins + (h.Race.posi is >= 1 and <= 3 ? 1 : 0), Z3KHelper.WinCount);
        Assert.Equal(Vector3.Zero, Camera.Main!.Transform.Position);
    }

    [Fact]
    public void The_players_car_crossing_the_tile_edge_comes_back_one_map_over_with_its_height_and_speed()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        Assert.True(h.RunToRacing());
        var body = h.Player.GetComponent<Rigidbody>()!;
        var opponent = h.Race.vehicles[0].Transform.Position;
        float size = h.Race.TerrainManager!.TerrainSize.X;
        var velocity = new Vector3(12f, 0f, 3f);
        // Samples the terrain at the target point and adds a metre, so the car does not begin
        // inside the ground.
        float y = h.Race.TerrainManager.GetHeight(size / 2f + 0.1f, 10f) + 1f;
        body.Teleport(new Vector3(size / 2f + 0.1f, y, 10f), Quaternion.Identity, keepVelocity: false);
        body.Velocity = velocity;
        h.Tick();
        var p = h.Player.Transform.Position;
        // The wrap subtracts one tile: with 500 m tiles, 250.1 becomes -249.9, and the 2 m margin
        // leaves room for the distance driven in that frame.
        Assert.InRange(p.X, -size / 2f, -size / 2f + 2f);
        // The range around 12 m/s allows for what the wheels and the ground take off in one frame,
        // but not for a reset to zero.
        Assert.InRange(body.Velocity.X, 8f, 14f);
        Assert.True(float.IsFinite(Camera.Main!.Transform.Position.X));
        // The opponent's own coordinates must not shift along with the player's.
        Assert.Equal(opponent.X, h.Race.vehicles[0].Transform.Position.X, 0);
    }

    /// <summary>
    /// Angles from 0 to 50 and from 310 up pass unchanged without the arrow. In between, the needle
    /// sticks at the nearer limit and the arrow shows: 51 gives 50, while 180 and 309 give 310.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, false)]
    [InlineData(51f, 50f, true)]
    [InlineData(180f, 310f, true)]
    [InlineData(309f, 310f, true)]
    [InlineData(310f, 310f, false)]
    [InlineData(10f, 10f, false)]
    public void The_compass_needle_stays_within_50_degrees_of_ahead(float yaw, float needle, bool arrow)
    {
        var (f, a, up) = GameLogic.CompassNeedle(yaw);
        Assert.Equal(needle, f);
        Assert.Equal(arrow, a);
        // The arrow's up direction flips for the half clamped to 310, so 180 gives -1 and 51 gives
        // 1.
        Assert.Equal(yaw is >= 180f and < 310f ? -1f : 1f, up.Y);
    }

    [Fact]
    public void The_fly_by_hands_over_to_the_race_camera_before_the_race_starts()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        var cam = h.Race.carCamera!;
        h.Tick();
        Assert.True(h.Player.startCameraRunning);
        Assert.False(cam.GameObject.ActiveSelf);
        Assert.Contains(Logs.Entries.Select(e => e.Message), l => l is "start01" or "start02" or "start03" or "start04");
        // The limit equals the length of the countdown, and the state checked next must still be
        // Starting, so the hand-over comes first.
        Assert.True(h.RunUntil(() => !h.Player.startCameraRunning, 4f));
        Assert.Equal(GameState.Starting, h.Race.GameState);
        Assert.True(cam.GameObject.ActiveSelf);
        // The main camera has to be detached from the opening camera's object, which is gone by
        // the end of this test.
        Assert.Null(Camera.Main!.Transform.Parent);
        Assert.Same(h.Player.Transform, cam.target);
        Assert.Null(GameObject.Find("StartCamera(Clone)"));
    }

    [Fact]
    public void A_restart_brings_the_same_cars_back_to_their_points_and_a_second_map_builds_a_fresh_race()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 3 });
        var spawn = h.Race.vehicles.Select(c => c.Transform.Position).ToArray();
        Assert.True(h.RunToRacing());
        h.RunSeconds(1f);
        // Counted when the countdown is over, and compared at the same stage after the restart, so
        // temporary start objects do not disturb it.
        int objects = RaceHarness.ObjectCount();
        var first = h.Race;
        var firstWorld = TerrainManager.Instance;
        // Gives the cars a score and a lap first; otherwise the zeros checked after the restart
        // would prove nothing.
        foreach (var c in first.vehicles) { c.Score = 3; c.currentLap = 2; }
        first.RestartGame();
        // Compared before any frame has run, so the positions must match exactly.
        Assert.Equal(spawn, first.vehicles.Select(c => c.Transform.Position).ToArray());
        Assert.All(first.vehicles, c => Assert.Equal((0, 0), (c.Score, c.currentLap)));
        h.Tick();
        Assert.Equal("3", first.CountDownLabel!.Value);
        Assert.True(h.RunToRacing());
        Assert.Equal(objects, RaceHarness.ObjectCount());

        SceneManager.LoadScene("Hawaii");
        Assert.NotSame(first, GameLogic.Instance);
        // The old reference is still non-null in C#, so Alive is asked whether the engine object
        // has been destroyed.
        Assert.False(first.Alive());
        Assert.False(firstWorld.Alive());
        Assert.NotNull(TerrainManager.Instance);
        // The harness still holds the first race; it must take up the new one before it can run
        // it.
        h.Attach();
        Assert.True(h.RunToRacing());
        Assert.Equal(GameSettings.Instance.NumberOfDrivers, h.Race.vehicles.Count);
    }

    [Fact]
    public void The_pause_button_pauses_and_the_panels_resume_button_resumes()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        Assert.True(h.RunToRacing());
        Assert.True(h.Ui.IsShown("PauseButton"));
        h.Ui.Tap("PauseButton");
        Assert.Equal(GameState.Paused, h.Race.GameState);
        Assert.True(h.Ui.IsShown("PausePanel"));
        // The driving controls are hidden during the pause and have to return with the race.
        Assert.False(InputManager.Instance!.InputHolder!.ActiveSelf);
        h.Ui.Tap("PausePanel/Resume");
        h.RunUntil(() => h.Race.GameState == GameState.Racing, 1f);
        Assert.Equal(GameState.Racing, h.Race.GameState);
        Assert.False(h.Ui.IsShown("PausePanel"));
        Assert.True(InputManager.Instance.InputHolder.ActiveSelf);
    }

    [Fact]
    public void Taps_on_the_HUD_are_ignored_during_the_first_second()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        h.RunSeconds(0.9f);
        // Without a current event system no tap is delivered; the checks at 0.9 and 1.1 s bracket
        // the second at which it appears.
        Assert.Null(Ridgerunner.Engine.Ui.EventSystem.Current);
        h.RunSeconds(0.2f);
        Assert.NotNull(Ridgerunner.Engine.Ui.EventSystem.Current);
    }

    [Fact]
    public void Outside_a_race_there_is_no_race_controller()
    {
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        Assert.NotNull(GameLogic.Instance);
        SceneManager.LoadScene(GameScenes.Placeholder);
        // Both static references must be cleared by the scene change, so null can be read as no
        // race.
        Assert.Null(GameLogic.Instance);
        Assert.Null(TerrainManager.Instance);
    }

}
