/*
 * Checks how key presses become pedal and steering values, how the setter adapter writes to the
 * car, and how two debug cameras move. The driving tests start from Keyboard, which builds a rig
 * on flat ground and attaches the input component after a second of simulation. They then call the
 * component's methods directly with a fixed time step, so the body is not simulated between calls
 * and speeds set by hand stay put. The camera tests build bare objects and advance the engine loop
 * by one step.
 */
using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>The keyboard driving component, the setter adapter and the debug cameras.</summary>
public class AdapterAndCameraTests : VehicleTestBase
{
    /// <summary>
    /// Time step of 1/60 s, so a ramp of 0.2 s takes 12 steps.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The car gets a second to settle from its drop before the component exists, then one more
    /// step runs with the component attached.
    /// </summary>
    private static (DriveRig rig, CarControlLocal local) Keyboard()
    {
        var rig = new DriveRig("Vehicles/X-Revo", TestGrounds.Flat(65, 512f), new Vector3(256f, 0.45f, 256f));
        rig.Run(1f);
        var local = rig.Root.AddComponent<CarControlLocal>();
        rig.Run(Frame);
        return (rig, local);
    }

    /// <summary>
    /// The given keys replace those held before, so a call without arguments releases everything.
    /// </summary>
    private static void Hold(params KeyCode[] keys) => KeyFeed.Hold(keys);

    private static void Frames(CarControlLocal local, int n)
    {
        for (int i = 0; i < n; i++) local.GetInput(Frame);
    }

    /// <summary>
    /// Eleven steps give 11/12, about 0.917, inside the range. Thirteen would give 1.083, so the
    /// exact 1 also shows the clamp; thirteen released steps reach exactly 0 the same way.
    /// </summary>
    [Fact]
    public void Pedals_ramp_in_and_out_over_0_2_s()
    {
        var (_, local) = Keyboard();
        Hold(KeyCode.UpArrow);
        Frames(local, 11);
        Assert.InRange(local.throttle, 0.9f, 0.95f);
        Frames(local, 2);
        Assert.Equal(1f, local.throttle);
        Assert.Equal(1f, local.car!.Throttle);
        Assert.Equal(1f, local.car.ThrottleSign);
        Hold();
        Frames(local, 13);
        Assert.Equal(0f, local.throttle);
    }

    [Fact]
    public void A_standing_car_builds_a_creep_brake_unless_the_handbrake_is_pulled()
    {
        var (_, local) = Keyboard();
        Hold();
        // 61 steps are just over one second, by which time the brake has reached its limit.
        Frames(local, 61);
        Assert.Equal(1f, local.brake);

        // Cleared by hand, so that a zero after 30 more steps proves nothing was building up. The
        // handbrake reaches 0.5 in that half second.
        local.brake = 0f;
        Hold(KeyCode.Space);
        Frames(local, 30);
        Assert.Equal(0f, local.brake);
        Assert.Equal(0.5f, local.car!.Handbrake, 2);
    }

    [Fact]
    public void In_reverse_gear_the_brake_key_drives_backwards()
    {
        var (_, local) = Keyboard();
        // Gear index 0 is reverse here; the brake key then feeds the throttle with a negative
        // sign.
        local.car!.powertrain!.gear = 0;
        Hold(KeyCode.DownArrow);
        Frames(local, 13);
        Assert.Equal(1f, local.car.Throttle);
        Assert.Equal(-1f, local.car.ThrottleSign);
    }

    [Fact]
    public void Without_keys_a_slide_turns_the_wheels_into_it_by_half_the_slip_angle()
    {
        var (rig, local) = Keyboard();
        var car = local.car!;
        car.MaximumSteerAngle = 60f;
        // Sideways 8 and forward 20 give a slip angle of atan(8/20) = 21.8 degrees; half of it is
        // the 10.9 expected below, well inside the lock of 60.
        rig.Body.Velocity = rig.Root.Transform.TransformDirection(new Vector3(8f, 0f, 20f));
        local.steer = 0f;
        for (int i = 0; i < 120; i++)
        {
            local.UpdateDigitalSteering(Frame);
            // The steering update starts from the current wheel angle. The rig is not run in this
            // loop, so the new ratio is fed back by hand; otherwise each pass would start from the
            // same angle.
            car.actualSteerAngle = car.actualSteerRatio * car.MaximumSteerAngle;
        }
        Assert.True(local.steerHelp);
        Assert.Equal(10.9f, local.targetSteerAngle, 1);
        Assert.Equal(10.9f / 60f, car.actualSteerRatio, 2);
    }

