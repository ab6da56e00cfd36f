/*
 * Tests the sliders, pagers, input fields, toggles and dropdowns, both as a player uses them and
 * as code sets them. Most classes have a Make helper that builds one widget at a known place and
 * records its events in lists. The tests then act through the Ui driver or a property and compare
 * the widget's state with those lists, so a missing, extra or repeated notification fails as
 * surely as a wrong value.
 */
using System.Numerics;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class SliderTests : UiTest
{
    /// <summary>
    /// Listening starts after creation, so the list holds just what the test itself causes.
    /// </summary>
    private (Slider slider, List<float> changes) Make(float min = 0, float max = 1, bool whole = false)
    {
        var s = UiFactory.CreateSlider(Canvas.Transform, "Volume", min, max, whole);
        s.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 40));
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        return (s, changes);
    }

    /// <summary>
    /// A notification depends on the value after clamping and rounding, not on the one passed in:
    /// with whole numbers, setting 2.2 on a slider at 2 gives 2 again and stays silent, while 2.6
    /// from 0 gives 3 and fires once.
    /// </summary>
    [Theory]
    // min, max, whole, start, set, expected value, fires
    [InlineData(0f, 1f, false, 0f, 0.3f, 0.3f, true)]
    [InlineData(0f, 1f, false, 0f, 2f, 1f, true)]
    [InlineData(0f, 1f, false, 0.5f, -1f, 0f, true)]
    [InlineData(0f, 1f, false, 0.5f, 0.5f, 0.5f, false)]
    [InlineData(0f, 3f, true, 0f, 2.4f, 2f, true)]
    [InlineData(0f, 3f, true, 0f, 2.6f, 3f, true)]
    [InlineData(0f, 3f, true, 2f, 2.2f, 2f, false)]
    [InlineData(0f, 3f, true, 0f, 7f, 3f, true)]
    public void SettingTheValueFromCodeClampsRoundsAndNotifies(float min, float max, bool whole, float start, float set, float expected, bool fires)
    {
        var (s, changes) = Make(min, max, whole);
        // The silent setter establishes the start, so that the one change recorded later can come
        // from the assignment alone.
        s.SetValueWithoutNotify(start);
        Assert.Empty(changes);
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
        Assert.Equal(fires ? new[] { expected } : Array.Empty<float>(), changes.ToArray());
    }

    [Fact]
    public void ANonFiniteValueIsLoggedAndIgnored()
    {
        var (s, changes) = Make();
        s.Value = 0.25f;
        s.Value = float.NaN;
        Assert.Equal(0.25f, s.Value);
        // The single entry is the 0.25; the NaN must neither notify nor replace it.
        Assert.Single(changes);
        Assert.Contains(Logs.Warnings, m => m.Contains("Volume"));
    }

    [Fact]
    public void DraggingAsAPlayerNotifiesAndMovesTheHandle()
    {
        var (s, changes) = Make();
        Ui.SetSlider("Canvas/Volume", 0.75f);
        Assert.Equal(0.75f, s.Value, 2);
        Assert.NotEmpty(changes);
        // However many steps the drag took, the last one reported has to be the value that stays.
        Assert.Equal(s.Value, changes[^1]);
        var handle = Ui.CenterOf("Volume/Handle Slide Area/Handle");
        var track = Ui.Get<RectTransform>("Volume/Handle Slide Area").ScreenQuad;
        // The handle's centre belongs at the value's share of the slide area, here three quarters
        // along.
        Assert.Equal(track.At(0.75f, 0.5f).X, handle.X, 1);
    }

    [Fact]
    public void PressingTheTrackJumpsAndWholeNumbersStayWhole()
    {
        var (s, changes) = Make(0, 3, whole: true);
        var track = Ui.Get<RectTransform>("Volume/Handle Slide Area").ScreenQuad;
        // 0.62 of a range of 3 is 1.86, which rounds to 2.
        Ui.ClickAt(track.At(0.62f, 0.5f));
        Assert.Equal(2f, s.Value);
        // The argument is a value, not a share of the track, so 1 on a range of 0 to 3 must give
        // 1.
        Ui.SetSlider("Canvas/Volume", 1f);
        Assert.Equal(1f, s.Value);
        // Covers the steps in between as well: a drag may not report fractions on its way.
        Assert.All(changes, v => Assert.Equal(MathF.Round(v), v));
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePlayer()
    {
        var (s, changes) = Make();
        s.Interactable = false;
        Ui.SetSlider("Canvas/Volume", 0.8f);
        Assert.Equal(0f, s.Value);
        Assert.Empty(changes);
    }
}

