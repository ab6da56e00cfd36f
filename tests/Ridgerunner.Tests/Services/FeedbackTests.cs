using Ridgerunner.Engine;
using Ridgerunner.Engine.Net;
using Ridgerunner.Engine.Tests.Net;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Services;

namespace Ridgerunner.Tests.Services;

public sealed class FeedbackTests : ServiceTest
{
    private readonly UiDriver ui = new();
    private RecordingDialogs Dialogs => (RecordingDialogs)NativeDialogs.Service;

    private FeedbackScript Open()
    {
        var canvas = UiFactory.CreateCanvas();
        var script = FeedbackScreen.Build(canvas.Transform);
        script.GameObject.SetActive(true);
        ui.Frame();
        return script;
    }

    [Theory]
    [InlineData(" SELECT ", "Boy", "None", "M")]
    [InlineData("18-24", "Girl", "18-24", "F")]
    [InlineData("select", "TOMBOY", "None", "M")]
    [InlineData("35-44", "select", "35-44", "X")]
    public void Age_and_gender_fields_follow_the_options(string age, string gender, string ageField, string genderField)
    {
        var fields = FeedbackScript.BuildFields("g", "t", age, gender, "d");
        Assert.Equal(["game_id", "feedback", "age_group", "gender", "v", "device"], fields.Select(f => f.Key));
        Assert.Equal((ageField, genderField), (fields[2].Value, fields[3].Value));
    }

    [Fact]
    public void Blank_text_keeps_send_disabled()
    {
        Open();
        ui.Type("Form/Text", "   ");
        ui.Frame();
        Assert.False(ui.Get<Button>("Form/Send").Interactable);
        ui.Type("Form/Text", "x");
        ui.Frame();
        Assert.True(ui.Get<Button>("Form/Send").Interactable);
    }

    [Fact]
    public void A_successful_post_sends_the_fields_in_order_then_hides_the_form_and_clears_everything()
    {
        Answer("/feedback/submit", 200, "thanks");
        PublisherSettings.FeedbackEndpoint = Url("/feedback/submit");
        var script = Open();
        script.feedbackText!.Text = "Brakes & gears: great!";
        script.ddlAge!.Value = 3;
        script.ddlGender!.Value = 1;
        script.feedback();
        Assert.Equal("Please wait...", Dialogs.OpenProgress?.Message);
        Assert.True(Pump(() => script.Pending is null));

        var request = Assert.Single(Requests("/feedback/submit"));
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        Assert.Equal("game_id=ridgerunner_android&feedback=Brakes+%26+gears%3A+great%21&age_group=18-24&gender=M&v=1.1&device=" +
                     Uri.EscapeDataString(FeedbackScript.DeviceModel).Replace("%20", "+"), request.BodyText);
        Assert.Null(Dialogs.OpenProgress);
        Assert.Contains(Dialogs.Shown, d => d.Kind == NativeDialogKind.Alert && d.Message == "Feedback submitted successfully.");
        Assert.False(script.feedbackParent!.ActiveSelf);
        Assert.Equal(("", 0, 0), (script.feedbackText.Text, script.ddlAge.Value, script.ddlGender.Value));
        Assert.Contains("WWW Ok!: thanks", Logs.Messages);
        Assert.DoesNotContain(Environment.MachineName, request.BodyText);
    }

    public static TheoryData<string> Failures => new() { "status", "refused", "unset" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_post_shows_the_error_and_keeps_the_text(string failure)
    {
        Answer("/feedback/submit", 500, "broken");
        PublisherSettings.FeedbackEndpoint = failure switch
        {
            "status" => Url("/feedback/submit"),
            "refused" => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/feedback/submit",
            _ => "",
        };
        var script = Open();
        script.feedbackText!.Text = "the jump on map 2 is too high";
        script.feedback();
        Assert.True(Pump(() => script.Pending is null && Dialogs.OpenProgress is null));
        Assert.Contains(Dialogs.Shown, d => d.Kind == NativeDialogKind.Alert && d.Message == "An error occurred. Please try again.");
        Assert.Equal("the jump on map 2 is too high", script.feedbackText.Text);
        Assert.True(script.feedbackParent!.ActiveSelf);

        // Closed and opened again, the text is still there.
        script.GameObject.SetActive(false);
        script.GameObject.SetActive(true);
        Assert.Equal("the jump on map 2 is too high", script.feedbackText.Text);
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_text_stays()
    {
        PublisherSettings.FeedbackEndpoint = Url("/feedback/submit");
        var script = Open();
        script.feedbackText!.Text = "hello";
        Network.SetReachable(false);
        script.feedback();
        PumpFor(0.5f);
        Assert.Empty(Server.Requests);
        Assert.Equal("hello", script.feedbackText.Text);
        Assert.Contains(Dialogs.Shown, d => d.Title == "No Internet connection");
    }

    [Fact]
    public void Leaving_the_screen_mid_post_takes_the_wait_message_down_and_keeps_the_text()
    {
        Answer("/feedback/submit", LoopbackServer.Hang());
        PublisherSettings.FeedbackEndpoint = Url("/feedback/submit");
        var script = Open();
        script.feedbackText!.Text = "slow server";
        script.feedback();
        Assert.NotNull(Dialogs.OpenProgress);
        script.Later();
        Assert.Null(Dialogs.OpenProgress);
        script.GameObject.SetActive(true);
        Assert.Equal("slow server", script.feedbackText.Text);
    }

    [Fact]
    public void Later_and_the_trigger_send_their_events()
    {
        var events = new List<AnalyticsEvent>();
        Z3KAnalyticsHelper.Sink = events.Add;
        var script = Open();
        script.TriggerFeedbackEvent();
        script.Later();
        Assert.Equal(["Open Feedback", "Feedback  - Later", "Feedback - Later"], events.Select(e => (string)e.Category!));
        Assert.False(script.GameObject.ActiveSelf);
    }
}
