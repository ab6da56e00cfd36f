using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Plays the player's part in headless tests: it feeds mouse, touch and key input through <see cref="Input"/>
/// and runs frames of the engine loop, so every action goes through the real dispatch (a hidden or disabled
/// control refuses a click just as it would on screen). Objects are found by path ("Canvas/Panel/Button",
/// matched from the end, inactive objects included). Screen points are pixels with the origin at the top left.
/// </summary>
public sealed class UiDriver
{
    /// <summary>Pointer argument meaning the mouse rather than a finger.</summary>
    public const int Mouse = PointerEventData.MouseId;

    private sealed class Finger
    {
        public Vector2 Position, Last;
        public bool Began, Lifted;
    }

    private readonly Dictionary<int, Finger> fingers = new();
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> fed = new();
    private string pendingText = "";
    private readonly bool[] padButtons = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private bool padConnected;
    private Vector2 mouse;
    private bool mouseDown;

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    // ---- frames ----

    /// <summary>Runs frames with the current input state.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) OneFrame();
    }

    private void OneFrame()
    {
        var touches = new List<Touch>();
        foreach (var (id, f) in fingers)
        {
            var phase = f.Lifted ? TouchPhase.Ended : f.Began ? TouchPhase.Began : f.Position != f.Last ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(id, f.Position, f.Began ? Vector2.Zero : f.Position - f.Last, phase));
        }
        Input.FeedTouches(touches);
        if (pendingText.Length > 0) Input.FeedText(pendingText);
        pendingText = "";
        Input.FeedBeginFrame();
        foreach (var k in fed) Input.FeedKey(k, held.Contains(k));
        Input.FeedMouse(mouse, mouseDown, false, false);
        if (padConnected) Input.FeedGamepad(0, true, "Test pad", padAxes, padButtons);
        EngineLoop.Tick(FrameTime);

        foreach (var id in fingers.Where(kv => kv.Value.Lifted).Select(kv => kv.Key).ToList()) fingers.Remove(id);
        foreach (var f in fingers.Values) { f.Began = false; f.Last = f.Position; }
        fed.RemoveWhere(k => !held.Contains(k));
    }

    // ---- finding ----

    /// <summary>The object at a path, or null.</summary>
    public GameObject? TryFind(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var go in World.AllObjects(includeInactive: true))
        {
            if (go.Name != parts[^1]) continue;
            var t = go.Transform;
            bool ok = true;
            for (int i = parts.Length - 2; i >= 0; i--)
            {
                t = t.Parent;
                if (t is null || t.GameObject.Name != parts[i]) { ok = false; break; }
            }
            if (ok) return go;
        }
        return null;
    }

    /// <summary>The object at a path; fails the test with the path when there is none.</summary>
    public GameObject Find(string path) =>
        TryFind(path) ?? throw new InvalidOperationException($"UiDriver: no object at '{path}'");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"UiDriver: '{path}' has no {typeof(T).Name}");

    /// <summary>The screen point (pixels, y down) at the centre of an object's rectangle, from a fresh layout.</summary>
    public Vector2 CenterOf(string path)
    {
        var rt = Get<RectTransform>(path);
        Canvas.ForceUpdateCanvases();
        var q = rt.ScreenQuad;
        return (q.BL + q.TR) * 0.5f;
    }

    /// <summary>The screen point at fractions (u right, v up) of an object's rectangle.</summary>
    public Vector2 PointIn(string path, float u, float v)
    {
        var rt = Get<RectTransform>(path);
        Canvas.ForceUpdateCanvases();
        return rt.ScreenQuad.At(u, v);
    }

    // ---- pointers ----

    /// <summary>Clicks the centre of an object with the mouse: move, press, release (three frames).</summary>
    public void Click(string path) => ClickAt(CenterOf(path));

    public void ClickAt(Vector2 screen)
    {
        MoveTo(screen);
        PressAt(screen);
        Release();
    }

    /// <summary>Taps with a finger: down one frame, up the next.</summary>
    public void Tap(string path, int finger = 0)
    {
        var p = CenterOf(path);
        PressAt(p, finger);
        Release(finger);
    }

    /// <summary>Puts the mouse button or a finger down on an object (one frame) and keeps it there.</summary>
    public void Press(string path, int pointer = Mouse) => PressAt(CenterOf(path), pointer);

    public void PressAt(Vector2 screen, int pointer = Mouse)
    {
        if (pointer == Mouse)
        {
            mouse = screen;
            mouseDown = true;
        }
        else fingers[pointer] = new Finger { Position = screen, Last = screen, Began = true };
        Frame();
    }

    /// <summary>Moves the mouse or a held finger (one frame).</summary>
    public void MoveTo(Vector2 screen, int pointer = Mouse)
    {
        if (pointer == Mouse) mouse = screen;
        else if (fingers.TryGetValue(pointer, out var f)) f.Position = screen;
        else throw new InvalidOperationException($"UiDriver: finger {pointer} is not down");
        Frame();
    }

    /// <summary>Lets go of the mouse button or a finger where it is (one frame).</summary>
    public void Release(int pointer = Mouse)
    {
        if (pointer == Mouse) mouseDown = false;
        else if (fingers.TryGetValue(pointer, out var f)) f.Lifted = true;
        else throw new InvalidOperationException($"UiDriver: finger {pointer} is not down");
        Frame();
    }

    /// <summary>Keeps everything as it is for some frames.</summary>
    public void Hold(int frames) => Frame(frames);

    /// <summary>Presses on an object, moves by <paramref name="delta"/> pixels in <paramref name="steps"/> frames and lets go.</summary>
    public void Drag(string path, Vector2 delta, int steps = 10, int pointer = Mouse) => DragFrom(CenterOf(path), delta, steps, pointer);

    public void DragFrom(Vector2 start, Vector2 delta, int steps = 10, int pointer = Mouse)
    {
        if (pointer == Mouse) MoveTo(start);
        PressAt(start, pointer);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) MoveTo(start + delta * ((float)i / steps), pointer);
        Release(pointer);
    }

    /// <summary>Moves a slider to a value the way a player would: grab the handle, drag it there, let go.</summary>
    public void SetSlider(string path, float value)
    {
        var s = Get<Slider>(path);
        Canvas.ForceUpdateCanvases();
        var track = s.HandleRect?.ParentRect ?? s.FillRect?.ParentRect ?? s.RectTransform;
        float n = Math.Abs(s.MaxValue - s.MinValue) < 1E-6f ? 0f : Mathx.Clamp01((value - s.MinValue) / (s.MaxValue - s.MinValue));
        if (s.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1f - n;
        var q = track.ScreenQuad;
        var target = s.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? q.At(n, 0.5f) : q.At(0.5f, n);
        Vector2 start;
        if (s.HandleRect is not null)
        {
            var h = s.HandleRect.ScreenQuad;
            start = (h.BL + h.TR) * 0.5f;
        }
        else start = target;
        DragFrom(start, target - start, 6);
    }

    // ---- keyboard ----

    /// <summary>Presses and releases a key (two frames).</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void KeyDown(KeyCode key)
    {
        held.Add(key);
        fed.Add(key);
        Frame();
    }

    public void KeyUp(KeyCode key)
    {
        held.Remove(key);
        fed.Add(key);
        Frame();
    }

    /// <summary>The back key: Escape pressed and released (it counts in the release frame).</summary>
    public void PressBack() => PressKey(KeyCode.Escape);

    /// <summary>An arrow key pressed and released: focus moves one step (or a focused slider steps).</summary>
    public void Navigate(MoveDirection direction) => PressKey(direction switch
    {
        MoveDirection.Left => KeyCode.LeftArrow,
        MoveDirection.Right => KeyCode.RightArrow,
        MoveDirection.Up => KeyCode.UpArrow,
        _ => KeyCode.DownArrow,
    });

    /// <summary>Enter pressed and released.</summary>
    public void Submit() => PressKey(KeyCode.Return);

    // ---- gamepad (pad 0, connected from the first use) ----

    public void PadDown(GamepadButton button)
    {
        padConnected = true;
        padButtons[(int)button] = true;
        Frame();
    }

    public void PadUp(GamepadButton button)
    {
        padConnected = true;
        padButtons[(int)button] = false;
        Frame();
    }

    /// <summary>A pad button pressed and released (two frames).</summary>
    public void PressPad(GamepadButton button)
    {
        PadDown(button);
        PadUp(button);
    }

    /// <summary>The d-pad towards a direction, pressed and released.</summary>
    public void PadNavigate(MoveDirection direction) => PressPad(direction switch
    {
        MoveDirection.Left => GamepadButton.DpadLeft,
        MoveDirection.Right => GamepadButton.DpadRight,
        MoveDirection.Up => GamepadButton.DpadUp,
        _ => GamepadButton.DpadDown,
    });

    /// <summary>Holds the left stick at (x, y), y down-positive, for the next frames.</summary>
    public void SetStick(float x, float y)
    {
        padConnected = true;
        padAxes[(int)GamepadAxis.LeftX] = x;
        padAxes[(int)GamepadAxis.LeftY] = y;
    }

    /// <summary>The object with keyboard focus, or null.</summary>
    public GameObject? Focused => EventSystem.Selected;

    /// <summary>The focused object's name (empty when none).</summary>
    public string FocusedName => EventSystem.Selected?.Name ?? "";

    /// <summary>Types characters in one frame (they reach the focused field).</summary>
    public void TypeText(string text)
    {
        pendingText += text ?? "";
        Frame();
    }

    /// <summary>Focuses a field by clicking it and moves to the end of its text, then types.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        PressKey(KeyCode.End);
        TypeText(text);
    }

    // ---- reading ----

    /// <summary>The text of the label on an object or, failing that, the first label under it.</summary>
    public string ReadText(string path)
    {
        var go = Find(path);
        var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(includeInactive: true);
        if (t is not null) return t.Value;
        var f = go.GetComponent<InputField>();
        if (f is not null) return f.Text;
        throw new InvalidOperationException($"UiDriver: '{path}' shows no text");
    }

    /// <summary>Active in the hierarchy (shown, unless something covers it).</summary>
    public bool IsShown(string path) => TryFind(path)?.ActiveInHierarchy ?? false;

    /// <summary>What the last frame drew.</summary>
    public IReadOnlyList<Draw2DCommand> Drawn => Overlay.LastFrame;

    /// <summary>The texts the last frame drew, in drawing order.</summary>
    public IEnumerable<string> DrawnTexts => Overlay.LastFrame.Where(c => c.Kind == Draw2DKind.Text && c.Text is not null).Select(c => c.Text!);

    public bool IsDrawn(string text) => DrawnTexts.Contains(text);
}