public class PagerTests : UiTest
{
    /// <summary>
    /// Centring a 400 px pager on a 1280 px screen puts its left edge at 640 - 200 = 440, where the
    /// current page must come to rest. The frame lays the pages out before a test drags them.
    /// </summary>
    private (ScrollSnap pager, List<int> changes) Make(int pages = 3)
    {
        var pager = UiFactory.CreatePager(Canvas.Transform, "Pager", new Vector2(400, 300));
        pager.GetComponent<RectTransform>()!.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 300));
        for (int i = 0; i < pages; i++) UiFactory.CreatePanel(UiFactory.AddPage(pager, $"Page {i}").Transform, "Card").RectTransform.Stretch(new RectOffset(10));
        var changes = new List<int>();
        pager.OnPageChanged.AddListener(changes.Add);
        Ui.Frame();
        return (pager, changes);
    }

    private float PageLeft(int page) => Ui.PointIn($"Content/Page {page}", 0, 0.5f).X;

    /// <summary>
    /// Half of a 400 px page is 200, so -210 turns the page and -190 falls back. Dragging right on
    /// the first page has nowhere to go and must return.
    /// </summary>
    [Theory]
    // drag in pixels (negative = leftwards, towards later pages), expected page afterwards
    [InlineData(-250f, 1)]
    [InlineData(-150f, 0)]
    [InlineData(-210f, 1)]
    [InlineData(-190f, 0)]
    [InlineData(200f, 0)]
    public void ADragPastHalfAPageSnapsToTheNextOne(float drag, int expected)
    {
        var (pager, changes) = Make();
        Ui.DragFrom(new Vector2(700, 360), new Vector2(drag, 0), steps: 8);
        // Gives the snap time to finish, as the position is checked as well as the page.
        Ui.Frame(60);
        Assert.Equal(expected, pager.CurrentPage);
        // Falling back to the starting page is not a change and reports nothing.
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, changes.ToArray());
        Assert.Equal(440f, PageLeft(expected), 0);
    }

    [Fact]
    public void GoingToAPageFromCodeGlidesThereAndReportsOnce()
    {
        var (pager, changes) = Make();
        pager.GoToPage(2);
        Ui.Frame();
        // After one frame the glide must still be under way, which shows that the page did not
        // simply jump.
        Assert.True(pager.IsSnapping);
        Ui.Frame(60);
        Assert.False(pager.IsSnapping);
        Assert.Equal(440f, PageLeft(2), 0);
        // Neither of these calls may report: the pager is already on page 2, and 9 lies beyond the
        // last of three pages.
        pager.GoToPage(2);
        pager.GoToPage(9);
        pager.GoToPage(0, animate: false);
        // Checked without a frame in between, because an unanimated move has to take effect at
        // once.
        Assert.Equal(440f, PageLeft(0), 0);
        Assert.Equal(new[] { 2, 0 }, changes);
    }

    [Fact]
    public void ButtonsOnAPageAreClickableButADragIsNoClick()
    {
        var (pager, _) = Make();
        var b = UiFactory.CreateButton(Ui.Find("Content/Page 0").Transform, "Go", "Go");
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Ui.Click("Page 0/Go");
        // The drag starts on the button and covers more than half a page, so it must turn the page
        // without adding a second click.
        Ui.Drag("Page 0/Go", new Vector2(-260, 0));
        Ui.Frame(60);
        Assert.Equal(1, clicks);
        Assert.Equal(1, pager.CurrentPage);
    }
}