    /// <summary>
    /// The factor triples from 0.5 to 1.5 between speeds 6 and 18 and is still 1.5 at 30, so the
    /// growth is capped.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f)]
    [InlineData(18f, 1.5f)]
    [InlineData(30f, 1.5f)]
    public void Releasing_the_keys_centres_at_a_rate_that_grows_with_speed(float speed, float factor)
    {
        var (rig, local) = Keyboard();
        var car = local.car!;
        rig.Body.Velocity = rig.Root.Transform.Forward * speed;
        car.actualSteerAngle = 30f;
        local.steer = 0f;
        local.UpdateDigitalSteering(Frame);
        // Degrees turned in one step. SteerSpeed works on the ratio, so the expected value is
        // multiplied by the maximum angle to match.
        float moved = 30f - car.actualSteerRatio * car.MaximumSteerAngle;
        Assert.Equal(car.SteerSpeed * factor * Frame * car.MaximumSteerAngle, moved, 0.05f);
    }

    [Fact]
    public void Setter_adapter_writes_sign_magnitude_brake_and_angle()
    {
        var (rig, _) = Keyboard();
        var ai = rig.Root.AddComponent<CarControlAI>();
        var car = rig.Car;
        ai.SetThrottle(-0.5f);
        Assert.Equal(-1f, car.ThrottleSign);
        Assert.Equal(0.5f, car.Throttle);
        ai.SetThrottle(0f);
        Assert.Equal(0f, car.ThrottleSign);
        // Out of range on purpose: the adapter clamps the brake to 1.
        ai.SetBrake(3f);
        Assert.Equal(1f, car.Brake);
        // Steering is given in degrees and stored as a share of the maximum angle, so half the
        // lock becomes 0.5.
        ai.SetSteering(car.MaximumSteerAngle / 2f);
        Assert.Equal(0.5f, car.actualSteerRatio, 4);
        Assert.Equal(1, ai.GetGear());
    }

    [Theory]
    [InlineData(90f, 0f)]             // straight down: nowhere to go
    [InlineData(45f, 0.2f)]
    [InlineData(0f, 0.2f)]
    public void FreeCam_moves_forward_over_the_ground_plane(float pitch, float expected)
    {
        var cam = new GameObject("Cam").AddComponent<FreeCam>();
        cam.Transform.Rotation = Mathx.Euler(pitch, 30f, 0f);
        var p0 = cam.Transform.Position;
        Hold(KeyCode.W);
        EngineLoop.Step(1);
        var moved = cam.Transform.Position - p0;
        Assert.Equal(0f, moved.Y, 5);
        Assert.Equal(expected, moved.Length(), 4);
    }

    [Fact]
    public void FreeCam_first_turn_replaces_the_rotation_and_angles_wrap_once()
    {
        var cam = new GameObject("Cam").AddComponent<FreeCam>();
        cam.Transform.Rotation = Mathx.Euler(20f, 70f, 10f);
        // The camera turns from its own heading, which starts at zero, so the rotation set above
        // is discarded, pitch and roll included.
        cam.ChangeHeading(5f);
        Assert.True(Mathx.Angle(cam.Transform.Rotation, Mathx.Euler(0f, 5f, 0f)) < 0.01f);
        Assert.Equal(10f, FreeCam.WrapAngle(370f));
        Assert.Equal(-10f, FreeCam.WrapAngle(-370f));
    }

    [Fact]
    public void CameraLookAt_faces_its_target_after_the_frame()
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var look = new GameObject("Cam").AddComponent<CameraLookAt>();
        look.target = target.Transform;
        EngineLoop.Step(1);
        Assert.True(Vector3.Distance(look.Transform.Forward, Vector3.UnitX) < 1e-4f);
    }
}
