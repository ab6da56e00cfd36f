/*
 * Checks the promotion panel from the HTTP answer to the finished list of boxes. Panel() creates
 * the loader, which builds the panel and begins a download by itself, so settings and server
 * answers have to be in place before it is called. The downloader turns the document into entries,
 * and the controller makes a box from each entry once it is shown. Pump waits for a condition,
 * while PumpFor lets time pass so that an unwanted request or retry has a chance to appear before
 * the counts are checked.
 */
using System.Text.Json.Nodes;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

public sealed class MoreGamesPanelTests : ServiceTest
{
    /// <summary>
    /// The downloader requests promoUrl followed by "android_" and gameName, so this path matches
    /// only while Configure sets "/promo/" and "ridgerunner". A change there without one here
    /// leaves the prepared answers unused.
    /// </summary>
    private const string DocPath = "/promo/android_ridgerunner";

    /// <summary>
    /// These settings are static and are needed by the download that starts inside Panel(), so call
    /// this first. The test without an address leaves it out on purpose.
    /// </summary>
    private void Configure()
    {
        MoreGamesSettings.promoUrl = Url("/promo/");
        MoreGamesSettings.gameName = "ridgerunner";
    }

    /// <summary>
    /// A JsonNode can have only one parent, so build a new Game for each document instead of
    /// passing the same object twice.
    /// </summary>
    private static string Document(params JsonObject[] games) => new JsonObject
    {
        ["header"] = new JsonObject { ["header-title"] = "More from us" },
        ["games"] = new JsonArray(games.Select(g => (JsonNode)g).ToArray()),
    }.ToJsonString();

    /// <summary>
    /// Arguments left out are written as JSON null rather than dropped, so ordinary documents here
    /// also exercise null fields.
    /// </summary>
    private static JsonObject Game(string name, string? link = null, string? imageLink = null, string? imageData = null) => new()
    {
        ["name"] = name,
        ["description"] = name + " description",
        ["download-link"] = link,
        ["image-link"] = imageLink,
        ["image-data"] = imageData,
    };

    private (MoreGamesPanelController controller, MoreGamesDataDownloader downloader) Panel()
    {
        // The loader has to build its panel while it is being added, because Panel is read before
        // any frame has run.
        var loader = new GameObject("Loader").AddComponent<MoreGamePanelLoader>();
        var controller = loader.Panel!.GetComponent<MoreGamesPanelController>()!;
        // Start-up code runs in these two frames. The downloader is read from the controller after
        // them, and by then the automatic download has been asked for.
        EngineLoop.Step(2);
        return (controller, controller.dataDownloader!);
    }

    [Fact]
    public void Without_an_address_nothing_is_fetched_and_the_panel_never_opens()
    {
        var (controller, downloader) = Panel();
        controller.StartDataDownload();
        controller.Show();
        PumpFor(1f);
        Assert.Equal(0, downloader.Requests);
        Assert.Empty(Server.Requests);
        // The wish to show is remembered in activeShow although the panel stays closed, which is
        // what lets it open later when a document arrives.
        Assert.True(controller.activeShow);
        Assert.False(controller.IsShowPanel());
        Assert.False(MoreGamesSettings.IsConfigured);
    }

    [Fact]
    public void A_failing_server_is_asked_five_times_ten_seconds_apart_then_once_per_later_request()
    {
        Configure();
        Answer(DocPath, 500, "down");
        var (controller, downloader) = Panel();
        Assert.True(Pump(() => downloader.downloadCount == 1));
        // Stops half a second short of the ten second gap, so a retry that came too early would
        // show as a second request.
        PumpFor(9.5f);
        Assert.Single(Requests(DocPath));
        // Four more gaps of ten seconds need about 40 s of engine time, hence the coarse steps and
        // the longer limit on real time.
        Assert.True(Pump(() => downloader.downloadCount == 5, dt: 0.1f, maxRealSeconds: 20f));
        // Longer than one gap, so a sixth automatic attempt would be caught.
        PumpFor(12f);
        Assert.Equal(5, Requests(DocPath).Length);

        // A request made after the automatic attempts have run out gets one try; it does not start
        // a new series of five.
        controller.StartDataDownload();
        Assert.True(Pump(() => downloader.downloadCount == 6));
        PumpFor(12f);
        Assert.Equal(6, Requests(DocPath).Length);
        Assert.False(controller.isSuccessDataDonloaded());
    }

