/*
 * Runs the boot scene against a loopback web server and checks which tunable values reach the
 * preference store. A download test registers answers on the server, calls Boot, which loads the
 * scene and ticks the engine until DownloadFinished, and then compares Z3KDynamicConstants, Prefs
 * keys, the requested paths and the logs. The first document is applied field by field in a fixed
 * order and names the address of the second, which carries the car costs and reward tables, so
 * many tests place a fault and check what was stored before it. The single-value tests skip scene
 * and server and hand parsed JSON straight to StoreFirstDocument. Engine, network and analytics
 * hooks are static, so Wire has to run before Boot and again after EngineLoop.Reset.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Net;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

public sealed class RemoteConfigTests : CoreTestBase
{
    private readonly LoopbackServer server = new();
    private readonly List<AnalyticsEvent> events = new();

    public RemoteConfigTests()
    {
        // Static, so it outlives this instance; Dispose puts it back to false for the tests that
        // follow.
        EngineLoop.RethrowExceptions = true;
        Wire();
    }

    /// <summary>The test's clock, server and event sink, set again after a reset that stands for a new process.</summary>
    private void Wire()
    {
        DeviceFacts.Clock = () => new DateTime(2024, 5, 17, 12, 0, 0, DateTimeKind.Utc);
        Network.SetReachable(true);
        LoadDynamicData.RemoteConfigUrl = server.Url("/config");
        // Well under the 20 seconds Boot waits, so a request that hangs ends by the loader's own
        // timeout and not by Boot's assertion.
        LoadDynamicData.TimeoutSeconds = 5f;
        // The sink appends to a list owned by the test instance, so events from before an engine
        // reset stay in it until the test clears them.
        Z3KAnalyticsHelper.Sink = events.Add;
    }

    public override void Dispose()
    {
        server.Dispose();
        EngineLoop.RethrowExceptions = false;
        base.Dispose();
    }

    // ---- documents ----

    private static JsonObject FirstDoc(string secondUrl) => new()
    {
        ["result"] = new JsonObject
        {
            ["interstitial_timer"] = 45,
            ["extras"] = new JsonObject
            {
                ["career_wins_to_unlock_qr"] = "10",
                ["ingame_banner"] = 0,
                ["latest_version"] = "1.7",
                ["dailyreward_base"] = " 800 ",
                ["dailyreward_daily_addition"] = 300,
                ["grace_plays"] = "5",
                ["store_order"] = new JsonObject { ["coins_small"] = 2, ["coins_big"] = 1 },
                ["level_dynamic_data_url"] = " " + secondUrl + " ",
            },
        },
    };

    /// <summary>
    /// One reward row, ordered as coins for first, second and third place.
    /// </summary>
    private static JsonArray Row(int first, int second, int third) => new(first, second, third);

    /// <summary>
    /// Builds tables whose numbers tell row and place apart, so a swapped column or a row shifted
    /// by one fails the comparison. For example career_race_7 is [2007, 1007, 7] and qr_ml_12 is
    /// [2012, 212, 12].
    /// </summary>
    private static JsonObject SecondDoc()
    {
        var economy = new JsonObject();
        // Gives 0, 1000, 2000 up to 5000. From the second car on these differ from the built-in
        // costs, so a test can tell stored values from defaults.
        for (int n = 1; n <= 6; n++) economy["car_" + n + "_coin_cost"] = (n - 1) * 1000;
        var rewards = new JsonObject();
        for (int n = 1; n <= 50; n++) rewards["career_race_" + n] = Row(2000 + n, 1000 + n, n);
        // The row counts 8, 12 and 11 equal the lengths of the built-in quick race tables. The
        // base number gives first place base1 * 10 + n and second place base1 + n.
        foreach (var (prefix, count, base1) in new[] { ("qr_bl_", 8, 100), ("qr_ml_", 12, 200), ("qr_pl_", 11, 300) })
            for (int n = 1; n <= count; n++) rewards[prefix + n] = Row(base1 * 10 + n, base1 + n, n);
        return new JsonObject { ["cars_economy"] = economy, ["level_coin_rewards"] = rewards };
    }

    /// <summary>
    /// Returns the live node inside the document, not a copy, so changes made through it alter what
    /// the server sends later. It needs a document that still has both levels.
    /// </summary>
    private static JsonObject Extras(JsonObject first) => first["result"]!["extras"]!.AsObject();

    // ---- running the boot scene ----

    private LoadDynamicData Boot()
    {
        // The boot scene goes on to load the intro, so that name must be registered first; a bare
        // object is enough for these tests.
        SceneManager.Register(LoadDynamicData.IntroScene, _ => new GameObject("intro"));
        BootScene.Register();
        SceneManager.LoadScene(BootScene.Name);
        var boot = EngineObject.FindObjectOfType<LoadDynamicData>()!;
        var clock = Stopwatch.StartNew();
        // Ticks drive the download while the server answers in real time, so the limit is taken
        // from a wall clock and not from the 1/60 second steps. The short sleep leaves the server
        // room to respond.
        while (!boot.DownloadFinished && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            EngineLoop.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        // Without this check a stuck download would show up later as a puzzling wrong value in the
        // calling test.
        Assert.True(boot.DownloadFinished, "the download did not end");
        return boot;
    }

    /// <summary>
    /// Preference keys sampled from both documents, early and late fields alike. It is not the full
    /// set: the second place tables, for instance, are left out.
    /// </summary>
    private static readonly string[] ConstantKeys =
    {
        "InterstitialTimerSeconds", "CareerWinsToUnlockQR", "InGameBannerEnabled", "LatestAppVersion", "BaseDR",
        "DRIncrement", "GRACEPLAYS", "StoreOrderJSON", "CarCoinCosts", "CareerRewardCoins1stPlace",
        "QRBLRewardCoins1stPlace", "QRPLRewardCoins3rdPlace",
    };

    /// <summary>
    /// Looks at keys and not at values, because a getter answers with its built-in default when
    /// nothing is stored, and a stored value equal to that default would go unnoticed.
    /// </summary>
    private static void AssertNothingStored() =>
        Assert.All(ConstantKeys, key => Assert.False(Prefs.HasKey(key), key + " was stored"));

    // ---- whole downloads ----

    [Fact]
    public void Good_documents_are_stored_into_the_constants()
    {
        // The port is known only at run time, so the second address is written into the first
        // document here.
        server.Answer("/config", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", SecondDoc());

        Boot();

        Assert.Equal(45, Z3KDynamicConstants.InterstitialTimerSeconds);
        Assert.Equal(10, Z3KDynamicConstants.CareerWinsToUnlockQR);
        Assert.False(Z3KDynamicConstants.InGameBannerEnabled);
        Assert.Equal(1.7f, Z3KHelper.LatestAppVersion);
        // The three come in different shapes: " 800 " as padded text, 300 as a number and "5" as
        // plain text. Each has to end up as the same kind of integer.
        Assert.Equal((800, 300, 5), (Z3KDynamicConstants.BaseDR, Z3KDynamicConstants.DRIncrement, Z3KDynamicConstants.GRACEPLAYS));
        // Compared as a dictionary, so neither the spacing nor the key order of the stored text
        // matters.
        Assert.Equal(new Dictionary<string, int> { ["coins_small"] = 2, ["coins_big"] = 1 },
                     JsonSerializer.Deserialize<Dictionary<string, int>>(Z3KDynamicConstants.StoreOrderJSON));
        Assert.Equal(new[] { 0, 1000, 2000, 3000, 4000, 5000 }, Z3KDynamicConstants.CarCoinCosts);
        Assert.Equal(Enumerable.Range(1, 50).Select(n => 2000 + n), Z3KDynamicConstants.CareerRewardCoins1stPlace);
        Assert.Equal(Enumerable.Range(1, 50).Select(n => 1000 + n), Z3KDynamicConstants.CareerRewardCoins2ndPlace);
        Assert.Equal(Enumerable.Range(1, 50), Z3KDynamicConstants.CareerRewardCoins3rdPlace);
        Assert.Equal(Enumerable.Range(1, 8).Select(n => 1000 + n), Z3KDynamicConstants.QRBLRewardCoins1stPlace);
        Assert.Equal(Enumerable.Range(1, 12).Select(n => 200 + n), Z3KDynamicConstants.QRMLRewardCoins2ndPlace);
        Assert.Equal(Enumerable.Range(1, 11), Z3KDynamicConstants.QRPLRewardCoins3rdPlace);
        // Proves one request for each document, in this order. The address had a blank on both
        // sides in the first document, so it must have been trimmed before use.
        Assert.Equal(new[] { "/config", "/levels" }, server.Paths);
        Assert.Contains("GP is: 5", Logs.Messages);
        Assert.Contains("The URL is" + server.Url("/levels"), Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.StartsWith("JSON Loaded: {", StringComparison.Ordinal));
    }

    /// <summary>
    /// Required values are read in sequence and the first one missing ends the run. Fields ahead of
    /// dailyreward_base are already stored by then and are not rolled back.
    /// </summary>
    [Fact]
    public void A_missing_required_value_stops_there_and_keeps_what_came_before()
    {
        var first = FirstDoc(server.Url("/levels"));
        Extras(first).Remove("dailyreward_base");
        server.Answer("/config", first);
        server.Answer("/levels", SecondDoc());
        // Any value other than the 300 in the document will do; finding 111 afterwards shows that
        // the field after the fault was not written.
        Z3KDynamicConstants.DRIncrement = 111;

        Boot();

        Assert.Equal((45, 10, false, 1.7f), (Z3KDynamicConstants.InterstitialTimerSeconds, Z3KDynamicConstants.CareerWinsToUnlockQR,
                                             Z3KDynamicConstants.InGameBannerEnabled, Z3KHelper.LatestAppVersion));
        Assert.False(Prefs.HasKey("BaseDR"));
        Assert.Equal(111, Z3KDynamicConstants.DRIncrement);
        Assert.False(Prefs.HasKey("GRACEPLAYS"));
        Assert.False(Prefs.HasKey("StoreOrderJSON"));
        // A first document that fails part way also prevents the second request, although its
        // address was present and good.
        Assert.Equal(new[] { "/config" }, server.Paths);
        Assert.Contains(Logs.Errors, m => m.Contains("dailyreward_base", StringComparison.Ordinal));
    }

    /// <summary>
    /// A table is written once all its rows have been read, so a fault in row 37 leaves no
    /// half-filled table with the 36 good rows before it.
    /// </summary>
    [Theory]
    [InlineData("two values")]
    [InlineData("a word")]
    [InlineData("not a row")]
    public void A_bad_career_row_keeps_every_table_from_its_own_on(string fault)
    {
        var second = SecondDoc();
        var rewards = second["level_coin_rewards"]!.AsObject();
        // Yields [1, 2] with a place missing, an array with text in the second place, or the bare
        // number 37 where an array is expected.
        rewards["career_race_37"] = fault switch
        {
            "two values" => Row(1, 2, 3).Let(r => r.RemoveAt(2)),
            "a word" => new JsonArray(1, "lots", 3),
            _ => JsonValue.Create(37),
        };
        server.Answer("/config", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", second);

        Boot();

        // The car costs come before the reward tables in the processing order, so they are stored
        // in spite of the bad row.
        Assert.Equal(new[] { 0, 1000, 2000, 3000, 4000, 5000 }, Z3KDynamicConstants.CarCoinCosts);
        Assert.False(Prefs.HasKey("CareerRewardCoins1stPlace"));
        // This is the built-in first prize; the document would have given 2001.
        Assert.Equal(500, Z3KDynamicConstants.CareerRewardCoins1stPlace[0]);
        Assert.False(Prefs.HasKey("QRBLRewardCoins1stPlace"));
        Assert.Contains(Logs.Errors, m => m.Contains("career_race_37", StringComparison.Ordinal));
    }

    /// <summary>
    /// No answer is registered for the path, and the server replies with 404 in that case. That is
    /// logged as a warning, unlike malformed content, which is logged as an error.
    /// </summary>
    [Fact]
    public void A_missing_first_document_changes_nothing()
    {
        Boot();

        AssertNothingStored();
        Assert.Equal(new[] { "/config" }, server.Paths);
        Assert.Contains(Logs.Warnings, m => m.Contains("HTTP 404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_second_document_keeps_the_first_documents_values()
    {
        server.Answer("/config", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", 500, "{}");

        Boot();

        Assert.Equal(800, Z3KDynamicConstants.BaseDR);
        Assert.False(Prefs.HasKey("CarCoinCosts"));
        // The built-in cost of the third car. The usual second document would have set it to 2000.
        Assert.Equal(15000, Z3KDynamicConstants.CarCoinCosts[2]);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_changes_nothing()
    {
        // Shortened from the 5 seconds set in Wire so the test ends quickly; it must be set before
        // Boot starts the request.
        LoadDynamicData.TimeoutSeconds = 0.3f;
        server.Answer("/config", LoopbackServer.Hang());

        Boot();

        AssertNothingStored();
        Assert.Contains(Logs.Warnings, m => m.Contains("timeout", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bodies are cut-off JSON, a web page, nothing at all, valid JSON whose root is an array,
    /// and an object that names grace_plays twice. They arrive with status 200, so the content
    /// alone has to cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("{\"result\": {\"extras\": ")]
    [InlineData("<html>busy</html>")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"result\": {\"extras\": {\"grace_plays\": 1, \"grace_plays\": 2}}}")]
    public void A_first_document_that_is_not_the_expected_json_changes_nothing(string body)
    {
        server.Answer("/config", 200, body);

        Boot();

        AssertNothingStored();
        Assert.NotEmpty(Logs.Errors);
    }

    /// <summary>
    /// The first document is complete and good, so its values stay. The fault in the second affects
    /// the tables alone.
    /// </summary>
    [Fact]
    public void A_second_document_that_is_not_json_keeps_the_tables()
    {
        server.Answer("/config", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", 200, "{\"cars_economy\": {");

        Boot();

        Assert.Equal(5, Z3KDynamicConstants.GRACEPLAYS);
        Assert.False(Prefs.HasKey("CarCoinCosts"));
        Assert.Contains(Logs.Errors, m => m.Contains("second document is not valid JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// The address must be absolute and use http or https. A relative one such as "levels.json" is
    /// refused here, while a redirect target may be relative. Refusal is a warning and leaves the
    /// first document's values stored.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/levels")]
    [InlineData("javascript:alert(1)")]
    [InlineData("levels.json")]
    [InlineData("")]
    public void A_second_address_that_is_not_a_web_address_is_not_followed(string address)
    {
        server.Answer("/config", FirstDoc(address));

        Boot();

        Assert.Equal(new[] { "/config" }, server.Paths);
        Assert.Equal(5, Z3KDynamicConstants.GRACEPLAYS);
        Assert.False(Prefs.HasKey("CarCoinCosts"));
        Assert.Contains(Logs.Warnings, m => m.Contains("not an http or https address", StringComparison.Ordinal));
    }

    /// <summary>
    /// Blank text counts as no address. The server still has a good answer ready, so an empty path
    /// list shows that no request was made, not that one failed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Without_an_address_nothing_is_fetched(string address)
    {
        LoadDynamicData.RemoteConfigUrl = address;
        server.Answer("/config", FirstDoc(server.Url("/levels")));

        Boot();

        Assert.Empty(server.Paths);
        AssertNothingStored();
    }

    [Fact]
    public void Offline_nothing_is_fetched()
    {
        // Overrides the reachable state that Wire set in the constructor.
        Network.SetReachable(false);
        server.Answer("/config", FirstDoc(server.Url("/levels")));

        Boot();

        Assert.Empty(server.Paths);
        AssertNothingStored();
    }

    [Fact]
    public void The_first_run_marks_a_new_user_and_later_runs_an_updated_one()
    {
        // Keeps the download out of the way, since the user marking has to work without a network.
        Network.SetReachable(false);
        // The clock is fixed in Wire, so both runs report this same date.
        var date = Z3KHelper.GetCurrentDate();

        Boot();

        Assert.Equal(new[] { new AnalyticsEvent("New Users"), new AnalyticsEvent("Install Date", "NEW USER", date, 1) }, events);
        // These stored flags survive the engine reset below, and that is how the second boot
        // differs from the first.
        Assert.Equal((1, 1), (Prefs.GetInt("YouAreOld"), Prefs.GetInt("UnlockOlderCar")));
        Assert.Contains("NEW USER", Logs.Messages);

        events.Clear();
        // The reset calls for Wire again, and Wire turns the network back on, so it has to be
        // switched off once more before booting. The order of these calls matters.
        EngineLoop.Reset();
        Wire();
        Network.SetReachable(false);
        Boot();

        Assert.Equal(new[] { new AnalyticsEvent("Install Date", "Updated User", date, 1) }, events);
    }

    [Fact]
    public void The_boot_object_stays_while_the_intro_loads()
    {
        var boot = Boot();
        // Gives the scene change a few more frames to complete, because Boot returns as soon as
        // the download ends. Afterwards the boot scene is gone but its object is still alive.
        EngineLoop.Step(3);

        Assert.NotNull(SceneManager.GetSceneByName(LoadDynamicData.IntroScene));
        Assert.Null(SceneManager.GetSceneByName(BootScene.Name));
        Assert.True(boot.IsAlive);
    }

    // ---- redirects ----

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/elsewhere")]
    [InlineData("gopher://127.0.0.1:{port}/elsewhere")]
    [InlineData("ws://127.0.0.1:{port}/elsewhere")]
    [InlineData("file:///etc/hostname")]
    [InlineData("data:application/json,{}")]
    [InlineData("unknown-scheme://127.0.0.1:{port}/elsewhere")]
    public void A_redirect_away_from_the_web_is_not_followed_and_nothing_is_stored(string location)
    {
        // A full set of good documents waits behind the redirect. If a foreign scheme were treated
        // as http, the extra path and the stored values would give it away.
        server.Answer("/elsewhere", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", SecondDoc());
        // Attribute arguments must be constants, so the port is filled in here. The file and data
        // addresses contain no placeholder and pass through unchanged.
        server.Answer("/config", LoopbackServer.Redirect(location.Replace("{port}", server.Port.ToString(), StringComparison.Ordinal)));

        Boot();

        Assert.Equal(new[] { "/config" }, server.Paths);
        AssertNothingStored();
        Assert.Contains(Logs.Warnings, m => m.Contains("redirect refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers three forms of redirect target: a full address, a path from the root, and a name
    /// relative to the current path, where "levels-2" seen from "/levels" becomes "/levels-2". Both
    /// documents may be redirected, and the first one twice in a row.
    /// </summary>
    [Fact]
    public void Redirects_between_web_addresses_are_followed()
    {
        server.Answer("/config", LoopbackServer.Redirect(server.Url("/moved")));
        server.Answer("/moved", LoopbackServer.Redirect("/config-2"));
        server.Answer("/config-2", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", LoopbackServer.Redirect("levels-2"));
        server.Answer("/levels-2", SecondDoc());

        Boot();

        Assert.Equal(new[] { "/config", "/moved", "/config-2", "/levels", "/levels-2" }, server.Paths);
        Assert.Equal(5, Z3KDynamicConstants.GRACEPLAYS);
        Assert.Equal(new[] { 0, 1000, 2000, 3000, 4000, 5000 }, Z3KDynamicConstants.CarCoinCosts);
    }

    // ---- text that does not decode ----

    private const string Lone = "LONE-SURROGATE";

    /// <summary>The document's text with every <see cref="Lone"/> turned into a lone surrogate escape, which no reader can decode.</summary>
    private static string WithLoneSurrogates(JsonNode doc) =>
        doc.ToJsonString().Replace(Lone, "a\\ud800b", StringComparison.Ordinal);

    /// <summary>
    /// The last entry is no key in the document; the test turns it into an unknown field whose name
    /// and value are both undecodable.
    /// </summary>
    public static TheoryData<string> OptionalFields => new() { "interstitial_timer", "career_wins_to_unlock_qr", "ingame_banner", "latest_version", "store_order", "a name nobody reads" };

    /// <summary>
    /// Unreadable text in an optional field costs that one field. Later fields and the second
    /// document are still applied, and no error is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionalFields))]
    public void A_lone_surrogate_in_an_optional_field_skips_that_field_and_applies_the_rest(string field)
    {
        // The document sends 0, so the flag stays true just in the case where the banner field is
        // skipped.
        Z3KDynamicConstants.InGameBannerEnabled = true;
        var first = FirstDoc(server.Url("/levels"));
        switch (field)
        {
            // The timer sits directly under "result", while the other fields sit in "extras".
            case "interstitial_timer": first["result"]!["interstitial_timer"] = Lone; break;
            // Here the bad text is a key inside the object, so the whole order is dropped,
            // including the readable coins_small entry.
            case "store_order": Extras(first)["store_order"] = new JsonObject { ["coins_small"] = 2, [Lone] = 1 }; break;
            case "a name nobody reads": Extras(first)[Lone] = Lone; break;
            default: Extras(first)[field] = Lone; break;
        }
        server.Answer("/config", 200, WithLoneSurrogates(first));
        server.Answer("/levels", SecondDoc());

        Boot();

        // The skipped field falls back to its built-in value: 60 seconds here, then 15 wins,
        // banner on and version 1 in the lines below.
        Assert.Equal(field == "interstitial_timer" ? 60 : 45, Z3KDynamicConstants.InterstitialTimerSeconds);
        Assert.Equal(field == "career_wins_to_unlock_qr" ? 15 : 10, Z3KDynamicConstants.CareerWinsToUnlockQR);
        Assert.Equal(field == "ingame_banner", Z3KDynamicConstants.InGameBannerEnabled);
        Assert.Equal(field == "latest_version" ? 1f : 1.7f, Z3KHelper.LatestAppVersion);
        Assert.Equal(field != "store_order", Prefs.HasKey("StoreOrderJSON"));
        Assert.Equal((800, 300, 5), (Z3KDynamicConstants.BaseDR, Z3KDynamicConstants.DRIncrement, Z3KDynamicConstants.GRACEPLAYS));
        Assert.Equal(new[] { 0, 1000, 2000, 3000, 4000, 5000 }, Z3KDynamicConstants.CarCoinCosts);
        Assert.Equal(Enumerable.Range(1, 11), Z3KDynamicConstants.QRPLRewardCoins3rdPlace);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Unlike an optional field, an undecodable required value stops the run. BaseDR is read first,
    /// so it is stored when the fault lies in one of the two fields after it.
    /// </summary>
    [Theory]
    [InlineData("dailyreward_base")]
    [InlineData("dailyreward_daily_addition")]
    [InlineData("grace_plays")]
    public void A_lone_surrogate_in_a_required_value_ends_the_download_there_like_any_bad_value(string field)
    {
        var first = FirstDoc(server.Url("/levels"));
        Extras(first)[field] = Lone;
        server.Answer("/config", 200, WithLoneSurrogates(first));
        server.Answer("/levels", SecondDoc());

        Boot();

        Assert.Equal(45, Z3KDynamicConstants.InterstitialTimerSeconds);
        Assert.Equal(field != "dailyreward_base", Prefs.HasKey("BaseDR"));
        Assert.False(Prefs.HasKey("GRACEPLAYS"));
        Assert.False(Prefs.HasKey("StoreOrderJSON"));
        Assert.Equal(new[] { "/config" }, server.Paths);
        Assert.Contains(Logs.Errors, m => m.Contains(field, StringComparison.Ordinal) && m.Contains("not readable text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lone_surrogate_in_the_second_address_is_not_followed()
    {
        var first = FirstDoc(server.Url("/levels"));
        // The start of the address is valid and points to this server, so a reader that cut off or
        // replaced the bad character could still have sent a request.
        Extras(first)["level_dynamic_data_url"] = server.Url("/levels") + Lone;
        server.Answer("/config", 200, WithLoneSurrogates(first));

        Boot();

        Assert.Equal(new[] { "/config" }, server.Paths);
        Assert.Equal(5, Z3KDynamicConstants.GRACEPLAYS);
    }

    /// <summary>
    /// Tables are handled in the order car costs, career, then the quick race leagues. A fault in
    /// qr_ml_12 therefore leaves the car costs and career tables stored, while the eleven good rows
    /// before it do not save the ML tables.
    /// </summary>
    [Theory]
    [InlineData("cars_economy", "car_3_coin_cost")]
    [InlineData("level_coin_rewards", "career_race_5")]
    [InlineData("level_coin_rewards", "qr_ml_12")]
    public void A_lone_surrogate_in_the_second_document_keeps_every_table_from_its_own_on(string table, string key)
    {
        var second = SecondDoc();
        // A car cost is a single value, whereas a reward row is an array, so the bad text goes in
        // the second place there.
        second[table]![key] = table == "cars_economy" ? Lone : new JsonArray(1, Lone, 3);
        server.Answer("/config", FirstDoc(server.Url("/levels")));
        server.Answer("/levels", 200, WithLoneSurrogates(second));

        Boot();

        Assert.Equal(key != "car_3_coin_cost", Prefs.HasKey("CarCoinCosts"));
        Assert.Equal(key == "qr_ml_12", Prefs.HasKey("CareerRewardCoins1stPlace"));
        Assert.False(Prefs.HasKey("QRMLRewardCoins1stPlace"));
        Assert.Contains(Logs.Errors, m => m.Contains(key, StringComparison.Ordinal));
    }

    // ---- single values of the first document ----

    private static JsonElement Json(JsonNode node) => JsonDocument.Parse(node.ToJsonString()).RootElement;

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData("1", true)]
    [InlineData(1, true)]
    [InlineData("yes", false)]
    public void The_banner_flag_is_on_only_for_one(object value, bool stored)
    {
        // Starts from the opposite of the expected result, so the test passes only if the field is
        // really written.
        Z3KDynamicConstants.InGameBannerEnabled = !stored;
        // StoreFirstDocument makes no request itself and still returns true with an empty second
        // address, so these tests need no server answer.
        var first = FirstDoc("");
        Extras(first)["ingame_banner"] = JsonValue.Create(value);

        Assert.True(LoadDynamicData.StoreFirstDocument(Json(first), out _));
        Assert.Equal(stored, Z3KDynamicConstants.InGameBannerEnabled);
    }

    /// <summary>
    /// A null argument means the key is removed, not that it holds a JSON null. Missing, empty and
    /// non-numeric values leave the built-in 15, while " 7 " is trimmed and read as 7.
    /// </summary>
    [Theory]
    [InlineData(null, 15)]
    [InlineData("", 15)]
    [InlineData(" 7 ", 7)]
    [InlineData("many", 15)]
    public void Career_wins_are_only_taken_from_a_value_that_is_there(string? value, int stored)
    {
        var first = FirstDoc("");
        if (value is null) Extras(first).Remove("career_wins_to_unlock_qr");
        else Extras(first)["career_wins_to_unlock_qr"] = value;

        Assert.True(LoadDynamicData.StoreFirstDocument(Json(first), out _));
        Assert.Equal(stored, Z3KDynamicConstants.CareerWinsToUnlockQR);
    }

    [Theory]
    [InlineData("soon")]
    [InlineData("4.5")]
    [InlineData("")]
    public void An_interstitial_timer_that_is_no_integer_is_skipped_without_stopping(string value)
    {
        var first = FirstDoc("");
        // Steps up from "extras" to "result", where the timer lives.
        Extras(first).Parent!["interstitial_timer"] = value;

        Assert.True(LoadDynamicData.StoreFirstDocument(Json(first), out _));
        Assert.False(Prefs.HasKey("InterstitialTimerSeconds"));
        Assert.Equal(5, Z3KDynamicConstants.GRACEPLAYS);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("1.25", 1.25f)]
    [InlineData(2, 2f)]
    [InlineData("1,5", 1f)]
    [InlineData("latest", 1f)]
    public void The_latest_version_reads_as_a_decimal_number_whatever_the_culture(object value, float stored)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German uses the comma as decimal sign and the dot for grouping, so culture-dependent
        // parsing would read "1.25" as 125 and accept "1,5" as 1.5. The expected 1 for "1,5" is
        // the default, meaning the value was skipped.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var first = FirstDoc("");
            Extras(first)["latest_version"] = JsonValue.Create(value);

            Assert.True(LoadDynamicData.StoreFirstDocument(Json(first), out _));
            Assert.Equal(stored, Z3KHelper.LatestAppVersion);
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    /// <summary>
    /// "3.0" is not taken as an integer, empty text is not zero, and 99999999999 exceeds the int
    /// maximum of 2147483647. The result is false, but BaseDR, read before both keys, stays stored.
    /// </summary>
    [Theory]
    [InlineData("dailyreward_daily_addition", "3.0")]
    [InlineData("grace_plays", "")]
    [InlineData("grace_plays", "99999999999")]
    public void A_required_value_that_is_no_integer_stops_the_first_document(string key, string value)
    {
        var first = FirstDoc("");
        Extras(first)[key] = value;

        Assert.False(LoadDynamicData.StoreFirstDocument(Json(first), out _));
        Assert.Equal(800, Z3KDynamicConstants.BaseDR);
        Assert.False(Prefs.HasKey("StoreOrderJSON"));
    }

    [Fact]
    public void A_store_order_that_is_not_an_object_keeps_the_stored_order()
    {
        // Stored beforehand so that an overwrite with the bad text, or a fall back to the shipped
        // order, would be noticed.
        Z3KDynamicConstants.StoreOrderJSON = "{\"coins_small\":1}";
        var first = FirstDoc("");
        Extras(first)["store_order"] = "coins first";

        Assert.True(LoadDynamicData.StoreFirstDocument(Json(first), out _));
        Assert.Equal("{\"coins_small\":1}", Z3KDynamicConstants.StoreOrderJSON);
    }
}

internal static class JsonTestExtensions
{
    /// <summary>
    /// Runs the change on the value and returns that same value, so a void call such as RemoveAt
    /// fits inside a switch arm. It relies on a reference type: for a struct the change would be
    /// made to a copy.
    /// </summary>
    public static T Let<T>(this T value, Action<T> change)
    {
        change(value);
        return value;
    }
}
