/*
 * Exercises the race camera through the pose of the main camera, its own chase state and the
 * stored profile. Build places a car high above no ground, applies speed, wheel contact and
 * rotation, then attaches the camera and runs one frame so that its starting pose exists. Tests
 * then disturb the car, the keys or the camera's fields, advance time in frames and compare with
 * values worked out by hand. The last test skips Build and drops a car onto real terrain.
 */
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>The race camera on a car: chase smoothing, look-back, steering shift, up vector, flight roll, views and screen tilt.</summary>
public sealed class CarCameraTests : ControlsTestBase
{
    private TestCar car = null!;
    private CarCamera cam = null!;

    /// <summary>
    /// The callback runs before the camera is attached, so changes such as a removed marker or
    /// another steering lock are in place when the camera first looks at the car.
    /// </summary>
    private void Build(Vector3? velocity = null, bool wheelsOnGround = false, Quaternion? rotation = null, Action<TestCar>? before = null)
    {
        car = SpawnCar(new Vector3(0f, 30f, 0f), ground: false);
        if (rotation is { } r) car.Root.Transform.Rotation = r;
        car.Float(velocity ?? Vector3.Zero);
        car.SetWheelsOnGround(wheelsOnGround);
        before?.Invoke(car);
        cam = car.Root.AddComponent<CarCamera>();
        Ui.Frame();
    }

    /// <summary>
    /// Rounds to whole frames, since a float quotient just below an integer would otherwise lose a
    /// frame to truncation.
    /// </summary>
    private void Seconds(float s) => Ui.Hold((int)MathF.Round(s / FrameDt));

    /// <summary>
    /// Signed roll in degrees: an Euler angle of 350 reads as -10, so left and right tilts compare
    /// directly.
    /// </summary>
    private float Roll => Mathx.DeltaAngle(0f, Mathx.ToEuler(MainCamera.Transform.LocalRotation).Z);

    /// <summary>
    /// The chase state is checked as well as the pose because it carries over between frames, where
    /// a NaN would persist.
    /// </summary>
    private void AssertPoseFinite()
    {
        Assert.True(Mathx.IsFinite(MainCamera.Transform.Position), "camera position");
        Assert.True(Mathx.IsFinite(MainCamera.Transform.Rotation), "camera rotation");
        Assert.True(Mathx.IsFinite(cam.camDir) && Mathx.IsFinite(cam.currUp), "chase state");
    }

    [Theory]
    [InlineData(40f, 25f)]
    [InlineData(100f, 25f)]
    [InlineData(10f, 10f)]
    public void The_chase_speed_is_capped_at_25(float carSpeed, float expected)
    {
        Build(new Vector3(0f, 0f, carSpeed));
        Ui.Frame(3);
        Assert.Equal(expected, cam.speed, 1);
    }

