using System.Numerics;
using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>The on-screen wheel turned by a finger: dragging round its centre, the dead middle, the return and the mirror.</summary>
public sealed class SteeringWheelTests : ControlsTestBase
{
    private Steering wheel = null!;
    private TestCar car = null!;
    private Vector2 centre;   // screen pixels, y down

    private void Build(bool flip = false, bool auto = false)
    {
        Choose(InputType.WheelTouchGas, auto, flip);
        car = SpawnCar();
        var input = BuildHud().Input;
        Ui.Hold(20);                      // the wheel measures its centre again 0.25 s after the layout
        wheel = input.st!;
        centre = Ui.CenterOf(Control((auto ? "AutoWheel/" : "ManualWheel/") + (flip ? "Wheel_Flipped" : "Wheel")));
    }

    /// <summary>A screen point at a distance from the centre, at a clock angle (0 up, clockwise).</summary>
    private Vector2 At(float radius, float degrees)
    {
        float r = degrees * Mathx.Deg2Rad;
        return centre + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius;
    }

    /// <summary>A finger goes down at the top of the wheel and moves clockwise to an angle in small steps.</summary>
    private void TurnTo(float degrees, int finger = 1, float radius = 100f)
    {
        Ui.PressAt(At(radius, 0f), finger);
        int steps = Math.Max(1, (int)MathF.Abs(degrees / 5f));
        for (int i = 1; i <= steps; i++) Ui.MoveTo(At(radius, degrees * i / steps), finger);
    }

    [Theory]
    [InlineData(false, 90f)]
    [InlineData(false, -60f)]
    [InlineData(true, 90f)]
    [InlineData(true, -60f)]
    public void Turning_the_wheel_clockwise_steers_right_on_either_hand(bool flip, float degrees)
    {
        Build(flip);
        TurnTo(degrees);
        Assert.Equal(degrees, wheel.wheelAngle, 1);
        Assert.Equal(degrees / 200f, car.Car.SteerRatioGoal, 3);
        // The picture turns with the finger: clockwise on screen for a positive angle, mirrored or not.
        var top = Vector3.Transform(new Vector3(0f, 1f, 0f), wheel.Transform.LocalToWorldMatrix) - wheel.Transform.Position;
        float screenAngle = MathF.Atan2(top.X, top.Y) * Mathx.Rad2Deg;
        Assert.Equal(degrees, screenAngle, 1);
        Ui.Release(1);
    }

    [Fact]
    public void The_wheel_stops_at_its_lock()
    {
        Build();
        TurnTo(290f);
        Assert.Equal(200f, wheel.wheelAngle, 3);
        Assert.Equal(1f, wheel.GetAngle(), 4);
        Ui.Release(1);
    }

    [Fact]
    public void A_wheel_at_full_lock_is_back_in_the_middle_one_second_after_release()
    {
        Build();
        TurnTo(260f);
        Assert.Equal(200f, wheel.wheelAngle, 2);
        Ui.Release(1);                        // the release frame is the first of the return
        Ui.Hold(29);
        Assert.Equal(100f, wheel.wheelAngle, 1);     // 200° per second: halfway after half a second
        Ui.Hold(30);
        Assert.InRange(wheel.wheelAngle, 0f, 0.01f); // one second after release
        Ui.Frame();
        Assert.Equal(0f, wheel.wheelAngle);
        Ui.Frame();                           // the input reads the wheel before the wheel moves in a frame
        Assert.Equal(0f, car.Car.SteerRatioGoal);
    }

    [Fact]
    public void Moves_within_20_px_of_the_centre_do_not_turn_the_wheel()
    {
        Build();
        Ui.PressAt(At(15f, 0f), 1);
        for (int a = 10; a <= 180; a += 10) Ui.MoveTo(At(15f, a), 1);
        Assert.Equal(0f, wheel.wheelAngle);
        // Leaving the middle picks up from where the finger is, without a jump.
        Ui.MoveTo(At(60f, 180f), 1);
        Ui.MoveTo(At(60f, 170f), 1);
        Assert.Equal(-10f, wheel.wheelAngle, 1);     // 10° anticlockwise
        Ui.Release(1);
    }

    [Fact]
    public void A_press_exactly_at_the_centre_gives_no_NaN()
    {
        Build();
        Ui.PressAt(centre, 1);
        Ui.MoveTo(centre, 1);
        Ui.MoveTo(At(80f, 30f), 1);
        Ui.MoveTo(At(80f, 60f), 1);
        Ui.Release(1);
        Assert.True(float.IsFinite(wheel.wheelAngle));
        Assert.True(float.IsFinite(wheel.wheelPrevAngle));
        Assert.True(float.IsFinite(car.Car.SteerRatioGoal));
        Assert.InRange(wheel.wheelAngle, -200f, 200f);

        // The centre itself, handed straight to the wheel.
        var e = new Ridgerunner.Engine.Ui.PointerEventData();
        typeof(Ridgerunner.Engine.Ui.PointerEventData).GetProperty("Position")!.SetValue(e, wheel.centerPoint);
        wheel.PressEvent(e);
        wheel.DragEvent(e);
        wheel.ReleaseEvent(e);
        Assert.True(float.IsFinite(wheel.wheelAngle) && float.IsFinite(wheel.wheelPrevAngle));
    }

    [Fact]
    public void The_wheel_and_a_pedal_work_with_two_fingers_at_once()
    {
        Build();
        Ui.Press(Control("ManualWheel/Gas"), pointer: 2);
        TurnTo(-100f, finger: 1);
        Assert.Equal(1f, car.Car.ActualThrottle);
        Assert.Equal(-0.5f, car.Car.SteerRatioGoal, 2);
        Ui.Release(1);
        Ui.Release(2);
        Assert.Equal(0f, car.Car.ActualThrottle);
    }

    [Fact]
    public void The_mouse_turns_the_wheel_as_one_finger()
    {
        Build(auto: true);
        Ui.MoveTo(At(100f, 0f));
        Ui.PressAt(At(100f, 0f));
        for (int a = 5; a <= 45; a += 5) Ui.MoveTo(At(100f, a));
        Assert.Equal(45f, wheel.wheelAngle, 1);
        Assert.Equal(1f, car.Car.ActualThrottle);
        Ui.Release();
    }
}
