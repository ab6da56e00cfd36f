/*
 * Checks the screens fed by a text catalogue, in which a game takes three lines: title, package
 * and description. MoreGames parses the text and holds the result for the whole process, and both
 * the carousel and the icon grid read it from there, so Catalogue() has to run before either of
 * them starts. Clicks lead to a store address built from the package name and are caught by a
 * recording launcher. A second class follows the back key through the question about quitting.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Platform;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

public sealed class PromotionScreenTests : GameTest
{
    /// <summary>
    /// Has no line end after the last description, so text appended to it must begin with one.
    /// </summary>
    private const string Three = "Hill Climb\ncom.example.hill\nSteep roads\nDune Dash\ncom.example.dune\nSand\nIce Rally\ncom.example.ice\nCold";

    public static TheoryData<string, string[], string[]> Catalogues => new()
    {
        // An empty line at a title's place leaves that entry without a title: dropped, the next entry keeps its place.
        { "A\ncom.a\nDa\n\ncom.b\nDb\nC\ncom.c\nDc", ["A", "C"], ["com.a", "com.c"] },
        // A package line without "com." drops its whole entry: no later package moves up to a wrong title.
        { "A\ncom.a\nDa\nB\nnot-a-package\nDb\nC\ncom.c\nDc", ["A", "C"], ["com.a", "com.c"] },
        // Windows line ends.
        { "A\r\ncom.a\r\nDa\r\nB\r\ncom.b\r\nDb\r\n", ["A", "B"], ["com.a", "com.b"] },
        // A last entry cut short after its package keeps an empty description; one cut after its title is dropped.
        { "A\ncom.a\nDa\nB\ncom.b", ["A", "B"], ["com.a", "com.b"] },
        { "A\ncom.a\nDa\nB", ["A"], ["com.a"] },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Catalogue_keeps_each_title_with_its_own_package(string text, string[] titles, string[] packages)
    {
        // The three arrays run in parallel: index i in each belongs to the same game. An entry is
        // therefore dropped from all of them or from none.
        var (t, p, d) = MoreGames.ParseCatalogue(text);
        Assert.Equal(titles, t);
        Assert.Equal(packages, p);
        Assert.Equal(t.Length, d.Length);
    }

    [Fact]
    public void Two_lines_or_fewer_are_an_error_per_non_empty_line()
    {
        var (t, _, _) = MoreGames.ParseCatalogue("A\ncom.a");
        Assert.Empty(t);
        // Text of two lines cannot hold a full entry. Both lines have content, so the error is
        // logged twice.
        Assert.Equal(2, Logs.Errors.Count(e => e == "contents has error."));
    }

    /// <summary>
    /// The object is inactive while the component is added, so that gameInfo is set before it
    /// wakes. Activating it then loads the overridden text; adding the component to an active
    /// object would start it without the name.
    /// </summary>
    private MoreGames Catalogue(string text)
    {
        Resources.Override("TestPromo", text);
        var go = new GameObject("MoreGames");
        go.SetActive(false);
        var games = go.AddComponent<MoreGames>();
        games.gameInfo = "TestPromo";
        go.SetActive(true);
        return games;
    }

    [Fact]
    public void Clicks_open_the_store_page_and_remember_only_the_first_three_games()
    {
        var opened = new RecordingUrlLauncher();
        UrlOpener.Launcher = opened;
        PublisherSettings.StoreAddress = "https://store.example";
        // Six entries go in and "Fifth" falls out because of its package, so "Sixth" moves up to
        // index 4. That is why the click on 4 below opens com.example.six.
        var games = Catalogue(Three + "\nFourth\ncom.example.four\nx\nFifth\ncom.example.five & more\ny\nSixth\ncom.example.six\nz");
        Assert.Equal(5, MoreGames.count);   // the package with blanks is dropped

        games.ClickUrl(1);
        games.ClickUrl(4);
        // Beyond the five games, so it opens nothing.
        games.ClickUrl(9);
        Assert.Equal(["https://store.example/store/apps/details?id=com.example.dune",
                      "https://store.example/store/apps/details?id=com.example.six"],
            opened.Opened.Select(u => u.AbsoluteUri));
        // Clicks are stored for indexes 0 to 2, so 4 leaves no key. AllClickUrl stays false
        // because of those three just game 1 has been clicked.
        Assert.Equal(2, Prefs.GetInt("url_1", 0));
        Assert.False(Prefs.HasKey("url_4"));
        Assert.False(MoreGames.AllClickUrl());
    }

    [Fact]
    public void Without_a_store_address_a_click_opens_nothing()
    {
        var opened = new RecordingUrlLauncher();
        UrlOpener.Launcher = opened;
        // No store address is set in this test, so there is nothing to build a link from, for a
        // game or for the rating page.
        Catalogue(Three).ClickUrl(0);
        MoreGames.RateCurApp();
        Assert.Empty(opened.Opened);
    }

    private (UISdkInterstitial carousel, Transform content) Carousel()
    {
        Catalogue(Three);
        var canvas = UiFactory.CreateCanvas();
        var root = UiFactory.CreateUiObject("Carousel", canvas.Transform);
        // Kept inactive until content, dots and texts are assigned, since the carousel needs them
        // when it starts.
        root.GameObject.SetActive(false);
        var c = root.GameObject.AddComponent<UISdkInterstitial>();
        var content = UiFactory.CreateUiObject("Content", root.Transform);
        c.content = content.Transform;
        c.dot1 = UiFactory.CreateImage(root.Transform, "Dot1", null);
        c.dot2 = UiFactory.CreateImage(root.Transform, "Dot2", null);
        c.dot3 = UiFactory.CreateImage(root.Transform, "Dot3", null);
        c.pop_name = UiFactory.CreateText(root.Transform, "Name", "");
        c.pop_pinglun = UiFactory.CreateText(root.Transform, "Reviews", "");
        // The first text holds a count on purpose, so that the empty review field checked later
        // proves the scene's number is not copied.
        c.pinglunNum = [UiFactory.CreateText(root.Transform, "R0", "(1,234)"), UiFactory.CreateText(root.Transform, "R1", ""), UiFactory.CreateText(root.Transform, "R2", "")];
        root.GameObject.SetActive(true);
        return (c, content.Transform);
    }

    [Fact]
    public void Carousel_cycles_through_three_pages_and_shows_no_review_counts()
    {
        var (c, content) = Carousel();
        EngineLoop.RunFor(1f, 0.05f);
        // Page i rests at x = 892 - 892 * i, which gives 892, 0 and -892. Nothing moves during the
        // first three seconds.
        Assert.Equal((0, 892f), (UISdkInterstitial._index, content.LocalPosition.X));
        Assert.Equal("Hill Climb", c.pop_name!.Value);
        Assert.Equal("", c.pop_pinglun!.Value);

        EngineLoop.RunFor(3f, 0.05f);      // 4 s: slid to page 1 (892 units at 3000/s is 0.3 s)
        Assert.Equal((1, 0f), (UISdkInterstitial._index, content.LocalPosition.X));
        Assert.Equal("Dune Dash", c.pop_name.Value);

        EngineLoop.RunFor(3f, 0.05f);      // 7 s: page 2
        Assert.Equal((2, -892f), (UISdkInterstitial._index, content.LocalPosition.X));
        EngineLoop.RunFor(2.5f, 0.05f);    // past 9 s: back to page 0
        Assert.Equal((0, 892f), (UISdkInterstitial._index, content.LocalPosition.X));
    }

    [Fact]
    public void A_slide_that_has_begun_finishes_with_game_time_stopped()
    {
        var (_, content) = Carousel();
        // The slide begins at 3 s and takes about 0.3 s, so at 3.1 s it is roughly a third of the
        // way when the time scale drops to zero. Reaching x = 0 shows that it runs on unscaled
        // time.
        EngineLoop.RunFor(3.1f, 0.05f);
        Time.TimeScale = 0f;
        EngineLoop.RunFor(1f, 0.05f);
        Assert.Equal(0f, content.LocalPosition.X);
    }

    [Fact]
    public void Carousel_stays_hidden_with_fewer_than_three_games()
    {
        // Two complete games parse without trouble, but the carousel needs three and switches its
        // own object off.
        Catalogue("A\ncom.a\nDa\nB\ncom.b\nDb");
        var go = new GameObject("Carousel");
        go.AddComponent<UISdkInterstitial>();
        EngineLoop.Step();
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Grid_fills_the_slots_it_has_games_for_and_reads_clicks_from_slot_names()
    {
        var opened = new RecordingUrlLauncher();
        UrlOpener.Launcher = opened;
        PublisherSettings.StoreAddress = "https://store.example";
        Catalogue("A\ncom.a\nDa\nB\ncom.b\nDb");
        // The names matter: the grid finds the child texts by "Title" and "Des", and takes the
        // game index from the number at the end of the slot's name.
        var slots = Enumerable.Range(0, 3).Select(i =>
        {
            var slot = UiFactory.CreateUiObject("Slot" + i, null).GameObject;
            UiFactory.CreateText(slot.Transform, "Title", "");
            UiFactory.CreateText(slot.Transform, "Des", "");
            return slot;
        }).ToArray();
        var grid = new GameObject("Grid").AddComponent<UISdkMoreGame>();
        grid.allIconObj = slots;
        EngineLoop.Step();
        Assert.Equal("B", slots[1].Transform.Find("Title")!.GetComponent<Text>()!.Value);
        // Two games for three slots, so the last one is hidden instead of staying empty.
        Assert.False(slots[2].ActiveSelf);

        grid.ClickIconURL(slots[1]);
        // A name without a number gives no index, so the click is ignored and the list below keeps
        // a single address.
        grid.ClickIconURL(new GameObject("Slot"));
        Assert.Equal(["https://store.example/store/apps/details?id=com.b"], opened.Opened.Select(u => u.AbsoluteUri));
    }
}

/// <summary>
/// Drives the quit question with key presses and frames. Back opens it and back again closes it
/// without quitting; the application is asked to quit once Yes is clicked.
/// </summary>
public sealed class QuitScreenTests : GameTest
{
    [Fact]
    public void Back_on_a_screen_with_the_rate_and_more_games_buttons_asks_to_quit_and_back_again_stays()
    {
        new GameObject("Menu").AddComponent<RateMoreGame>();
        var ui = new UiDriver();
        // The menu component has to start before it can react to the back key.
        ui.Frame();
        ui.PressBack();
        ui.Frame();
        Assert.True(ui.IsShown("QuitGame/Panel/Yes"));
        Assert.Null(ui.TryFind("QuitGame/Panel/Rate"));      // no store address: no store buttons

        ui.PressBack();                                        // one Escape, one step: the question closes
        ui.Frame();
        Assert.False(ui.IsShown("QuitGame/Panel/Yes"));
        Assert.False(Application.QuitRequested);

        // Opening the question a second time shows that closing it with back left it usable.
        ui.PressBack();
        ui.Frame();
        ui.Click("QuitGame/Panel/Yes");
        Assert.True(Application.QuitRequested);
    }
}
