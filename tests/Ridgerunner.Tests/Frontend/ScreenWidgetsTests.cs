/*
 * Exercises small screen components one at a time, each built on bare GameObjects with only the
 * fields it needs. Time moves only when a test asks for it, through UiDriver.Frame or a
 * component's own Advance, so state can be checked between steps. Several tests depend on
 * activation order: objects are switched off before a component is added or wired, and switched on
 * once it is ready.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

public class ScreenWidgetsTests : GameTest
{
    private readonly UiDriver ui = new();
    private readonly Canvas canvas;

    public ScreenWidgetsTests()
    {
        // The size is set before the canvas is created, so each test starts from the same 1280 by
        // 720 screen unless it changes the size itself.
        Screen.Width = 1280;
        Screen.Height = 720;
        UiStyle.Install();
        canvas = UiFactory.CreateCanvas("Canvas");
    }

    [Theory]
    [InlineData(1920, 1080, 1.5f, 0.9143f)]
    [InlineData(1280, 720, 1f, 0.9143f)]
    [InlineData(1024, 768, 0.8f, 0.8f)]
    [InlineData(768, 1024, 0.8f, 0.8f)]
    public void TheLevelClearFitterBlendsTheTwoReferenceScreens(int w, int h, float scaleX, float adjust)
    {
        // The expected scaleX is the longer side divided by 1280: 1920 gives 1.5, and both
        // 1024x768 and 768x1024 give 0.8, so turning the screen changes nothing. Results are
        // compared to three decimals.
        LevelClearAdjust.Compute(w, h);
        Assert.Equal(scaleX, LevelClearAdjust.scaleX, 3);
        Assert.Equal(adjust, LevelClearAdjust.adjustScaleX, 3);
    }

    [Theory]
    [InlineData(1.34f, 0.85f)]
    [InlineData(1.61f, 0.9f)]
    [InlineData(1.78f, 1f)]
    public void TheSquareScreenScaleFollowsTheAspect(float aspect, float scale)
    {
        var go = new GameObject("Panel");
        var fit = go.AddComponent<iPadScaleDown>();
        Assert.Equal(scale, fit.ScaleFor(aspect));
    }

    [Theory]
    [InlineData(2160, 1000, true)]
    [InlineData(2150, 1000, false)]
    public void OnlyVeryWideScreensMoveTheElement(int w, int h, bool moved)
    {
        // The size must be in place before the component is added, because the position is checked
        // right after AddComponent with no frame in between. A ratio of 2.16 moves the bar to
        // zero, 2.15 leaves it at (5, 6).
        Screen.Width = w;
        Screen.Height = h;
        var rt = UiFactory.CreateUiObject("Bar", canvas.Transform);
        rt.AnchoredPosition = new System.Numerics.Vector2(5, 6);
        var fit = rt.GameObject.AddComponent<iPhoneXAdjustment>();
        Assert.Equal(moved ? new System.Numerics.Vector2(0, 0) : new System.Numerics.Vector2(5, 6), rt.AnchoredPosition);
        _ = fit;
    }

    [Fact]
    public void ThePagerStaysWithinItsPages()
    {
        var p = new GameObject("Pager").AddComponent<Paginate>();
        p.pages = new[] { new GameObject("A"), new GameObject("B"), new GameObject("C") };
        p.nextButton = new GameObject("Next");
        p.prevButton = new GameObject("Prev");
        // Going back from the first page must not leave the range. currentPage counts from 1 while
        // the pages array counts from 0, so page 1 is pages[0].
        p.PrevPage();
        Assert.Equal(1, p.currentPage);
        Assert.False(p.prevButton.ActiveSelf);
        Assert.True(p.pages[0].ActiveSelf);
        Assert.False(p.pages[1].ActiveSelf);
        p.NextPage();
        p.NextPage();
        // One call more than there are pages left: the page goes 2, 3 and then stays at 3.
        p.NextPage();
        Assert.Equal(3, p.currentPage);
        Assert.False(p.nextButton.ActiveSelf);
        Assert.True(p.prevButton.ActiveSelf);
        Assert.True(p.pages[2].ActiveSelf);
    }

    [Fact]
    public void TheMaskShowsExactlyWhileAWatchedPopupIsShown()
    {
        var m = new GameObject("Masker").AddComponent<PanelMask>();
        m.mask = new GameObject("Mask");
        m.popad = new GameObject("Ad");
        m.moreGame = new GameObject("More");
        m.quitGame = new GameObject("Quit");
        // Two of the three watched popups are hidden and moreGame stays active, so one shown popup
        // is enough to keep the mask up. Hiding it as well must drop the mask on the next frame.
        m.popad.SetActive(false);
        m.quitGame.SetActive(false);
        ui.Frame();
        Assert.True(m.mask.ActiveSelf);
        m.moreGame.SetActive(false);
        ui.Frame();
        Assert.False(m.mask.ActiveSelf);
    }

    [Fact]
    public void TheCarouselTurnsItsPagesAtOneFiveAndTenSeconds()
    {
        var c = new GameObject("Carousel").AddComponent<ScrollViewController>();
        c.content = new GameObject("Content").Transform;
        ui.Frame();
        Assert.Equal(0, Ridgerunner.Services.UISdkInterstitial._index);
        // Steps of 0.05 s add up to 3 s, then 7 s, then 10.5 s, so each check falls clearly past a
        // turn at 1, 5 or 10 s and rounding of the small steps cannot decide it. The last turn
        // wraps the index from 2 to 0.
        for (int i = 0; i < 60; i++) c.Advance(0.05f);   // 3 s
        Assert.Equal(1, Ridgerunner.Services.UISdkInterstitial._index);
        Assert.Equal(0f, c.distance, 1f);
        for (int i = 0; i < 80; i++) c.Advance(0.05f);   // 7 s
        Assert.Equal(2, Ridgerunner.Services.UISdkInterstitial._index);
        Assert.Equal(-ScrollViewController.PageOffset, c.distance, 1f);
        for (int i = 0; i < 70; i++) c.Advance(0.05f);   // past 10 s
        Assert.Equal(0, Ridgerunner.Services.UISdkInterstitial._index);
    }

    [Fact]
    public void ABackButtonActsOnlyWhileShownAndPressable()
    {
        int clicks = 0;
        var b = UiFactory.CreateButton(canvas.Transform, "Back", "BACK");
        b.OnClick.AddListener(() => clicks++);
        var back = b.GameObject.AddComponent<ClickButtonOnBack>();
        back.btn = b;
        ui.Frame();
        ui.PressBack();
        Assert.Equal(1, clicks);
        b.Interactable = false;
        ui.PressBack();
        Assert.Equal(1, clicks);
        b.Interactable = true;
        b.GameObject.SetActive(false);
        ui.PressBack();
        Assert.Equal(1, clicks);
        b.GameObject.SetActive(true);
        // Under a popup that switches it off it stays quiet too.
        var popup = new GameObject("Popup");
        // The popup is switched off before the component is added so that mainMenuBackHandler is
        // already set when it is first shown. Showing it silences the handler and hiding it must
        // bring the handler back.
        popup.SetActive(false);
        popup.AddComponent<Z3KPopup>().mainMenuBackHandler = back;
        popup.SetActive(true);
        ui.PressBack();
        Assert.Equal(1, clicks);
        popup.SetActive(false);
        ui.PressBack();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheYoyoTileTurnsThroughItsThreeSlots()
    {
        var go = new GameObject("Tile");
        // Inactive from the start, so the first activation the component sees is the one in the
        // loop. Each on and off moves the slot by one: 1, 2, 0, 1.
        go.SetActive(false);
        go.AddComponent<YoyoCaching>();
        for (int i = 1; i <= 4; i++)
        {
            go.SetActive(true);
            go.SetActive(false);
            Assert.Equal(i % 3, YoyoCaching.currentYoYo);
        }
    }
}
