using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Turns the garage's car holder about its own up axis: slowly by itself (<see cref="speed"/> degrees a second),
/// and by the player: dragging the car view, the arrow keys while the view has focus, or a pad stick. The slow
/// turn waits a moment after the player has turned the car, so it stays where they left it for a look.
/// </summary>
public class CarRotation : Component
{
    /// <summary>The slow turn on its own, degrees per second.</summary>
    public float speed = 12f;
    /// <summary>Degrees per canvas unit of a drag (so a drag across the view turns the car as far at any window size).</summary>
    public float dragDegreesPerPixel = 0.45f;
    /// <summary>Degrees per second with a key held or the stick over.</summary>
    public float turnSpeed = 140f;
    /// <summary>Seconds after the player turned the car before the slow turn goes on.</summary>
    public float resumeAfter = 2.5f;
    /// <summary>The view whose focus lets the arrow keys and the left stick turn the car.</summary>
    public CarView? view;

    private float sincePlayerTurn = float.MaxValue;

    public const float StickDeadZone = 0.25f;

    /// <summary>Turns the car by the player's hand (positive: its front swings to the right as seen from the camera).</summary>
    public void Turn(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        Transform.Rotate(Vector3.UnitY, -degrees);
        sincePlayerTurn = 0f;
    }

    /// <summary>The turn asked by keys and sticks this frame, -1..1.</summary>
    public float HeldTurn()
    {
        float turn = Stick(Input.GetGamepadAxis(GamepadAxis.RightX));
        if (view is not null && view.HasSelection && view.IsActiveAndEnabled)
        {
            if (Input.GetKey(KeyCode.LeftArrow) || Input.GetGamepadButton(GamepadButton.DpadLeft)) turn -= 1f;
            if (Input.GetKey(KeyCode.RightArrow) || Input.GetGamepadButton(GamepadButton.DpadRight)) turn += 1f;
            turn += Stick(Input.GetGamepadAxis(GamepadAxis.LeftX));
        }
        return Math.Clamp(turn, -1f, 1f);
    }

    private static float Stick(float x) => MathF.Abs(x) < StickDeadZone ? 0f : x;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float held = HeldTurn();
        if (held != 0f) { Turn(held * turnSpeed * dt); return; }
        if (view is { touching: true }) return;
        sincePlayerTurn += dt;
        if (sincePlayerTurn >= resumeAfter) Transform.Rotate(Vector3.UnitY, speed * dt);
    }
}
