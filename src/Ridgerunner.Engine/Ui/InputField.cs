/*
 * Edits a string through a caret index and shows it through a separate text component, with a
 * caret image created on demand. Gaining selection or being pressed starts a session; each
 * OnUpdateSelected call then applies typed characters, clipboard keys and editing keys, and every
 * insertion passes through the one acceptance check. LateUpdate rebuilds the visible text and
 * caret position from the text, caret and view start, so editing code only changes those fields
 * and never draws. Losing selection, being disabled, the back handler or Enter on a single line
 * ends the session, which releases the back handler and reports the final text.
 */
using System.Numerics;
using System.Text;

namespace Ridgerunner.Engine.Ui;

public enum InputContentType
{
    /// <summary>
    /// Any character except control characters; line breaks pass only when the field is also
    /// multi-line.
    /// </summary>
    Standard,
    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
}

/// <summary>
/// A text entry field. It takes keyboard focus when pressed (or by Tab); while focused it reads typed characters
/// (<see cref="Input.InputString"/>), Backspace, Delete, the arrows, Home and End, shows a blinking caret and
/// scrolls a single line to keep the caret in view. Enter ends editing (or breaks the line when
/// <see cref="MultiLine"/>); so do Escape, Tab and pressing elsewhere. <see cref="OnValueChanged"/> runs on every
/// change, also when code sets <see cref="Text"/>; <see cref="OnEndEdit"/> runs when editing ends.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IMoveHandler
{
    /// <summary>
    /// Seconds of unscaled time, so a changed time scale does not affect them. BlinkPeriod is a
    /// full cycle, with the caret visible for its first half.
    /// </summary>
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f, BlinkPeriod = 1f;

    /// <summary>
    /// Never null: SetText turns null into an empty string.
    /// </summary>
    private string text = "";
    /// <summary>
    /// A gap between characters, from 0 (before the first) to text.Length (after the last). Code
    /// that shortens the text must keep it in that range.
    /// </summary>
    private int caret;
    /// <summary>
    /// Index in the text of the first character shown on a single line; several lines keep it at 0.
    /// </summary>
    private int viewStart;
    private int characterLimit;
    private bool focused;
    private IDisposable? backHandler;
    /// <summary>
    /// Start of the current blink cycle; resetting it makes the caret visible at once after an edit
    /// or move.
    /// </summary>
    private float blinkStart;
    /// <summary>
    /// Only one key repeats at a time; the latest one pressed takes over.
    /// </summary>
    private KeyCode repeatKey = KeyCode.None;
    private float repeatAt;
    private Image? caretImage;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool MultiLine { get; set; }
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            if (value < 0) { Log.Warning($"InputField {GameObject.Name}: ignored character limit {value}"); return; }
            characterLimit = value;
            // A lower limit cuts the tail and notifies: limit 3 turns "hello" into "hel". The
            // check for 0 matters because 0 means unlimited and would otherwise empty the field.
            if (value > 0 && text.Length > value) SetText(text[..value], true);
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>
    /// Rebuilds the value one character at a time through Accepts, dropping what is refused instead
    /// of rejecting the whole string. In an integer field "-1a2-" becomes "-12".
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        if (value is null)
        {
            Log.Warning($"InputField {GameObject.Name}: a null text was set; clearing the field");
            value = "";
        }
        var sb = new StringBuilder(value.Length);
        foreach (char ch in value)
            if (Accepts(sb.ToString(), sb.Length, ch)) sb.Append(ch);
        var clean = sb.ToString();
        // While editing, the caret stays where it was if the new text is long enough; otherwise it
        // goes to the end, even when the text turns out unchanged.
        caret = Math.Clamp(focused ? caret : clean.Length, 0, clean.Length);
        // Equal text raises no event, so a listener that writes the same value back does not loop.
        if (clean == text) return;
        text = clean;
        caret = Math.Min(caret, text.Length);
        viewStart = Math.Min(viewStart, caret);
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Whether <paramref name="ch"/> may go into <paramref name="current"/> at <paramref name="at"/>.</summary>
    private bool Accepts(string current, int at, char ch)
    {
        if (characterLimit > 0 && current.Length >= characterLimit) return false;
        // Tested before the control character check, which would otherwise refuse every line
        // break.
        if (ch == '\n') return MultiLine && ContentType == InputContentType.Standard;
        if (char.IsControl(ch)) return false;
        if (ContentType == InputContentType.IntegerNumber)
        {
            // No digit may go in front of the minus sign: typing 3 at the start of "-5" would give
            // "3-5".
            if (ch >= '0' && ch <= '9') return !(at == 0 && current.StartsWith('-'));
            return ch == '-' && at == 0 && !current.StartsWith('-');
        }
        return true;
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting can come back here through OnSelect, which is why the focused check follows
        // this call: the session is set up just once.
        if (!ReferenceEquals(EventSystem.Selected, GameObject)) EventSystem.Select(GameObject, false);
        if (focused) return;
        focused = true;
        caret = text.Length;
        blinkStart = Time.UnscaledTime;
        // Held until DeactivateInputField disposes it. The callback returns false when no editing
        // is going on.
        backHandler = BackKey.Register(() =>
        {
            if (!focused) return false;
            EndEdit();
            return true;
        }, BackKey.ModalPriority + 1, this);
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // State is cleared before OnEndEdit runs, so listeners see an unfocused field, and a
        // repeated call returns above without a second event.
        focused = false;
        repeatKey = KeyCode.None;
        backHandler?.Dispose();
        backHandler = null;
        // The caret is a separate object that may have been destroyed on its own, hence the
        // IsAlive check.
        if (caretImage is not null && caretImage.IsAlive) caretImage.ownerAlpha = 0f;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Stops editing and gives up keyboard focus.</summary>
    private void EndEdit()
    {
        // Editing ends before the selection is cleared, so an OnDeselect caused by that finds
        // nothing left to do.
        DeactivateInputField();
        if (ReferenceEquals(EventSystem.Selected, GameObject)) EventSystem.Select(null, false);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public void OnSubmit() => ActivateInputField();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        // Must follow activation, which puts the caret at the end of the text. A press in an
        // already focused field also moves the caret.
        if (focused) PlaceCaretAt(e.Position);
    }

    protected override void OnDisable()
    {
        // Disabling counts as the end of editing, so OnEndEdit runs and the back handler is
        // released.
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- typing ----

    public void OnUpdateSelected()
    {
        if (!focused || !IsInteractable()) return;
        string typed = Input.InputString;
        // Control characters are skipped because Enter, Backspace and the like are handled as keys
        // below; otherwise Enter could be inserted twice.
        foreach (char ch in typed)
            if (!char.IsControl(ch)) Insert(ch);

        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Paste(Platform.Clipboard.GetText());
        if (ctrl && Input.GetKeyDown(KeyCode.C)) Platform.Clipboard.SetText(text);
        if (Pressed(KeyCode.Backspace)) DeleteBack();
        if (Pressed(KeyCode.Delete)) DeleteForward();
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(-1);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(1);
        // Moving by the whole length reaches the start from anywhere, since MoveCaret clamps; End
        // works the same way.
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(-text.Length);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(text.Length);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (MultiLine) Insert('\n');
            else EndEdit();
        }
    }

    /// <summary>Key went down this frame, or has been held long enough to repeat.</summary>
    private bool Pressed(KeyCode k)
    {
        // A key pressed at 10.0 s fires then, at 10.5 and at 10.55. If a slow frame first checks
        // at 10.8, it fires once and the next repeat is set to 10.85, so missed repeats do not
        // come in a burst.
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(k))
        {
            repeatKey = k;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeatKey == k && Input.GetKey(k) && now >= repeatAt)
        {
            repeatAt += RepeatInterval;
            if (repeatAt < now) repeatAt = now + RepeatInterval;
            return true;
        }
        if (repeatKey == k && !Input.GetKey(k)) repeatKey = KeyCode.None;
        return false;
    }

    private void Insert(char ch)
    {
        if (!Accepts(text, caret, ch)) return;
        text = text.Insert(caret, ch.ToString());
        caret++;
        Changed();
    }

    /// <summary>
    /// Inserts pasted text at the caret as one change: line breaks become spaces on a single line, other
    /// control characters are dropped, and the content type and character limit apply to every character.
    /// </summary>
    public void Paste(string? pasted)
    {
        if (string.IsNullOrEmpty(pasted) || !focused || !IsInteractable()) return;
        bool changed = false;
        // Joining "\r\n" first makes a Windows line break count as one character: "a\r\nb" becomes
        // "a b" on a single line, not two spaces.
        foreach (char raw in pasted.Replace("\r\n", "\n"))
        {
            char ch = raw is '\n' or '\r' or '\t' ? (MultiLine && raw == '\n' ? '\n' : ' ') : raw;
            if (char.IsControl(ch) && ch != '\n') continue;
            // A refused character is skipped and the rest still tried, so "12 34" pasted into an
            // empty integer field gives "1234".
            if (!Accepts(text, caret, ch)) continue;
            text = text.Insert(caret, ch.ToString());
            caret++;
            changed = true;
        }
        if (changed) Changed();
    }

    /// <summary>While editing, the caret keys stay in the field (and up and down too on several lines).</summary>
    public bool OnMove(MoveDirection direction) =>
        focused && (direction is MoveDirection.Left or MoveDirection.Right || MultiLine);

    private void DeleteBack()
    {
        if (caret == 0) return;
        text = text.Remove(caret - 1, 1);
        // Updated before Changed, so listeners never see a caret beyond the text.
        caret--;
        Changed();
    }

    private void DeleteForward()
    {
        // With the caret at the end there is nothing to delete. Otherwise the caret stays and the
        // following text moves up to it.
        if (caret >= text.Length) return;
        text = text.Remove(caret, 1);
        Changed();
    }

    private void MoveCaret(int by)
    {
        caret = Math.Clamp(caret + by, 0, text.Length);
        blinkStart = Time.UnscaledTime;
    }

    /// <summary>
    /// Call it only once text and caret are both final, because a listener may read or replace
    /// Text.
    /// </summary>
    private void Changed()
    {
        blinkStart = Time.UnscaledTime;
        OnValueChanged.Invoke(text);
    }

    // ---- display ----

    protected override void LateUpdate() => RefreshDisplay();

    /// <summary>
    /// Size of the text box on screen and screen units per canvas unit: a 40-unit box drawn 80 high
    /// gives scale 2. A box of almost no height gives 1 to avoid dividing by zero. TextComponent
    /// must be set.
    /// </summary>
    private (float w, float h, float scale) TextBox()
    {
        var q = TextComponent!.RectTransform.ScreenQuad;
        var r = TextComponent.RectTransform.Rect;
        float scale = r.Height > 1E-4f ? q.EdgeHeight / r.Height : 1f;
        return (q.EdgeWidth, q.EdgeHeight, scale);
    }

    /// <summary>Shows the text (a window around the caret on one line), the placeholder when empty, and the caret.</summary>
    internal void RefreshDisplay()
    {
        if (Placeholder is not null && Placeholder.IsAlive) Placeholder.ownerAlpha = text.Length == 0 ? 1f : 0f;
        if (TextComponent is null || !TextComponent.IsAlive) return;
        var (w, h, scale) = TextBox();
        float px = TextComponent.FontSize * scale;
        if (MultiLine)
        {
            viewStart = 0;
            TextComponent.Value = text;
        }
        else
        {
            // The window starts from its previous position, so it scrolls only when the caret
            // leaves it. If five equal-width characters fit, "abcdefgh" with the caret at 7 moves
            // the start from 0 to 2 and shows "cdefg".
            viewStart = Math.Clamp(viewStart, 0, caret);
            while (viewStart < caret && TextLayout.Width(text[viewStart..caret], px) > w) viewStart++;
            int end = caret;
            while (end < text.Length && TextLayout.Width(text[viewStart..(end + 1)], px) <= w) end++;
            TextComponent.Value = text[viewStart..end];
        }
        UpdateCaret(w, h, scale, px);
    }

    private void UpdateCaret(float w, float h, float scale, float px)
    {
        if (!focused)
        {
            if (caretImage is not null && caretImage.IsAlive) caretImage.ownerAlpha = 0f;
            return;
        }
        if (caretImage is null || !caretImage.IsAlive)
        {
            var go = new GameObject("Caret");
            // As a child of the text object, the caret is positioned relative to the text's own
            // rectangle.
            go.Transform.SetParent(TextComponent!.Transform, false);
            caretImage = go.AddComponent<Image>();
            caretImage.Color = UiTheme.Current.Accent;
            caretImage.RaycastTarget = false;
        }
        bool on = (Time.UnscaledTime - blinkStart) % BlinkPeriod < BlinkPeriod * 0.5f;
        caretImage.ownerAlpha = on ? 1f : 0f;

        var (lineIndex, lineStart) = CaretLine();
        var t = TextComponent!;
        float lh = TextLayout.LineHeight(px) * t.LineSpacing;
        // At least one line, so an empty text still gives the caret a place.
        int lines = MultiLine ? Math.Max(1, t.LaidOutLines.Count) : 1;
        float lineWidth = MultiLine && lineIndex < t.LaidOutLines.Count ? t.LaidOutLines[lineIndex].Width : TextLayout.Width(t.Value, px);
        // Free height above the lines. A vertical factor of 1 puts them at the top; with 0.5, a
        // 20-high line in a 100-high box starts at 40.
        float blockTop = (h - lines * lh) * (1f - t.Alignment.Vertical());
        float x = (w - lineWidth) * t.Alignment.Horizontal() + TextLayout.Width(text[lineStart..caret], px);
        float y = blockTop + lineIndex * lh;
        var rt = caretImage.RectTransform;
        // Anchored to the top left corner, so the downward offset is negated below. Sizes measured
        // on screen are divided by scale to return to canvas units.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(2.5f, lh / scale);
        rt.AnchoredPosition = new Vector2(x / scale, -y / scale);
    }

    /// <summary>The laid-out line holding the caret and where its visible text starts in <see cref="Text"/>.</summary>
    private (int line, int start) CaretLine()
    {
        if (!MultiLine) return (0, viewStart);
        var lines = TextComponent!.LaidOutLines;
        int idx = 0;
        // Takes the last line starting at or before the caret, so a caret exactly on a line's
        // start belongs to that line, not the one above.
        for (int i = 0; i < lines.Count; i++) if (lines[i].Start <= caret) idx = i;
        int start = idx < lines.Count ? Math.Min(lines[idx].Start, caret) : 0;
        return (idx, start);
    }

    private void PlaceCaretAt(Vector2 uiPoint)
    {
        if (TextComponent is null || !TextComponent.IsAlive) return;
        var rt = TextComponent.RectTransform;
        if (!rt.ScreenToLocal(uiPoint, out var local)) return;
        var (w, h, scale) = TextBox();
        float px = TextComponent.FontSize * scale;
        var r = rt.Rect;
        // Converted to screen units from the top left, to match the measured text widths and line
        // heights.
        float fromLeft = (local.X - r.XMin) * scale, fromTop = (r.YMax - local.Y) * scale;
        string line; int start;
        float lh = TextLayout.LineHeight(px) * TextComponent.LineSpacing;
        if (MultiLine && TextComponent.LaidOutLines.Count > 0)
        {
            var lines = TextComponent.LaidOutLines;
            float blockTop = (h - lines.Count * lh) * (1f - TextComponent.Alignment.Vertical());
            // A press above the lines picks the first and one below picks the last. The divisor is
            // at least 1, so a tiny line height cannot cause a division by zero.
            int idx = Math.Clamp((int)MathF.Floor((fromTop - blockTop) / MathF.Max(1f, lh)), 0, lines.Count - 1);
            // Clamped to the current text, so line positions from a layout of a longer text cannot
            // slice out of range.
            start = Math.Min(lines[idx].Start, text.Length);
            int end = Math.Min(start + lines[idx].Text.Length, text.Length);
            line = text[start..end];
            fromLeft -= (w - lines[idx].Width) * TextComponent.Alignment.Horizontal();
        }
        else
        {
            start = Math.Min(viewStart, text.Length);
            line = TextComponent.Value.Length <= text.Length - start ? TextComponent.Value : text[start..];
            fromLeft -= (w - TextLayout.Width(line, px)) * TextComponent.Alignment.Horizontal();
        }
        int best = 0;
        float bestDist = float.MaxValue;
        // Tries every gap, including the one after the last character, and keeps the nearest, the
        // earlier on a tie. With gaps at 0, 10 and 20, a press at 14 picks the one at 10.
        for (int i = 0; i <= line.Length; i++)
        {
            float d = MathF.Abs(TextLayout.Width(line[..i], px) - fromLeft);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        caret = Math.Clamp(start + best, 0, text.Length);
        blinkStart = Time.UnscaledTime;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var o = (InputField)original;
        // The clone gets copied events and starts outside editing. Its back handler reference is
        // dropped without disposing, because that registration belongs to the source field.
        OnValueChanged = o.OnValueChanged.Copy();
        OnEndEdit = o.OnEndEdit.Copy();
        focused = false;
        backHandler = null;
    }
}
