/*
 * Polls raylib once per frame and pushes the result into the static Input class. Feed drives it
 * all: touches go in first, then the frame begins, then keys, typed text, mouse and each gamepad
 * slot. The two static tables pair raylib's keys and buttons with the engine's, while the instance
 * fields are buffers reused from frame to frame plus the connection state of each pad. Raylib's
 * key and character queues are emptied as they are read, so a second Feed in the same frame would
 * miss the presses the first one took.
 */
using System.Numerics;
using Raylib_cs;
using EngineAxis = Ridgerunner.Engine.GamepadAxis;
using EngineButton = Ridgerunner.Engine.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;

namespace Ridgerunner.Engine.Backend;

/// <summary>Reads the window's keyboard, mouse, touch screen and gamepads into <see cref="Input"/> once per frame.</summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Sizes the per-pad arrays and bounds the polling loop, so pad indices run from 0 to 3.
    /// </summary>
    public const int MaxGamepads = 4;
    /// <summary>
    /// Capacity of the points buffer; Feed caps the reported count to it, so with 12 fingers down
    /// only the first 10 are read.
    /// </summary>
    private const int MaxTouchPoints = 10;

    /// <summary>Which window key feeds each engine key.</summary>
    public static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    /// <summary>Which gamepad button feeds each engine button (index = engine button).</summary>
    public static readonly RlButton[] Buttons =
    {
        RlButton.RightFaceDown,   // South
        RlButton.RightFaceRight,  // East
        RlButton.RightFaceLeft,   // West
        RlButton.RightFaceUp,     // North
        RlButton.LeftTrigger1,    // LeftBumper
        RlButton.RightTrigger1,   // RightBumper
        RlButton.MiddleLeft,      // Back
        RlButton.MiddleRight,     // Start
        RlButton.Middle,          // Guide
        RlButton.LeftThumb,       // LeftStick
        RlButton.RightThumb,      // RightStick
        RlButton.LeftFaceUp,      // DpadUp
        RlButton.LeftFaceDown,    // DpadDown
        RlButton.LeftFaceLeft,    // DpadLeft
        RlButton.LeftFaceRight,   // DpadRight
    };

    private readonly TouchTracker touches = new();
    private readonly (int, Vector2)[] points = new (int, Vector2)[MaxTouchPoints];
    /// <summary>
    /// Shared by all pads: FeedGamepad must overwrite or clear this and the buttons array before
    /// each hand-over, or one pad's state would show up on the next.
    /// </summary>
    private readonly float[] axes = new float[(int)EngineAxis.Count];
    private readonly bool[] buttons = new bool[(int)EngineButton.Count];
    /// <summary>
    /// An entry stays null until its pad first connects; FeedGamepad fills it before reading it,
    /// because padConnected starts out false.
    /// </summary>
    private readonly string[] padNames = new string[MaxGamepads];
    private readonly bool[] padConnected = new bool[MaxGamepads];
    private readonly System.Text.StringBuilder typed = new();
    private readonly HashSet<KeyboardKey> tapped = new();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // These four loops need both enums to number each run consecutively: i = 25 pairs Z with
        // Z. Keys without such a run are paired by hand below.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        list.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        });
        return list.ToArray();
    }

    /// <summary>Starts the input frame and feeds everything the window reports.</summary>
    public void Feed()
    {
        // Touches first: the engine hands what was fed before FeedBeginFrame to the frame that begins there.
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        for (int i = 0; i < n; i++) points[i] = (Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        // Position and left button are sampled once, so the touch tracker and the mouse feed
        // further down see the same values.
        var mouse = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The slice stops at n because later entries may still hold points from an earlier frame;
        // with no touches the tracker gets an empty span plus the mouse state.
        Input.FeedTouches(touches.Update(points.AsSpan(0, n), mouse, left));
        Input.FeedBeginFrame();

        // A tap shorter than a frame (a slow frame, a quick finger) is down and up again before the frame polls:
        // the window's queue of presses still holds it, so it counts as held for this one frame.
        tapped.Clear();
        // Each call takes one press off the queue and Null means it is empty; the bound of 64 ends
        // the loop even if Null never comes.
        for (int guard = 0; guard < 64; guard++)
        {
            var k = (KeyboardKey)Raylib.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            tapped.Add(k);
        }
        // Every mapped key is fed each frame, released ones as false, so a key that came up is
        // reported too. Queued keys missing from the table are dropped.
        foreach (var (key, code) in Keys) Input.FeedKey(code, Raylib.IsKeyDown(key) || tapped.Contains(key));

        typed.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so they are
            // filtered out first, along with control codes below 0x20. A code point such as
            // 0x1F600 appends two chars.
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0) Input.FeedText(typed.ToString());

        Input.MousePresent = true;
        Input.FeedMouse(mouse, left, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMove());

        for (int pad = 0; pad < MaxGamepads; pad++) FeedGamepad(pad);
    }

    private void FeedGamepad(int pad)
    {
        bool available = Raylib.IsGamepadAvailable(pad);
        if (!available)
        {
            // padConnected still holds last frame's state here, so the message is logged once per
            // disconnection and not for slots that were empty all along.
            if (padConnected[pad]) Log.Info($"Gamepad {pad} disconnected");
            padConnected[pad] = false;
            // The buffers may still hold the previous pad's values: without clearing, a button
            // held on pad 0 would be handed over with the empty slot 1.
            Array.Clear(axes);
            Array.Clear(buttons);
            Input.FeedGamepad(pad, false, "", axes, buttons);
            return;
        }
        if (!padConnected[pad])
        {
            // The name is read only when the pad appears and then reused each frame, with a
            // numbered fallback when raylib returns null.
            padNames[pad] = Raylib.GetGamepadName_(pad) ?? $"Gamepad {pad}";
            padConnected[pad] = true;
            Log.Info($"Gamepad {pad} connected: {padNames[pad]}");
        }
        axes[(int)EngineAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
        axes[(int)EngineAxis.LeftY] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
        axes[(int)EngineAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
        axes[(int)EngineAxis.RightY] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
        // Sticks pass through unscaled, but triggers are remapped: −1 gives 0, 0 gives 0.5 and 1
        // gives 1, and anything outside that range is clamped.
        axes[(int)EngineAxis.LeftTrigger] = TriggerValue(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger));
        axes[(int)EngineAxis.RightTrigger] = TriggerValue(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger));
        // The position in Buttons is the engine button's index, so the table's order must follow
        // the EngineButton enum and its length must not exceed EngineButton.Count.
        for (int b = 0; b < Buttons.Length; b++) buttons[b] = Raylib.IsGamepadButtonDown(pad, Buttons[b]);
        Input.FeedGamepad(pad, true, padNames[pad], axes, buttons);
    }

    /// <summary>Triggers report −1 at rest and +1 fully pulled; the game reads 0..1.</summary>
    public static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
