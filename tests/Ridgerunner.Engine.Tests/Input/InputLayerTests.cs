/*
 * Checks what game code reads from Input when keys, sticks, mouse, tilt and touches change. Some
 * tests run engine frames through UiDriver, others call the Feed methods directly. Probe
 * components note in Update what a script sees in a frame, so their lists depend on how many
 * frames the driver calls run, and a probe must exist before the first input.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.InputLayer;


public class InputLayerTests : EngineTest
{
    /// <summary>
    /// The expected ramps and tilts depend on this frame length.
    /// </summary>
    private readonly UiDriver ui = new() { FrameTime = 0.05f };

    private sealed class AxisProbe : Component
    {
        public readonly List<(float axis, float raw)> Seen = new();
        protected override void Update() => Seen.Add((Input.GetAxis("Horizontal"), Input.GetAxisRaw("Horizontal")));
    }

    [Fact]
    public void KeyAxesRampAtTheirSensitivityAndFallBackByGravity()
    {
        var probe = new GameObject("probe").AddComponent<AxisProbe>();
        // KeyDown and KeyUp run one frame each, so there are 1 + 6 + 1 + 2 = 10 readings.
        ui.KeyDown(KeyCode.RightArrow);
        ui.Hold(6);
        ui.KeyUp(KeyCode.RightArrow);
        ui.Hold(2);
        var s = probe.Seen;
        // 3 units per second over 0.05 s frames: 0.15 a frame, full after 7 frames, then falling.
        Assert.Equal(new[] { 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1f, 0.85f, 0.7f, 0.55f }, s.Select(x => MathF.Round(x.axis, 3)));
        // The raw axis has no ramp: it drops to 0 in the very frame of the release.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 0f }, s.Select(x => x.raw));
    }

    [Fact]
    public void ThePressedOppositeKeySnapsThroughZero()
    {
        var probe = new GameObject("probe").AddComponent<AxisProbe>();
        ui.KeyDown(KeyCode.D);
        ui.Hold(3);
        ui.KeyDown(KeyCode.A);
        ui.KeyUp(KeyCode.D);
        // D has ramped to 0.6 after four frames. Falling by 0.15 a frame it would still be
        // positive two frames later, so -0.15 needs the jump to zero first.
        Assert.Equal(-0.15f, probe.Seen[^1].axis, 3);
        Assert.Equal(-1f, probe.Seen[^1].raw);
    }

    [Theory]
    // stick x, stick y (down positive), keys, expected Horizontal, expected Vertical (raw)
    [InlineData(0.1f, 0f, "", 0f, 0f)]
    [InlineData(0.5f, -0.8f, "", 0.5f, 0.8f)]
    [InlineData(-0.3f, 0f, "right", 1f, 0f)]
    [InlineData(-1.4f, 0.9f, "up", -1f, 1f)]
    public void SticksReadWithADeadZoneAndTheStrongerSourceWins(float x, float y, string keys, float h, float v)
    {
        // In the cases 0.1 falls in the dead zone, 0.5 passes unscaled and -1.4 is clamped to -1.
        // Vertical has its sign flipped, so -0.8 reads as 0.8. A held key counts as 1 and beats a
        // stick at 0.3 or 0.9.
        var axes = new float[(int)GamepadAxis.Count];
        axes[(int)GamepadAxis.LeftX] = x;
        axes[(int)GamepadAxis.LeftY] = y;
        Input.FeedGamepad(0, true, "Pad", axes, new bool[(int)GamepadButton.Count]);
        if (keys == "right") Input.FeedKey(KeyCode.RightArrow, true);
        if (keys == "up") Input.FeedKey(KeyCode.UpArrow, true);
        Assert.Equal(h, Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(v, Input.GetAxisRaw("Vertical"), 3);
        Assert.Equal(new[] { "Pad" }, Input.GetJoystickNames());
    }

    [Fact]
    public void MouseAxesAndUnknownAxes()
    {
        // The first position is only the base for the delta. The second is 30 pixels right and 20
        // up, read at a tenth per pixel with up positive.
        Input.FeedBeginFrame();
        Input.FeedMouse(new Vector2(100, 100), false, false, false);
        Input.FeedBeginFrame();
        Input.FeedMouse(new Vector2(130, 80), false, false, false);
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 3);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 3);
        // The unknown axis is read twice but may warn only once.
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxisRaw("Jump"));
        Assert.Single(Logs.Warnings, m => m.Contains("Jump"));
    }

    [Fact]
    public void HoldingTiltKeysTiltsTheDeviceAndReleasingLevelsIt()
    {
        ui.KeyDown(KeyCode.E);
        Assert.Equal(0.1f, Input.Acceleration.X, 3);
        ui.Hold(10);
        // Tilt grows by 0.1 in the first frame and stops at 0.5. Z then follows from keeping the
        // vector at length 1: sqrt(1 - 0.25).
        Assert.Equal(0.5f, Input.Acceleration.X, 3);
        Assert.Equal(-MathF.Sqrt(0.75f), Input.Acceleration.Z, 3);
        ui.KeyUp(KeyCode.E);
        ui.KeyDown(KeyCode.Keypad4);
        ui.Hold(10);
        Assert.Equal(-0.5f, Input.Acceleration.X, 3);
        ui.KeyUp(KeyCode.Keypad4);
        ui.Hold(10);
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
    }

    [Fact]
    public void AnIdleStandInLeavesFedValuesAndTheMouseCanTiltInstead()
    {
        Input.FeedAcceleration(new Vector3(0.15f, 0, -0.99f));
        ui.Hold(3);
        Assert.Equal(0.15f, Input.Acceleration.X, 3);

        DesktopTilt.TiltFromMouse = true;
        // Tilt is the mouse's offset from the centre as a fraction of the screen: 0.75 - 0.5 =
        // 0.25. The top left corner gives -0.5 and, since mouse y counts downwards, +0.5.
        ui.MoveTo(new Vector2(1280 * 0.75f, 720 * 0.5f));
        Assert.Equal(0.25f, Input.Acceleration.X, 3);
        Assert.Equal(0f, Input.Acceleration.Y, 3);
        ui.MoveTo(new Vector2(0, 0));
        Assert.Equal(new Vector2(-0.5f, 0.5f), new Vector2(Input.Acceleration.X, Input.Acceleration.Y));
    }

    [Fact]
    public void TheMouseActsAsFingerZeroUnlessTheScreenReportsTouches()
    {
        var probe = new GameObject("probe").AddComponent<TouchProbe>();
        ui.PressAt(new Vector2(10, 10));
        ui.MoveTo(new Vector2(20, 10));
        ui.Hold(1);
        ui.Release();
        ui.Hold(1);
        Assert.Equal(new[] { "0 Began", "0 Moved", "0 Stationary", "0 Ended", "" }, probe.Seen);

        probe.Seen.Clear();
        // A pointer id makes this a screen touch, which must show up alone, without finger 0.
        ui.PressAt(new Vector2(10, 10), pointer: 4);
        Assert.Equal(new[] { "4 Began" }, probe.Seen);
        Assert.Single(Input.ScreenTouches);
    }

    /// <summary>
    /// Adds one entry per frame, an empty string when there are no touches, so the frame after
    /// Ended is visible too.
    /// </summary>
    private sealed class TouchProbe : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update() =>
            Seen.Add(string.Join(";", Input.Touches.Select(t => $"{t.FingerId} {t.Phase}")));
    }
}