public class InputFieldTests : UiTest
{
    /// <summary>
    /// A limit of 0 means no limit, as the first typing case shows.
    /// </summary>
    private (InputField field, List<string> changes, List<string> ends) Make(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var f = UiFactory.CreateInputField(Canvas.Transform, "Name", "Your name");
        f.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 60));
        f.CharacterLimit = limit;
        f.ContentType = type;
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ends.Add);
        return (f, changes, ends);
    }

    /// <summary>
    /// Integer fields take digits and a minus in first place only, so 12a-3 becomes 123 and -5-
    /// becomes -5. The minus uses up one of the allowed characters: a limit of 4 cuts -12345 to
    /// -123.
    /// </summary>
    [Theory]
    [InlineData(0, InputContentType.Standard, "hello", "hello")]
    [InlineData(3, InputContentType.Standard, "hello", "hel")]
    [InlineData(0, InputContentType.IntegerNumber, "12a-3", "123")]
    [InlineData(0, InputContentType.IntegerNumber, "-5-", "-5")]
    [InlineData(4, InputContentType.IntegerNumber, "-12345", "-123")]
    [InlineData(0, InputContentType.Standard, "Привет", "Привет")]
    public void TypingFollowsTheLimitAndContentType(int limit, InputContentType type, string typed, string expected)
    {
        var (f, changes, _) = Make(limit, type);
        Ui.Type("Canvas/Name", typed);
        Assert.Equal(expected, f.Text);
        Assert.Equal(expected, changes[^1]);
        // One notification per accepted character; refused ones stay silent, so 12a-3 gives three.
        Assert.Equal(expected.Length, changes.Count);
    }

    [Fact]
    public void BackspaceDeleteAndArrowsEditAtTheCaret()
    {
        var (f, _, _) = Make();
        Ui.Type("Canvas/Name", "abcd");
        Ui.PressKey(KeyCode.Backspace);
        Assert.Equal("abc", f.Text);
        // Two steps left from the end of abc put the caret after a, so Delete takes the b in front
        // of it and the X then lands between a and c.
        Ui.PressKey(KeyCode.LeftArrow);
        Ui.PressKey(KeyCode.LeftArrow);
        Ui.PressKey(KeyCode.Delete);
        Assert.Equal("ac", f.Text);
        Ui.TypeText("X");
        Assert.Equal("aXc", f.Text);
        Ui.PressKey(KeyCode.Home);
        // At the start there is nothing to the left, so this Backspace must change nothing.
        Ui.PressKey(KeyCode.Backspace);
        Ui.TypeText(">");
        Ui.PressKey(KeyCode.End);
        Ui.TypeText("!");
        Assert.Equal(">aXc!", f.Text);
    }

    [Fact]
    public void ClickingInTheTextPutsTheCaretThere()
    {
        var (f, _, _) = Make();
        f.Text = "abcdef";
        // The new text has to be laid out before a click can be matched to a character.
        Ui.Frame();
        var text = Ui.Get<RectTransform>("Name/Text").ScreenQuad;
        // Headless metrics: 26 px text, 14.3 px a character; the line starts at the text box's left edge.
        Ui.ClickAt(new Vector2(text.BL.X + 14.3f * 2 + 2, (text.BL.Y + text.TL.Y) / 2));
        // The click fell 30.6 px into the line, just past the gap after b at 28.6, and also gave
        // the field focus, so typing goes there.
        Ui.TypeText("_");
        Assert.Equal("ab_cdef", f.Text);
    }

    [Fact]
    public void HoldingBackspaceRepeats()
    {
        var (f, _, _) = Make();
        Ui.Type("Canvas/Name", "abcdefghij");
        Ui.KeyDown(KeyCode.Backspace);
        Ui.Hold(29);
        // Up to here the key press itself has removed one letter; repeating may not have begun.
        Assert.Equal("abcdefghi", f.Text);
        Ui.Hold(12);
        // Only a repeat can shorten the text now, as the key was never released.
        Assert.True(f.Text.Length < 9);
        Ui.KeyUp(KeyCode.Backspace);
    }

    [Fact]
    public void EnterEndsEditingAndTypingThenGoesNowhere()
    {
        var (f, _, ends) = Make();
        Ui.Type("Canvas/Name", "Kim");
        Ui.PressKey(KeyCode.Return);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Kim" }, ends);
        Ui.TypeText("zzz");
        Assert.Equal("Kim", f.Text);
    }

    [Fact]
    public void TheBackKeyLeavesTheFieldWithoutReachingTheScreen()
    {
        var (f, _, ends) = Make();
        int screenBack = 0;
        // Registered before the field gets focus and at modal priority, yet the field must take
        // the first press. The second arrives once editing has ended and reaches this handler.
        BackKey.Register(() => { screenBack++; return true; }, BackKey.ModalPriority);
        Ui.Type("Canvas/Name", "a");
        Ui.PressBack();
        Assert.False(f.IsFocused);
        Assert.Single(ends);
        Assert.Equal(0, screenBack);
        Ui.PressBack();
        Assert.Equal(1, screenBack);
    }

    [Fact]
    public void ThePlaceholderShowsOnlyWhileEmptyAndCodeChangesNotify()
    {
        var (f, changes, _) = Make();
        Ui.Frame();
        Assert.True(Ui.IsDrawn("Your name"));
        f.Text = "Robin";
        Ui.Frame();
        Assert.False(Ui.IsDrawn("Your name"));
        Assert.True(Ui.IsDrawn("Robin"));
        f.SetTextWithoutNotify("");
        // Assigning Text notifies, whereas SetTextWithoutNotify adds nothing to the list.
        Assert.Equal(new[] { "Robin" }, changes);
    }

    [Fact]
    public void ALongLineScrollsToKeepTheCaretInView()
    {
        var (f, _, _) = Make();
        // 63 characters at 14.3 px come to about 900 px, more than twice the 400 px field.
        Ui.Type("Canvas/Name", new string('w', 60) + "END");
        Ui.Frame();
        var shown = Ui.Get<Text>("Name/Text").Value;
        Assert.EndsWith("END", shown);
        // The text element holds just the visible part of the line: its end, where the caret is.
        Assert.True(shown.Length < 63);
    }
}

