using System.Numerics;

namespace Ridgerunner.Engine;

/// <summary>
/// Stands in for the accelerometer on a desktop. Holding Q or keypad 4 tilts the device left, E or keypad 6
/// right, keypad 8 forward and keypad 2 back, each up to <see cref="MaxTilt"/> g, ramping at <see cref="Rate"/>
/// g per second and easing back to level when released. With <see cref="TiltFromMouse"/> the mouse position sets
/// the tilt instead (screen centre level, the edges full tilt). The result is written to
/// <see cref="Input.Acceleration"/> as a device lying in landscape: x right, y up the screen, z out of it (−1 at rest).
/// While nothing is pressed (and the mouse mode is off) the stand-in leaves Acceleration alone, so values fed by
/// a real sensor or a test stay.
/// </summary>
[StaticsResetBy(typeof(Input))]
public static class DesktopTilt
{
    private static Vector2 tilt;
    private static bool driving;

    public const float DefaultMaxTilt = 0.5f, DefaultRate = 2f;

    public static bool Enabled { get; set; } = true;
    public static bool TiltFromMouse { get; set; }
    public static float MaxTilt { get; set; } = DefaultMaxTilt;
    public static float Rate { get; set; } = DefaultRate;

    /// <summary>The current stand-in tilt in g (x right, y forward).</summary>
    public static Vector2 Tilt => tilt;

    internal static void Step(float dt)
    {
        if (!Enabled) return;
        float max = float.IsFinite(MaxTilt) ? Math.Clamp(MaxTilt, 0f, 1f) : DefaultMaxTilt;
        if (TiltFromMouse)
        {
            float w = MathF.Max(1f, Screen.Width), h = MathF.Max(1f, Screen.Height);
            var m = Input.MousePosition;
            tilt = new Vector2(Math.Clamp(m.X / w * 2f - 1f, -1f, 1f), Math.Clamp(1f - m.Y / h * 2f, -1f, 1f)) * max;
            driving = true;
            Write();
            return;
        }
        var target = new Vector2(
            (Held(KeyCode.E, KeyCode.Keypad6) ? 1f : 0f) - (Held(KeyCode.Q, KeyCode.Keypad4) ? 1f : 0f),
            (Held(KeyCode.Keypad8, KeyCode.Keypad8) ? 1f : 0f) - (Held(KeyCode.Keypad2, KeyCode.Keypad2) ? 1f : 0f)) * max;
        if (target == Vector2.Zero && tilt == Vector2.Zero)
        {
            if (driving) { driving = false; Write(); }
            return;
        }
        float step = (float.IsFinite(Rate) && Rate > 0f ? Rate : DefaultRate) * dt;
        tilt = new Vector2(Mathx.MoveTowards(tilt.X, target.X, step), Mathx.MoveTowards(tilt.Y, target.Y, step));
        driving = true;
        Write();
    }

    private static bool Held(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b);

    private static void Write()
    {
        float z = -MathF.Sqrt(MathF.Max(0f, 1f - tilt.X * tilt.X - tilt.Y * tilt.Y));
        Input.FeedAcceleration(new Vector3(tilt.X, tilt.Y, z));
    }

    internal static void ResetState()
    {
        tilt = Vector2.Zero;
        driving = false;
        Enabled = true;
        TiltFromMouse = false;
        MaxTilt = DefaultMaxTilt;
        Rate = DefaultRate;
    }
}
