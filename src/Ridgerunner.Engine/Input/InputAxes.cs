namespace Ridgerunner.Engine;

/// <summary>
/// The named axes behind <see cref="Input.GetAxis"/> and <see cref="Input.GetAxisRaw"/>.
/// <list type="bullet">
/// <item>"Horizontal": Left/A and the d-pad left −1, Right/D and the d-pad right +1, or the left stick's x.</item>
/// <item>"Vertical": Down/S and the d-pad down −1, Up/W and the d-pad up +1, or the left stick pushed up.</item>
/// <item>"Mouse X", "Mouse Y": mouse movement this frame in pixels × 0.1 (y up).</item>
/// </list>
/// Keys are smoothed in GetAxis: the value moves towards the pressed direction at <see cref="Sensitivity"/>
/// per second, falls back to 0 at <see cref="Gravity"/> per second, and snaps through 0 when the opposite key is
/// pressed. Sticks are read as they are, with <see cref="StickDeadZone"/>; when both give a value the larger wins.
/// </summary>
[StaticsResetBy(typeof(Input))]
public static class InputAxes
{
    private sealed class KeyAxis
    {
        public required KeyCode[] Positive, Negative;
        public required GamepadButton PadPositive, PadNegative;
        public float Value;
    }

    private static readonly KeyAxis horizontal = new()
    {
        Positive = new[] { KeyCode.RightArrow, KeyCode.D }, Negative = new[] { KeyCode.LeftArrow, KeyCode.A },
        PadPositive = GamepadButton.DpadRight, PadNegative = GamepadButton.DpadLeft,
    };

    private static readonly KeyAxis vertical = new()
    {
        Positive = new[] { KeyCode.UpArrow, KeyCode.W }, Negative = new[] { KeyCode.DownArrow, KeyCode.S },
        PadPositive = GamepadButton.DpadUp, PadNegative = GamepadButton.DpadDown,
    };

    private static readonly HashSet<string> warned = new();

    public const float DefaultGravity = 3f, DefaultSensitivity = 3f, DefaultDeadZone = 0.19f, MouseSensitivity = 0.1f;

    /// <summary>Units per second at which a released key axis returns to 0.</summary>
    public static float Gravity { get; set; } = DefaultGravity;
    /// <summary>Units per second at which a pressed key axis moves to ±1.</summary>
    public static float Sensitivity { get; set; } = DefaultSensitivity;
    /// <summary>Stick values closer to 0 than this read as 0.</summary>
    public static float StickDeadZone { get; set; } = DefaultDeadZone;

    public static float GetRaw(string name) => Read(name, smoothed: false);

    public static float Get(string name) => Read(name, smoothed: true);

    private static float Read(string name, bool smoothed)
    {
        switch (name)
        {
            case "Horizontal": return Larger(smoothed ? horizontal.Value : KeysRaw(horizontal), Stick(GamepadAxis.LeftX, 1f));
            case "Vertical": return Larger(smoothed ? vertical.Value : KeysRaw(vertical), Stick(GamepadAxis.LeftY, -1f));
            case "Mouse X": return Input.MouseDelta.X * MouseSensitivity;
            case "Mouse Y": return -Input.MouseDelta.Y * MouseSensitivity;
            default:
                if (name is null || warned.Add(name)) Log.Warning($"Input axis '{name}' is not set up; it reads 0");
                return 0f;
        }
    }

    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static float KeysRaw(KeyAxis a)
    {
        bool pos = false, neg = false;
        foreach (var k in a.Positive) pos |= Input.GetKey(k);
        foreach (var k in a.Negative) neg |= Input.GetKey(k);
        for (int p = 0; p < Input.GamepadCount; p++)
        {
            pos |= Input.GetGamepadButton(a.PadPositive, p);
            neg |= Input.GetGamepadButton(a.PadNegative, p);
        }
        return (pos ? 1f : 0f) - (neg ? 1f : 0f);
    }

    /// <summary>The strongest reading of a stick axis over the connected pads, dead zone applied.</summary>
    private static float Stick(GamepadAxis axis, float sign)
    {
        float best = 0f;
        for (int p = 0; p < Input.GamepadCount; p++)
        {
            float v = Input.GetGamepadAxis(axis, p) * sign;
            if (!float.IsFinite(v)) continue;
            v = Math.Clamp(v, -1f, 1f);
            if (MathF.Abs(v) < StickDeadZone) v = 0f;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>Advances the key smoothing by one frame of <paramref name="dt"/> real seconds.</summary>
    internal static void Step(float dt)
    {
        Smooth(horizontal, dt);
        Smooth(vertical, dt);
    }

    private static void Smooth(KeyAxis a, float dt)
    {
        float target = KeysRaw(a);
        if (target != 0f)
        {
            if (a.Value != 0f && MathF.Sign(a.Value) != MathF.Sign(target)) a.Value = 0f;
            a.Value = Mathx.MoveTowards(a.Value, target, Sensitivity * dt);
        }
        else a.Value = Mathx.MoveTowards(a.Value, 0f, Gravity * dt);
        if (MathF.Abs(a.Value) < 0.001f) a.Value = 0f;
    }

    internal static void ResetState()
    {
        horizontal.Value = 0f;
        vertical.Value = 0f;
        Gravity = DefaultGravity;
        Sensitivity = DefaultSensitivity;
        StickDeadZone = DefaultDeadZone;
        warned.Clear();
    }
}
