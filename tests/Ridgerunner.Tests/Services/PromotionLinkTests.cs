/*
 * Covers two users of promotion links. LinkButton opens its own address on a click and reports to
 * analytics, and DynamicAlsoPlay downloads a document and rewrites the addresses of seven such
 * buttons. Components start in the engine step after they are created, so fields, endpoint and
 * reachability are set before that step. The filler sets Done whether or not it could use the
 * document, which lets failing cases wait on the same flag.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Net;
using Ridgerunner.Engine.Tests.Net;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

public sealed class PromotionLinkTests : ServiceTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty and the
    /// constructor points the static sink at the current one.
    /// </summary>
    private readonly List<AnalyticsEvent> events = new();

    public PromotionLinkTests()
    {
        Z3KAnalyticsHelper.Sink = events.Add;
    }

    /// <summary>
    /// Returns before the button has started. Callers run a step so that it takes up the address
    /// and hides itself if the address is unusable.
    /// </summary>
    private static LinkButton Button(string name, string url, LinkButton.LinkType type = LinkButton.LinkType.Default, int num = 0)
    {
        var canvas = UiFactory.CreateCanvas();
        var b = UiFactory.CreateButton(canvas.Transform, name, name);
        var link = b.GameObject.AddComponent<LinkButton>();
        link.ANDROID_URL = url;
        link.type = type;
        link.num = num;
        return link;
    }

    [Fact]
    public void An_also_play_click_opens_its_address_and_reports_three_events_in_order()
    {
        Prefs.SetInt("Z3K_SESSION_COUNT", 7);
        // The first launch is stored as ticks in text. Three days back gives the "Day" value 3,
        // just as the stored count of 7 gives "Session".
        Prefs.SetString(Z3KHelper.FirstLaunchKey, DateTime.UtcNow.AddDays(-3).Ticks.ToString());
        // The slashes carry backslashes, as in raw JSON text. They have to be gone both from the
        // opened address and from the reported one.
        var link = Button("Promo", "https:\\/\\/games.example\\/hill", LinkButton.LinkType.AlsoPlay, 3);
        EngineLoop.Step();
        link.OnBtnClicked();
        Assert.Equal(["https://games.example/hill"], Opened.Opened.Select(u => u.AbsoluteUri));
        Assert.Equal(
            [new AnalyticsEvent("Cross promotion-3", "Image URL", "https://games.example/hill"),
             new AnalyticsEvent("Cross promotion-3", "Session", "7"),
             new AnalyticsEvent("Cross promotion-3", "Day", "3")],
            events);
    }

    [Theory]
    [InlineData(LinkButton.LinkType.Default)]
    [InlineData(LinkButton.LinkType.YoYo)]
    [InlineData(LinkButton.LinkType.MoreGames)]
    public void A_click_while_offline_shows_the_offline_message_and_sends_nothing(LinkButton.LinkType type)
    {
        var link = Button("Promo", "https://games.example/x", type, 1);
        EngineLoop.Step();
        // Reachability drops after the button has started, so the check has to happen at the
        // click.
        Network.SetReachable(false);
        link.OnBtnClicked();
        Assert.Empty(Opened.Opened);
        Assert.Empty(events);
        Assert.Contains(((RecordingDialogs)NativeDialogs.Service).Shown, d => d.Title == "No Internet connection");
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_button_without_a_web_address_is_hidden(string url)
    {
        var link = Button("Promo", url);
        EngineLoop.Step();
        Assert.False(link.GameObject.ActiveSelf);
        // Assigning URL decides visibility again at once; no engine step is needed.
        link.URL = "https://games.example/ok";
        Assert.True(link.GameObject.ActiveSelf);
    }

    private DynamicAlsoPlay Filler(out LinkButton[] buttons)
    {
        // The seven scene addresses differ by index, so an assertion can tell which button was
        // changed. Slot "one" in a document belongs to index 0 and "seven" to index 6.
        buttons = Enumerable.Range(0, 7).Select(i => Button("B" + i, "https://scene.example/" + i)).ToArray();
        var filler = new GameObject("AlsoPlay").AddComponent<DynamicAlsoPlay>();
        filler.alsoPlayButtons = buttons;
        return filler;
    }

    [Fact]
    public void Only_the_slots_in_the_document_change_their_buttons()
    {
        Answer("/img/ok.jpg", Picture(8, 6));
        // "two" is complete. "five" has a missing picture and a numeric campaign, yet still gets
        // its address and the text "42". "six" has no web address and "seven" has nothing but a
        // click_url, so neither changes its button; that leaves indexes 1 and 4.
        Answer("/promo", 200, "{\"result\": {\"more_games\": {" +
            "\"two\": {\"image_url\": \"" + Url("/img/ok.jpg") + "\", \"click_url\": \"https://games.example/two\", \"campaign\": \"winter\"}," +
            "\"five\": {\"image_url\": \"" + Url("/img/missing.jpg") + "\", \"click_url\": \"https://games.example/five\", \"campaign\": 42}," +
            "\"six\": {\"click_url\": \"file:///bin/sh\", \"campaign\": \"x\"}," +
            "\"seven\": {\"click_url\": \"https://games.example/seven\"}}}}");
        PublisherSettings.AlsoPlayEndpoint = Url("/promo");
        var filler = Filler(out var buttons);
        Assert.True(Pump(() => filler.Done));

        Assert.Equal(["https://scene.example/0", "https://games.example/two", "https://scene.example/2", "https://scene.example/3",
                      "https://games.example/five", "https://scene.example/5", "https://scene.example/6"],
            buttons.Select(b => b.URL));
        Assert.Equal(("winter", "42"), (buttons[1].promoStr, buttons[4].promoStr));
        var image = buttons[1].GetComponent<Image>()!;
        Assert.Equal(8, image.Sprite!.Texture.Width);
        // The button's image takes the size of the loaded picture, 8 by 6.
        Assert.Equal(new System.Numerics.Vector2(8, 6), image.RectTransform.SizeDelta);
        Assert.Empty(Opened.Opened);
    }

    public static TheoryData<string> HostileDocuments => new()
    {
        "not json",
        "[]",
        "{\"result\": []}",
        "{\"result\": {\"more_games\": \"none\"}}",
        "{\"result\": {\"more_games\": {\"one\": {\"click_url\": \"https://x.example\", \"campaign\": \"c\"}", // cut off
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    [InlineData("huge")]
    [InlineData("redirect")]
    public void Hostile_documents_change_no_button(string body)
    {
        // The padded version is well formed and would change the first button, so its size is the
        // only reason to refuse it.
        string valid = "{\"result\": {\"more_games\": {\"one\": {\"click_url\": \"https://x.example\", \"campaign\": \"c\", \"pad\": \"";
        if (body == "huge") Answer("/promo", 200, valid + new string('x', DynamicAlsoPlay.MaxDocumentBytes) + "\"}}}}");
        else if (body == "redirect") Answer("/promo", LoopbackServer.Redirect("file:///etc/passwd"));
        else Answer("/promo", 200, body);
        PublisherSettings.AlsoPlayEndpoint = Url("/promo");
        var filler = Filler(out var buttons);
        Assert.True(Pump(() => filler.Done));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "https://scene.example/" + i), buttons.Select(b => b.URL));
    }

    [Fact]
    public void No_endpoint_or_a_failing_one_logs_its_line_and_changes_nothing()
    {
        var filler = Filler(out _);
        Assert.True(Pump(() => filler.Done));
        Assert.Contains("Error! Error!", Logs.Messages);
        Assert.Empty(Server.Requests);

        // Both halves expect the same line, so the log is emptied to keep the first one from
        // satisfying the second check.
        Logs.Clear();
        Answer("/promo", 500, "down");
        PublisherSettings.AlsoPlayEndpoint = Url("/promo");
        var second = Filler(out var buttons);
        Assert.True(Pump(() => second.Done));
        Assert.Contains("Error! Error!", Logs.Messages);
        Assert.Equal("https://scene.example/0", buttons[0].URL);
    }

    [Fact]
    public void Offline_at_start_nothing_is_fetched()
    {
        Network.SetReachable(false);
        // The endpoint is set and valid, which leaves the missing connection as the reason for the
        // empty request list.
        PublisherSettings.AlsoPlayEndpoint = Url("/promo");
        var filler = Filler(out _);
        EngineLoop.Step(3);
        Assert.True(filler.Done);
        Assert.Empty(Server.Requests);
    }
}