    [Fact]
    public void Show_before_the_document_opens_the_panel_once_it_is_read_and_lays_out_the_list()
    {
        Configure();
        Answer(DocPath, 200, Document(Game("Hill"), Game("Dune"), Game("Ice")));
        var (controller, downloader) = Panel();
        controller.Show();                          // the menu asks at once; the document is still on its way
        Assert.True(Pump(() => controller.isSuccessDataDonloaded()));
        Assert.True(controller.IsShowPanel());
        Assert.Single(Requests(DocPath));

        Assert.Equal(40f, controller.startMinusInit);
        // The content is the 40 unit start offset plus 210 for each box: 40 + 3 * 210 = 670.
        Assert.Equal(40f + 3 * 210f, controller.scrollContent!.GetHeight());
        var ys = controller.gameBoxList.Select(b => b.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray();
        // Each difference is an earlier box minus the next one, so +210 means that the list runs
        // downwards in document order.
        Assert.Equal([210f, 210f], ys.Zip(ys.Skip(1), (a, b) => a - b));
        Assert.Equal(["Hill", "Dune", "Ice"], controller.gameBoxList.Select(b => b.gameName!.Value));
        Assert.Equal("More from us", controller.headerText!.Value);
    }

    [Fact]
    public void The_menu_asking_while_the_automatic_download_runs_starts_no_second_one()
    {
        Configure();
        // The 300 ms delay keeps the first download running while both calls below are made.
        Answer(DocPath, async (r, s, t) => { await Task.Delay(300, t); await Ridgerunner.Engine.Tests.Net.LoopbackServer.Reply(200, Document(Game("Hill")))(r, s, t); });
        var (controller, downloader) = Panel();
        controller.StartDataDownload();
        controller.StartDataDownload();
        Assert.True(Pump(() => controller.isSuccessDataDonloaded()));
        PumpFor(1f);
        Assert.Single(Requests(DocPath));
        Assert.Single(downloader.gameBoxDataList);
    }

    [Fact]
    public void Two_reads_before_the_first_show_append_with_running_ids()
    {
        Configure();
        Answer(DocPath, 200, Document(Game("A"), Game("B"), Game("C")));
        var (controller, downloader) = Panel();
        Assert.True(Pump(() => controller.isSuccessDataDonloaded()));
        // Waiting for the first read matters, as a request made during a running download is
        // ignored. This one adds to the list instead of replacing it, so ids go on from 2 to 3.
        controller.StartDataDownload();
        Assert.True(Pump(() => downloader.gameBoxDataList.Count == 6));
        Assert.Equal([0, 1, 2, 3, 4, 5], downloader.gameBoxDataList.Select(g => g.ID));
        controller.Show();
        Assert.Equal(6, controller.gameBoxList.Count);
    }

    /// <summary>
    /// Bodies delivered whole with status 200 that still give no usable document: wrong root type,
    /// text that ends early, no JSON, wrong types inside, and nesting far beyond the default depth
    /// limit of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<string> HostileDocuments => new()
    {
        "[1, 2, 3]",
        "{\"header\": {\"header-title\": \"x\"}, \"games\": [",
        "not json at all",
        "\"just a string\"",
        "{\"header\": 5, \"games\": {\"name\": \"x\"}}",
        new string('[', 5000) + new string(']', 5000),
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    [InlineData("slow")]
    [InlineData("redirect")]
    [InlineData("cut")]
    public void Hostile_documents_change_nothing(string body)
    {
        Configure();
        // Short enough for the unfinished "slow" answer to time out within the one second pumped
        // below.
        MoreGamesDataDownloader.TimeoutSeconds = 0.5f;
        var valid = Document(Game("Hill", link: "https://games.example/hill"));
        // Three values are names of transport failures rather than bodies. "slow" and "cut" both
        // announce more bytes than they send; "redirect" points to an address that is not on the
        // web.
        switch (body)
        {
            case "slow": Answer(DocPath, LoopbackServer.Hang("HTTP/1.1 200 OK\r\nContent-Length: 500\r\n\r\n{\"header\"")); break;
            case "redirect": Answer(DocPath, LoopbackServer.Redirect("file:///etc/passwd")); break;
            case "cut": Answer(DocPath, LoopbackServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 900\r\n\r\n" + valid[..20])); break;
            default: Answer(DocPath, 200, body); break;
        }
        var (controller, downloader) = Panel();
        Assert.True(Pump(() => Requests(DocPath).Length == 1));
        PumpFor(1f);
        Assert.False(controller.isSuccessDataDonloaded());
        Assert.Empty(downloader.gameBoxDataList);
        controller.Show();
        Assert.False(controller.IsShowPanel());
    }

    [Fact]
    public void A_document_without_header_adds_games_but_does_not_count_as_read_and_wrong_types_read_as_absent()
    {
        Configure();
        // The first entry is kept with null in place of its mistyped fields, the bare 7 is
        // skipped, and "B" is kept, which makes two. Without a header the read does not count as a
        // success.
        Answer(DocPath, 200, "{\"games\": [{\"name\": 12, \"description\": null, \"download-link\": true}, 7, {\"name\": \"B\"}]}");
        var (controller, downloader) = Panel();
        Assert.True(Pump(() => downloader.gameBoxDataList.Count == 2));
        Assert.False(controller.isSuccessDataDonloaded());
        Assert.Null(downloader.gameBoxDataList[0].name);
        Assert.Null(downloader.gameBoxDataList[0].downloadLink);
        Assert.Equal("B", downloader.gameBoxDataList[1].name);
    }

    [Fact]
    public void An_oversized_body_is_refused()
    {
        Configure();
        // The name alone is ten bytes over the limit, as each x is one byte in UTF-8.
        Answer(DocPath, 200, Document(Game(new string('x', MoreGamesDataDownloader.MaxDocumentBytes + 10))));
        var (controller, downloader) = Panel();
        Assert.True(Pump(() => downloader.downloadCount == 1));
        Assert.Empty(downloader.gameBoxDataList);
        Assert.Contains(Logs.Warnings, w => w.Contains("document too large"));
    }

    [Fact]
    public void Pictures_load_in_order_falling_back_from_bad_inline_data_to_the_link_and_past_failures()
    {
        Configure();
        var good = Picture(4, 4);
        Answer("/img/1.jpg", good);
        Answer("/img/huge.jpg", HugeClaimPicture());
        // Sizes tell the sources apart: 6 wide is the inline picture, 4 wide came from the link.
        // "Broken" is valid base64 that yields no picture and has no link to fall back on.
        Answer(DocPath, 200, Document(
            Game("Inline", imageData: Convert.ToBase64String(Picture(6, 6))),
            Game("BadInline", imageData: "***not base64***", imageLink: Url("/img/1.jpg")),
            Game("Missing", imageLink: Url("/img/404.jpg")),
            Game("Huge", imageLink: Url("/img/huge.jpg")),
            Game("NotWeb", imageLink: "file:///etc/passwd"),
            Game("Broken", imageData: Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 1, 2, 3])),
            Game("Last", imageLink: Url("/img/1.jpg"))));
        var (controller, _) = Panel();
        Assert.True(Pump(() => controller.isSuccessDataDonloaded()));
        controller.Show();
        // Pictures load one after another, so once the last box has its texture the earlier ones
        // have been tried too, and the null checks are final.
        Assert.True(Pump(() => controller.gameBoxList[6].gameImage!.Texture is not null));
        Texture2D? Tex(int i) => controller.gameBoxList[i].gameImage!.Texture;
        Assert.Equal(6, Tex(0)!.Width);
        Assert.Equal(4, Tex(1)!.Width);
        Assert.Null(Tex(2));
        Assert.Null(Tex(3));
        Assert.Null(Tex(4));
        Assert.Null(Tex(5));
        // "BadInline" and "Last" share an address and each fetches it; no result is reused.
        Assert.Equal(2, Requests("/img/1.jpg").Length);
    }

    [Fact]
    public void Install_opens_only_web_links_and_only_on_a_click()
    {
        Configure();
        Answer(DocPath, 200, Document(Game("Web", link: "https://games.example/hill"), Game("File", link: "file:///bin/sh"),
            Game("Script", link: "javascript:alert(1)")));
        var (controller, _) = Panel();
        Assert.True(Pump(() => controller.isSuccessDataDonloaded()));
        controller.Show();
        Assert.Empty(Opened.Opened);
        var boxes = controller.gameBoxList;
        Assert.True(boxes[0].installButton!.GameObject.ActiveSelf);
        Assert.False(boxes[1].installButton!.GameObject.ActiveSelf);
        Assert.False(boxes[2].installButton!.GameObject.ActiveSelf);
        boxes[0].installButton!.OnClick.Invoke();
        // Goes round the hidden button by calling with the index of the "File" entry, to show that
        // the link is checked on opening as well.
        GameBox.OpenGameBoxDownloadUrl(1);
        Assert.Equal(["https://games.example/hill"], Opened.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void Back_is_ignored_for_two_seconds_then_hides_and_gives_the_cameras_back()
    {
        Configure();
        Answer(DocPath, 200, Document(Game("Hill")));
        // The camera has to exist before Show, which switches it off; hiding the panel switches it
        // on again.
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        var (controller, _) = Panel();
        Assert.True(Pump(() => controller.isSuccessDataDonloaded()));
        var ui = new UiDriver();
        controller.Show();
        Assert.False(cam.ActiveSelf);
        ui.PressBack();
        ui.Frame();
        Assert.True(controller.IsShowPanel());
        // These frames carry the clock past the two seconds in which back is ignored.
        ui.Frame(130);
        ui.PressBack();
        ui.Frame();
        Assert.False(controller.IsShowPanel());
        Assert.True(cam.ActiveSelf);
    }
}
