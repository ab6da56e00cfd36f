/*
 * Follows push messages from registration to the notice a player sees. PNS registers with the push
 * client, sends the resulting id to the configured endpoint in a GET query, and turns a
 * notification that carries a web link into a PushNotice. The client and the endpoint have to be
 * set before Start() creates the component. Several tests also read the log, as ids, server
 * answers and link queries must stay out of it.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Tests.Net;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

public sealed class PushTests : ServiceTest
{
    private readonly LocalPushClient client = new();

    public PushTests()
    {
        PushClients.Current = client;
    }

    private PNS Start()
    {
        var pns = new GameObject("PNS").AddComponent<PNS>();
        EngineLoop.Step();
        return pns;
    }

    [Theory]
    [InlineData("APA91b:abc", "APA91b%3aabc")]
    [InlineData("a b+c/d&e", "a+b%2bc%2fd%26e")]
    [InlineData("zürich", "z%c3%bcrich")]
    public void Registration_query_escapes_each_value_in_lowercase(string id, string escaped)
    {
        // Spaces become plus signs and other reserved characters become percent codes with
        // lowercase hex digits, unlike Uri.EscapeDataString, which writes uppercase and %20.
        // Letters outside ASCII are escaped by their UTF-8 bytes, so ü gives %c3%bc.
        Assert.Equal("?registration_id=" + escaped + "&app_id=122&app_version=1.1&apns_env=production", PNS.BuildQuery(id));
    }

    [Fact]
    public void Registration_reaches_the_endpoint_and_the_token_and_answer_never_reach_the_log()
    {
        Answer("/android_devices/add", 200, "{\"credentials\": \"secret-credential-42\"}");
        PublisherSettings.PushEndpoint = Url("/android_devices/add");
        var pns = Start();
        // A finished request is not enough: the answer is handled afterwards, and the log is worth
        // checking once the credentials line has been written.
        Assert.True(Pump(() => pns.LastRegistration?.IsDone == true && Logs.Contains("Credentials: ")));

        var request = Assert.Single(Requests("/android_devices/add"));
        Assert.Equal("/android_devices/add" + PNS.BuildQuery(client.RegistrationId), request.Target);
        Assert.Equal("GET", request.Method);
        string token = client.RegistrationId;
        Assert.All(Logs.Messages, m =>
        {
            Assert.DoesNotContain(token, m);
            // Also catches a log line that leaves out just the first six characters of the token.
            Assert.DoesNotContain(token[6..], m);
            Assert.DoesNotContain("secret-credential-42", m);
        });
        Assert.Contains("Registering...", Logs.Messages);
        Assert.Contains("Registration should be done. 1.1 production 122", Logs.Messages);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("refused")]
    [InlineData("plain http elsewhere")]
    [InlineData("unset")]
    public void A_failed_registration_request_is_logged_as_an_error_and_not_retried(string failure)
    {
        Answer("/android_devices/add", 500, "no");
        // Only "status" reaches the test server. The others fail at a closed port, at plain http
        // to a host other than this machine, and at an empty address.
        PublisherSettings.PushEndpoint = failure switch
        {
            "status" => Url("/android_devices/add"),
            "refused" => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/android_devices/add",
            "plain http elsewhere" => "http://push.example/android_devices/add",
            _ => "",
        };
        var pns = Start();
        Assert.True(Pump(() => Logs.Contains("REGERROR: ")));
        PumpFor(1f);
        // One request for "status" and none for the rest; a second would be a retry.
        Assert.True(Requests("/android_devices/add").Length <= 1);
        Assert.All(Logs.Messages, m => Assert.DoesNotContain(client.RegistrationId, m));
    }

    [Fact]
    public void A_failed_registration_with_the_push_client_is_only_logged()
    {
        client.FailWith = "SERVICE_NOT_AVAILABLE";
        Start();
        Assert.Contains("Register Failed: SERVICE_NOT_AVAILABLE", Logs.Messages);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_notification_link_is_offered_once_per_process_and_opened_only_from_the_notice()
    {
        Start();
        client.SendTestNotification("New map!", "https://news.example/map?user=77");
        Assert.Empty(Opened.Opened);
        var notice = Assert.IsType<PushNotice>(PushNotice.Current);
        // The flag is set when the link is offered, before anything is opened, so the second
        // notification is ignored while the first notice still waits.
        Assert.True(Z3KHelper.isURLOpened);

        client.SendTestNotification("Another", "https://news.example/second");
        Assert.Same(notice, PushNotice.Current);

        var ui = new UiDriver();
        ui.Frame();
        ui.Click("PushNotice/Panel/Open");
        ui.Frame();
        Assert.Equal(["https://news.example/map?user=77"], Opened.Opened.Select(u => u.AbsoluteUri));
        Assert.Null(PushNotice.Current);
        Assert.All(Logs.Messages, m => Assert.DoesNotContain("user=77", m));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///home/player/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    public void A_notification_without_a_web_link_offers_nothing_and_keeps_the_flag(string url)
    {
        Start();
        client.SendTestNotification("hi", url);
        Assert.Null(PushNotice.Current);
        // An unusable link must not use up the single offer, or a later notification with a web
        // link would be lost.
        Assert.False(Z3KHelper.isURLOpened);
    }

    [Fact]
    public void A_payload_with_missing_or_bad_fields_is_read_with_defaults()
    {
        var pns = Start();
        // "many" is not a number and reads as 0; the absent message and link read as empty text.
        client.Deliver(new Dictionary<string, string> { ["badge"] = "many" });
        Assert.Contains("Badge: 0 URL: ", Logs.Messages);
        Assert.Equal("", pns.message);
        Assert.Null(PushNotice.Current);
    }

    [Fact]
    public void Escape_closes_the_notice_without_opening_anything()
    {
        Start();
        client.SendTestNotification("x", "https://news.example/");
        var ui = new UiDriver();
        ui.Frame();
        ui.PressBack();
        ui.Frame();
        Assert.Null(PushNotice.Current);
        Assert.Empty(Opened.Opened);
    }

    [Fact]
    public void Destroying_the_component_detaches_its_handlers()
    {
        var pns = Start();
        EngineObject.Destroy(pns.GameObject);
        // Lets the destruction take effect before the late message. The client outlives the
        // component, so a handler left attached would still create a notice.
        EngineLoop.Step();
        client.SendTestNotification("late", "https://news.example/");
        Assert.Null(PushNotice.Current);
    }
}