public class ToggleAndDropdownTests : UiTest
{
    [Fact]
    public void AToggleGroupKeepsOneOn()
    {
        var groupGo = UiFactory.CreateUiObject("Units", Canvas.Transform);
        var group = groupGo.GameObject.AddComponent<ToggleGroup>();
        var mph = UiFactory.CreateToggle(groupGo.Transform, "Mph", "mph", group, isOn: true);
        mph.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 100), new Vector2(280, 40));
        var kmh = UiFactory.CreateToggle(groupGo.Transform, "Kmh", "km/h", group);
        kmh.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, -100), new Vector2(280, 40));
        var log = new List<string>();
        mph.OnValueChanged.AddListener(v => log.Add($"mph {v}"));
        kmh.OnValueChanged.AddListener(v => log.Add($"kmh {v}"));

        Ui.Click("Units/Kmh");
        Assert.Equal((false, true), (mph.IsOn, kmh.IsOn));
        // Clicking the toggle that is already on must leave it on, as the group may not be
        // emptied, and the log below shows no event for it.
        Ui.Click("Units/Kmh");
        Assert.True(kmh.IsOn);
        // The toggle going off reports before the one coming on, and listeners can see that order.
        Assert.Equal(new[] { "mph False", "kmh True" }, log);
        kmh.SetIsOnWithoutNotify(false);
        group.AllowSwitchOff = true;
        Ui.Click("Units/Mph");
        // The first click turned mph on; this one may turn it off because AllowSwitchOff is now
        // set.
        Ui.Click("Units/Mph");
        Assert.False(mph.IsOn);
    }

    [Fact]
    public void ADropdownOpensAListAndTakesTheChosenOption()
    {
        var d = UiFactory.CreateDropdown(Canvas.Transform, "Age", new[] { "select", "under 13", "13 to 17", "18+" });
        d.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0, 150), new Vector2(320, 52));
        var changes = new List<int>();
        d.OnValueChanged.AddListener(changes.Add);
        Ui.Frame();
        Assert.Equal("select", Ui.ReadText("Canvas/Age"));

        Ui.Click("Canvas/Age");
        Assert.True(d.IsExpanded);
        Assert.True(Ui.IsDrawn("13 to 17"));
        // List entries are named by zero-based index and label, so Item 2 is the third option.
        Ui.Click("Content/Item 2: 13 to 17");
        Ui.Frame();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("13 to 17", Ui.ReadText("Canvas/Age"));
        Assert.Equal(new[] { 2 }, changes);

        // Closing without choosing: the back key, or a press beside the list.
        Ui.Click("Canvas/Age");
        Ui.PressBack();
        Ui.Frame();
        Assert.False(d.IsExpanded);
        Ui.Click("Canvas/Age");
        // The dropdown spans x from 480 to 800, so this point in the lower left corner is well
        // clear of it.
        Ui.ClickAt(new Vector2(50, 700));
        Ui.Frame();
        Assert.False(d.IsExpanded);
        // Neither way of closing may report a choice or repeat the earlier one.
        Assert.Equal(new[] { 2 }, changes);

        d.Value = 0;
        Assert.Equal(new[] { 2, 0 }, changes);
        // The caption follows an assignment from code at once, with no frame in between.
        Assert.Equal("select", Ui.ReadText("Canvas/Age"));
    }

    [Fact]
    public void AnOutOfRangeDropdownValueIsClampedWithALogLine()
    {
        var d = UiFactory.CreateDropdown(Canvas.Transform, "Gender", new[] { "select", "boy", "girl" });
        // Three options end at index 2, so 7 becomes 2 and leaves a warning instead of throwing.
        d.Value = 7;
        Assert.Equal(2, d.Value);
        Assert.Contains(Logs.Warnings, m => m.Contains("out of range"));
    }
}