    [Fact]
    public void The_chase_view_starts_straight_behind_the_car_looking_at_it()
    {
        // Turned by 90 degrees the car faces +X. Behind it by 4 and above its height of 30 by 2
        // gives (-4, 32, 0).
        Build(rotation: Mathx.Euler(0f, 90f, 0f));
        var p = MainCamera.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(-4f, 32f, 0f), p) < 1E-4f, $"camera at {p}");
        Assert.True(Vector3.Dot(MainCamera.Transform.Forward, Vector3.Normalize(new Vector3(4f, -2f, 0f))) > 0.9999f);
    }

    [Theory]
    [InlineData(true)]    // resting on its wheels
    [InlineData(false)]   // floating, velocity exactly zero
    public void A_standing_car_keeps_its_chase_direction_and_the_camera_stays_a_number(bool onGround)
    {
        Build(wheelsOnGround: onGround);
        // An offset that is neither straight behind nor of the default length, so that any drift
        // or reset would show. With zero velocity there is no travel direction to normalise, which
        // is where a NaN could arise.
        var side = new Vector3(4f, 0.5f, 1f);
        cam.camDir = side;
        Seconds(2f);
        AssertPoseFinite();
        Assert.Equal(0f, cam.speed);
        Assert.True(Vector3.Distance(side, cam.camDir) < 1E-4f, $"chase offset moved to {cam.camDir}");
        Assert.Equal(car.Root.Transform.Position + side + Mathx.Up * cam.height, MainCamera.Transform.Position);
    }

    [Fact]
    public void Holding_tab_looks_back_from_ahead_and_letting_go_snaps_behind()
    {
        Build(new Vector3(0f, 0f, 10f));
        Seconds(1f);
        Ui.KeyDown(KeyCode.Tab);
        // Read after the key press, so that it belongs to the same moment as the camera pose it is
        // compared with.
        var carPos = car.Root.Transform.Position;
        // Looking back places the camera at 1.2 times the chase distance in front: 4.8 for a
        // distance of 4.
        var ahead = carPos + Mathx.Forward * cam.aktDistance * 1.2f + cam.currUp * cam.height;
        Assert.True(Vector3.Distance(ahead, MainCamera.Transform.Position) < 0.01f, $"camera at {MainCamera.Transform.Position}, ahead is {ahead}");
        Assert.True(Vector3.Dot(MainCamera.Transform.Forward, Mathx.Forward) < -0.8f);

        Ui.KeyUp(KeyCode.Tab);
        // Exact equality, because letting go sets the direction outright instead of smoothing
        // towards it.
        Assert.Equal(-Mathx.Forward * cam.aktDistance, cam.camDir);
        Assert.True(Vector3.Dot(MainCamera.Transform.Forward, Mathx.Forward) > 0.8f);
    }

    [Fact]
    public void Tab_is_ignored_while_the_car_moves_backwards()
    {
        // The car faces +Z but moves towards -Z, which the camera takes as reversing.
        Build(new Vector3(0f, 0f, -6f));
        Seconds(0.5f);
        Ui.KeyDown(KeyCode.Tab);
        Ui.Hold(10);
        Assert.True(cam.reverse);
        Assert.False(cam.backlooking);
        Assert.True(cam.camDir.Z < 0f, "still behind the car's nose");
        Ui.KeyUp(KeyCode.Tab);
    }

    [Fact]
    public void A_long_jump_rolls_the_picture_after_0_8_s_up_to_14_degrees_and_back_after_landing()
    {
        Build(new Vector3(0f, 0f, 10f));
        Ui.Hold(45);                                   // 0.75 s in the air
        Assert.Equal(0f, Roll, 3);
        // The flight timer starts at -0.8, so roll begins after 0.8 s. It equals timer × 10 ×
        // timer / 1.4: at 0.7 that is 3.5 degrees.
        Ui.Hold(3 + 42);                               // 0.8 s, then 0.7 s more: timer 0.7 of 1.4
        Assert.Equal(0.7f * 10f * 0.5f, Roll, 1);
        // Another 1.4 s would take the timer to 2.1, but it stops at 1.4, where the formula gives
        // 14.
        Ui.Hold(84);                                   // past the 1.4 s cap
        Assert.Equal(14f, Roll, 2);
        Assert.Equal(cam.flyFadeTime, cam.timeOnFly);

        car.SetWheelsOnGround(true);
        // On the ground the timer falls 1.2 per second: half a second takes 0.6 off 1.4. The
        // further 0.7 s removes the remaining 0.8.
        Seconds(0.5f);                                 // 1.4 − 0.6 = 0.8
        Assert.Equal(0.8f * 10f * (0.8f / 1.4f), Roll, 1);
        Seconds(0.7f);
        Assert.Equal(0f, Roll, 3);
        // The roll's direction is a sign, so it must be 1 or -1 whichever way it points.
        Assert.Equal(1, Math.Abs(cam.irany));
    }

    [Fact]
    public void A_slow_fall_does_not_roll()
    {
        // Three seconds is far beyond the 0.8 s wait, yet the timer must not have left its
        // starting value at this speed.
        Build(new Vector3(0f, 0f, 1.5f));
        Seconds(3f);
        Assert.Equal(0f, Roll, 3);
        Assert.Equal(-cam.timeOnFlyEffectWait, cam.timeOnFly);
    }

    [Theory]
    [InlineData(1f, 3f)]      // 40° of steering: past the 30° that gives the full shift
    [InlineData(-1f, -3f)]
    [InlineData(0.375f, 1.5f)] // 15°: half of it
    public void Steering_shifts_the_look_at_point_sideways_and_lengthens_the_distance(float steer, float shift)
    {
        Build(new Vector3(0f, 0f, 10f), before: c => c.Car.MaximumSteerAngle = 40f);
        car.Driver.Steer(steer);
        // Long enough for the smoothed offset and distance to come within 0.03 of their final
        // values.
        Seconds(12f);
        Assert.Equal(shift, cam.targetOffset.X, 0.03);
        Assert.Equal(4f + MathF.Abs(shift) * 0.7f, cam.aktDistance, 0.03);
        // Projects the look-at point onto the car's right axis, which checks the shift in world
        // space and not just in the offset field.
        var side = Vector3.Dot(cam.targetPos - car.Root.Transform.Position, car.Root.Transform.Right);
        Assert.Equal(shift, side, 0.03);
    }

    [Fact]
    public void The_up_vector_on_a_70_degree_slope_stops_at_60_degrees_from_vertical()
    {
        Build(new Vector3(0f, 0f, 10f), wheelsOnGround: true, rotation: Mathx.Euler(0f, 0f, 70f));
        Seconds(15f);
        float angle = Mathx.Angle(Mathx.Up, cam.currUp);
        // The smoothing approaches the limit from below, hence the wider margin on that side; the
        // upper bound leaves room for float error alone.
        Assert.InRange(angle, 59.9f, 60.001f);
        AssertPoseFinite();
    }

    [Theory]
    [InlineData(false)]   // in the air
    [InlineData(true)]    // upside down on its wheels' side up
    public void A_flying_or_rolled_over_car_pulls_the_up_vector_back_to_vertical(bool rolledOver)
    {
        Build(new Vector3(0f, 0f, 10f), rotation: rolledOver ? Mathx.Euler(0f, 0f, 180f) : Mathx.Euler(0f, 0f, 30f));
        // Starts about 31 degrees off vertical, so that ending within half a degree shows a real
        // return.
        cam.currUp = Vector3.Normalize(new Vector3(0.6f, 1f, 0f));
        Seconds(25f);
        Assert.InRange(Mathx.Angle(Mathx.Up, cam.currUp), 0f, 0.5f);
        AssertPoseFinite();
    }

    [Fact]
    public void At_low_speed_the_up_vector_stays_as_it_was()
    {
        Build(new Vector3(0f, 0f, 1.5f), wheelsOnGround: true, rotation: Mathx.Euler(0f, 0f, 40f));
        Seconds(3f);
        // The car is tilted by 40 degrees, so an up vector that followed it even slightly would
        // break this exact comparison.
        Assert.Equal(Mathx.Up, cam.currUp);
    }

    [Fact]
    public void A_car_that_turns_round_under_the_camera_is_circled_not_flown_over()
    {
        Build(new Vector3(0f, 0f, 10f));
        Seconds(1f);
        // Rotation and velocity flip together, so the car is driving forwards and not reversing,
        // while the camera is suddenly in front of it.
        car.Root.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        car.Float(new Vector3(0f, 0f, -10f));
        float highest = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            Ui.Frame();
            AssertPoseFinite();
            // Blending two opposite directions could carry the camera over the roof. The highest
            // point of the whole swing must stay near the normal camera height, so it has to go
            // round the side.
            highest = MathF.Max(highest, MainCamera.Transform.Position.Y - car.Root.Transform.Position.Y);
        }
        Assert.InRange(highest, 0f, cam.height + 0.5f);
        // The car now faces -Z, so behind it is +Z, and 3.5 of the distance of 4 means the swing
        // is nearly complete.
        Assert.True(cam.camDir.Z > 3.5f, $"camera back behind the car: {cam.camDir}");
    }

    [Theory]
    [InlineData(CameraType.Hood, "hoodcam")]
    [InlineData(CameraType.Roof, "roofcam")]
    public void The_fixed_views_copy_their_marker(CameraType view, string marker)
    {
        Build(new Vector3(0f, 0f, 5f));
        cam.Type = view;
        Ui.Frame();
        var m = car.Root.Transform.Find(marker)!;
        Assert.True(Vector3.Distance(m.Position, MainCamera.Transform.Position) < 1E-4f);
        Assert.True(Mathx.Angle(m.Rotation, MainCamera.Transform.Rotation) < 0.01f);
        Assert.Equal(view, Profile.LastCamera);
    }

    /// <summary>
    /// The hood view is chosen in both rows, so a missing roof marker alone also sends it back to
    /// the chase: both markers are required.
    /// </summary>
    [Theory]
    [InlineData("hoodcam")]
    [InlineData("roofcam")]
    public void A_car_without_one_of_the_markers_is_chased_in_the_fixed_views(string missing)
    {
        Build(before: c => Ridgerunner.Engine.EngineObject.DestroyImmediate(c.Root.Transform.Find(missing)!.GameObject));
        cam.Type = CameraType.Hood;
        Ui.Frame();
        var behind = car.Root.Transform.Position - Mathx.Forward * cam.distance + Mathx.Up * cam.height;
        Assert.True(Vector3.Distance(behind, MainCamera.Transform.Position) < 1E-3f);
    }

    [Fact]
    public void Choosing_the_chase_view_again_starts_straight_behind()
    {
        Build(new Vector3(0f, 0f, 5f));
        cam.camDir = new Vector3(3f, 0f, 3f);
        // Assigning the chase type restarts the chase even if it was already selected, discarding
        // the offset set above.
        cam.Type = CameraType.Chase;
        Assert.Equal(-Mathx.Forward * cam.distance, cam.camDir);
        Assert.Equal(CameraType.Chase, Profile.LastCamera);
    }

    [Theory]
    [InlineData(0f, -1f, InputType.GyroTouchGas, true, 0f)]     // held level in landscape
    [InlineData(0.17365f, -0.98481f, InputType.GyroTouchGas, true, -10f)]
    [InlineData(-0.34202f, -0.93969f, InputType.GyroTouchGas, true, 20f)]
    [InlineData(0.17365f, -0.98481f, InputType.GyroTouchGas, false, 0f)]   // option off
    [InlineData(0.17365f, -0.98481f, InputType.TouchAll, true, 0f)]        // another scheme
    [InlineData(0f, 0f, InputType.GyroTouchGas, true, 0f)]                 // lying flat: no roll, not upside down
    public void Screen_tilt_rolls_the_picture_level_with_the_horizon(float x, float y, InputType scheme, bool option, float expected)
    {
        Profile.InputType = scheme;
        Profile.ScreenTilt = option;
        Build();
        // When x and y are both zero gravity lies along z, and the tilt angle has no defined
        // direction.
        Input.FeedAcceleration(new Vector3(x, y, x == 0f && y == 0f ? -1f : 0f));
        Seconds(3f);
        Assert.Equal(expected, Roll, 1);
        AssertPoseFinite();
    }

    [Fact]
    public void Reset_puts_the_chase_back_to_its_start()
    {
        Build(new Vector3(0f, 0f, 10f));
        cam.targetOffset = new Vector3(0f, 0.5f, 1f);
        cam.Reset();                 // the offset the scene set stays the default
        car.Driver.Steer(1f);
        Seconds(3f);
        // Confirms that steering and flight really moved the state; otherwise the checks after the
        // second reset would prove nothing.
        Assert.NotEqual(4f, cam.aktDistance);
        Assert.True(cam.timeOnFly > 0f);

        cam.Reset();
        Assert.Equal(-cam.timeOnFlyEffectWait, cam.timeOnFly);
        Assert.Equal(1, cam.irany);
        Assert.Equal(cam.distance, cam.aktDistance);
        Assert.Equal(Mathx.Up, cam.currUp);
        Assert.Equal(-Mathx.Forward * cam.distance, cam.camDir);
        Assert.Equal(0f, cam.currentCameraAngle);
    }

    [Fact]
    public void Following_another_car_keeps_the_chase_direction_and_a_vanished_car_leaves_the_camera_be()
    {
        Build(new Vector3(0f, 0f, 5f));
        var other = SpawnCar(new Vector3(50f, 30f, 0f), ground: false);
        other.Float(Vector3.Zero);
        // Not the direction straight behind either car, so a restart of the chase on changing
        // target would be noticed.
        cam.camDir = new Vector3(2f, 0f, -3f);
        cam.SetTarget(other.Root.Transform);
        Assert.Equal(new Vector3(2f, 0f, -3f), cam.camDir);
        Assert.Same(other.Car, cam.car);

        Ridgerunner.Engine.EngineObject.Destroy(other.Root);
        // One frame lets the destruction take effect before the pose is recorded; from then on it
        // must not move.
        Ui.Frame();
        var pose = MainCamera.Transform.Position;
        Ui.Frame(5);
        Assert.Equal(pose, MainCamera.Transform.Position);
    }

    [Fact]
    public void A_real_jump_onto_terrain_rolls_in_the_air_and_settles_after_landing()
    {
        car = SpawnCar(new Vector3(0f, 14f, 0f));
        cam = car.Root.AddComponent<CarCamera>();
        Ui.Frame();
        car.Body.Velocity = new Vector3(0f, 3f, 14f);
        float maxRoll = 0f, takeOff = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            Ui.Frame();
            AssertPoseFinite();
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Roll));
            // Keeps the last non-zero start time, so the flight is still known after landing even
            // if the field has returned to zero.
            if (cam.flyingStartTime != 0f) takeOff = cam.flyingStartTime;
        }
        Assert.True(takeOff > 0f, "the flight was noticed");
        Assert.True(maxRoll > 1f, $"the long fall rolled the picture ({maxRoll}°)");
        Assert.True(car.Car.WheelOnGround(), "landed");
        // Checked after the landing assertion, so the level picture comes from settling on the
        // ground and not from a flight that never rolled.
        Assert.Equal(0f, Roll, 2);
    }
}
