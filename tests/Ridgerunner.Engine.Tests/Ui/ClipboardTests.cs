/*
 * Checks pasting into and copying from input fields with simulated key presses. Text comes from
 * the clipboard's own store or from the Reader and Writer hooks, passes through the field's
 * filters and limits, and is compared with the field's text. A field must be clicked first to gain
 * focus, or the keys do not reach it.
 */
using System.Numerics;
using Ridgerunner.Engine.Platform;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Engine.Tests.Ui;

public class ClipboardTests : UiTest
{
    private InputField Field(string name, bool multiLine = false)
    {
        var f = UiFactory.CreateInputField(Canvas.Transform, name, "", multiLine);
        f.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 60));
        return f;
    }

    /// <summary>
    /// Control must be held down while V is pressed and let go afterwards, or later keys would
    /// count as shortcuts too.
    /// </summary>
    private void CtrlV()
    {
        Ui.KeyDown(KeyCode.LeftControl);
        Ui.PressKey(KeyCode.V);
        Ui.KeyUp(KeyCode.LeftControl);
    }

    /// <summary>
    /// In a single-line field a line break, even the two-character kind, becomes one space, as does
    /// a tab; other control characters are dropped. An integer field keeps the digits only, and a
    /// limit of 0 means no limit. However much is filtered, listeners hear of one change.
    /// </summary>
    [Theory]
    [InlineData("hello", false, "", 0, "hello")]
    [InlineData("two\r\nlines\tand tab", false, "", 0, "two lines and tab")]
    [InlineData("two\nlines", true, "", 0, "two\nlines")]
    [InlineData("a\u0007b\u0000c", false, "", 0, "abc")]
    [InlineData("12ab34", false, "int", 0, "1234")]
    [InlineData("abcdefgh", false, "", 5, "abcde")]
    public void PasteInsertsFilteredTextAsOneChange(string clip, bool multi, string type, int limit, string expect)
    {
        var f = Field("Field", multi);
        if (type == "int") f.ContentType = InputContentType.IntegerNumber;
        f.CharacterLimit = limit;
        int changes = 0;
        f.OnValueChanged.AddListener(_ => changes++);
        Clipboard.SetText(clip);
        Ui.Click("Field");
        CtrlV();
        Assert.Equal(expect, f.Text);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void PasteUsesTheSystemClipboardCappedAndCopyWritesIt()
    {
        var f = Field("Field");
        string? written = null;
        // The hook returns 500 characters too many, so the paste must be cut to the maximum
        // length.
        Clipboard.Reader = () => new string('x', Clipboard.MaxLength + 500);
        Clipboard.Writer = t => written = t;
        try
        {
            Ui.Click("Field");
            CtrlV();
            Assert.Equal(Clipboard.MaxLength, f.Text.Length);
            Ui.KeyDown(KeyCode.LeftControl);
            // Nothing was selected by the test, and the copy is expected to hold the whole text.
            Ui.PressKey(KeyCode.C);
            Ui.KeyUp(KeyCode.LeftControl);
            Assert.Equal(f.Text, written);
        }
        finally { Clipboard.Reader = null; Clipboard.Writer = null; }
    }

    [Fact]
    public void AnUnfocusedFieldIgnoresPaste()
    {
        var f = Field("Field");
        Clipboard.SetText("nope");
        Ui.Frame();
        // The field was not clicked, so it has no focus when the keys arrive.
        CtrlV();
        Assert.Equal("", f.Text);
    }
}
