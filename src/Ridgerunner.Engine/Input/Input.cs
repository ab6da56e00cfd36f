using System.Numerics;

namespace Ridgerunner.Engine;

/// <summary>
/// The frame's input state. The backend (or a test) feeds raw state through the Feed* calls before the
/// frame runs; game code reads it. Screen positions are pixels with the origin at the top left, y down.
/// The back key is Escape, read as released this frame.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)KeyCode.Count];
    private static readonly bool[] wasHeld = new bool[(int)KeyCode.Count];
    private static readonly bool[] mouse = new bool[3];
    private static readonly bool[] wasMouse = new bool[3];
    private static readonly List<Touch> touches = new();
    private static readonly List<Touch> nextTouches = new();
    private static readonly GamepadState[] pads = { new(), new(), new(), new() };
    private static readonly System.Text.StringBuilder typed = new();
    private static string frameText = "";

    public sealed class GamepadState
    {
        public bool Connected;
        public string Name = "";
        public readonly float[] Axes = new float[(int)GamepadAxis.Count];
        public readonly bool[] Buttons = new bool[(int)GamepadButton.Count];
        public readonly bool[] WasButtons = new bool[(int)GamepadButton.Count];
    }

    // ---- keyboard ----
    public static bool GetKey(KeyCode k) => held[(int)k];
    public static bool GetKeyDown(KeyCode k) => held[(int)k] && !wasHeld[(int)k];
    public static bool GetKeyUp(KeyCode k) => !held[(int)k] && wasHeld[(int)k];
    public static bool AnyKey => held.Any(h => h) || mouse.Any(m => m);
    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < held.Length; i++) if (held[i] && !wasHeld[i]) return true;
            for (int i = 0; i < 3; i++) if (mouse[i] && !wasMouse[i]) return true;
            return false;
        }
    }

    /// <summary>The back key: Escape, or a pad's east (B) button, released this frame.</summary>
    public static bool BackPressed => GetKeyUp(KeyCode.Escape) || GetGamepadButtonUpAny(GamepadButton.East);
    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string InputString => frameText;

    // ---- mouse and touch ----
    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseScroll { get; private set; }
    public static bool MousePresent { get; set; } = true;
    public static bool GetMouseButton(int b) => (uint)b < 3 && mouse[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && mouse[b] && !wasMouse[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && !mouse[b] && wasMouse[b];
    /// <summary>
    /// Touches of this frame. The left mouse button acts as finger 0 when no touch screen reports touches.
    /// With <see cref="MultiTouchEnabled"/> off only the first touch is reported.
    /// </summary>
    public static IReadOnlyList<Touch> Touches => touches.Count > 0 || !SimulateTouchWithMouse ? ScreenTouches : MouseTouches();
    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int i) => Touches[i];
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// The touches fed for this frame, without this class's own mouse stand-in (a backend may feed one of its own);
    /// the UI reads the mouse itself when there are none.
    /// </summary>
    public static IReadOnlyList<Touch> ScreenTouches
    {
        get
        {
            if (MultiTouchEnabled || touches.Count <= 1) return touches;
            firstTouch.Clear();
            firstTouch.Add(touches[0]);
            return firstTouch;
        }
    }

    private static readonly List<Touch> firstTouch = new(1);

    /// <summary>Whether the left mouse button stands in for finger 0 when the screen reports no touches.</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    private static readonly List<Touch> mouseTouch = new(1);

    private static List<Touch> MouseTouches()
    {
        mouseTouch.Clear();
        bool now = mouse[0], before = wasMouse[0];
        if (now || before)
        {
            var phase = now && !before ? TouchPhase.Began
                : !now ? TouchPhase.Ended
                : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            mouseTouch.Add(new Touch(0, MousePosition, phase == TouchPhase.Began ? Vector2.Zero : MouseDelta, phase));
        }
        return mouseTouch;
    }

    /// <summary>Device tilt in g (x right, y up, z out of the screen); a desktop stand-in feeds it.</summary>
    public static Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    // ---- gamepads ----
    public static GamepadState Gamepad(int index) => pads[Math.Clamp(index, 0, pads.Length - 1)];
    public static string[] GetJoystickNames() => pads.Where(p => p.Connected).Select(p => p.Name).ToArray();
    public static bool AnyGamepadConnected => pads.Any(p => p.Connected);
    public static float GetGamepadAxis(GamepadAxis a, int pad = 0) => pads[pad].Connected ? pads[pad].Axes[(int)a] : 0f;
    public static bool GetGamepadButton(GamepadButton b, int pad = 0) => pads[pad].Connected && pads[pad].Buttons[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b, int pad = 0) =>
        pads[pad].Connected && pads[pad].Buttons[(int)b] && !pads[pad].WasButtons[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b, int pad = 0) =>
        pads[pad].Connected && !pads[pad].Buttons[(int)b] && pads[pad].WasButtons[(int)b];
    /// <summary>Pressed this frame on any connected pad.</summary>
    public static bool GetGamepadButtonDownAny(GamepadButton b)
    {
        for (int i = 0; i < pads.Length; i++) if (GetGamepadButtonDown(b, i)) return true;
        return false;
    }
    /// <summary>Released this frame on any connected pad.</summary>
    public static bool GetGamepadButtonUpAny(GamepadButton b)
    {
        for (int i = 0; i < pads.Length; i++) if (GetGamepadButtonUp(b, i)) return true;
        return false;
    }
    public static int GamepadCount => pads.Length;

    // ---- named axes ----
    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" (arrows/WASD, the d-pad and the left stick), "Mouse X" and
    /// "Mouse Y" (mouse movement this frame in pixels × 0.1). <see cref="GetAxis"/> is smoothed for keys
    /// (see <see cref="InputAxes"/>); <see cref="GetAxisRaw"/> is not.
    /// </summary>
    public static float GetAxisRaw(string name) => RawAxisProvider(name);

    public static float GetAxis(string name) => AxisProvider(name);

    /// <summary>Replaceable source of <see cref="GetAxis"/> (the smoothed named axes unless set).</summary>
    public static Func<string, float> AxisProvider { get; set; } = InputAxes.Get;

    /// <summary>Replaceable source of <see cref="GetAxisRaw"/>.</summary>
    public static Func<string, float> RawAxisProvider { get; set; } = InputAxes.GetRaw;

    /// <summary>The unsmoothed named axes.</summary>
    public static float DefaultAxis(string name) => InputAxes.GetRaw(name);

    // ---- feeding (backend and tests) ----
    /// <summary>Starts a new input frame: what was held becomes the previous state.</summary>
    public static void FeedBeginFrame()
    {
        Array.Copy(held, wasHeld, held.Length);
        Array.Copy(mouse, wasMouse, mouse.Length);
        foreach (var p in pads) Array.Copy(p.Buttons, p.WasButtons, p.Buttons.Length);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        frameText = typed.ToString();
        typed.Clear();
        touches.Clear();
        touches.AddRange(nextTouches);
        // Ended touches live for one frame; moved ones settle to stationary.
        nextTouches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < nextTouches.Count; i++)
            nextTouches[i] = nextTouches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }

    public static void FeedKey(KeyCode k, bool down) { if (k != KeyCode.None && k < KeyCode.Count) held[(int)k] = down; }
    public static void FeedText(string s) => typed.Append(s);

    public static void FeedMouse(Vector2 position, bool left, bool right, bool middle, float scroll = 0f)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
        mouse[0] = left; mouse[1] = right; mouse[2] = middle;
        MouseScroll += scroll;
    }

    /// <summary>Sets the touches the next frame will report.</summary>
    public static void FeedTouches(IEnumerable<Touch> frameTouches)
    {
        nextTouches.Clear();
        nextTouches.AddRange(frameTouches);
    }

    public static void FeedAcceleration(Vector3 g) => Acceleration = g;

    public static void FeedGamepad(int index, bool connected, string name, ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons)
    {
        var p = pads[index];
        p.Connected = connected;
        p.Name = name;
        for (int i = 0; i < p.Axes.Length && i < axes.Length; i++) p.Axes[i] = axes[i];
        for (int i = 0; i < p.Buttons.Length && i < buttons.Length; i++) p.Buttons[i] = buttons[i];
    }

    /// <summary>Clears all input (between tests).</summary>
    public static void Reset()
    {
        Array.Clear(held); Array.Clear(wasHeld); Array.Clear(mouse); Array.Clear(wasMouse);
        touches.Clear(); nextTouches.Clear(); typed.Clear(); frameText = "";
        foreach (var p in pads)
        {
            p.Connected = false; p.Name = "";
            Array.Clear(p.Axes); Array.Clear(p.Buttons); Array.Clear(p.WasButtons);
        }
        MousePosition = Vector2.Zero; MouseDelta = Vector2.Zero; MouseScroll = 0f;
        Acceleration = new Vector3(0, 0, -1);
        AxisProvider = InputAxes.Get;
        RawAxisProvider = InputAxes.GetRaw;
        SimulateTouchWithMouse = true;
        MultiTouchEnabled = true;
        MousePresent = true;
        InputAxes.ResetState();
        DesktopTilt.ResetState();
    }

    static Input()
    {
        EngineLoop.Resetting += Reset;
        EngineLoop.EarlyUpdate += StepFrame;
    }

    /// <summary>Once per frame before Update: axis smoothing and the desktop tilt stand-in.</summary>
    private static void StepFrame()
    {
        InputAxes.Step(Time.UnscaledDeltaTime);
        DesktopTilt.Step(Time.UnscaledDeltaTime);
    }

    /// <summary>Makes sure the input layer is hooked into the loop (static constructors run lazily).</summary>
    public static void EnsureHooked() { }
}
