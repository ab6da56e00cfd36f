using System.Collections;
using System.Runtime.InteropServices;
using Ridgerunner.Engine.Net;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// The feedback screen: a free text, an age group and a gender, posted as a form to the publisher's endpoint
/// with a wait message while it runs and an alert with the outcome. What the player typed is kept until a post
/// succeeds: a failed post, closing the screen or going offline never loses it.
/// </summary>
public sealed class FeedbackScript : Component
{
    public const string GameId = "ridgerunner_android";
    public const string Version = "1.1";
    public const int MaxTextLength = 2000;

    public InputField? feedbackText;
    public Button? submitButton;
    public GameObject? feedbackParent;
    public Dropdown? ddlAge;
    public Dropdown? ddlGender;

    /// <summary>Text waiting to be sent (typed, or of a post that failed).</summary>
    private string kept = "";
    private bool sending;
    private bool waitShown;

    /// <summary>The feedback endpoint (a setting whose path is "/feedback/submit"); empty by default.</summary>
    public static string uploadurl => PublisherSettings.FeedbackEndpoint;

    /// <summary>Whether feedback can be sent at all; the menus hide the feedback entry otherwise.</summary>
    public static bool IsAvailable => Uri.TryCreate(uploadurl.Trim(), UriKind.Absolute, out var u)
                                      && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>The post in flight (tests).</summary>
    internal HttpRequest? Pending { get; private set; }

    /// <summary>The device model sent with feedback: system and processor kind, never the machine's or player's name.</summary>
    public static string DeviceModel => Application.Platform + " " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    protected override void Awake()
    {
        if (feedbackText is not null) feedbackText.CharacterLimit = MaxTextLength;
    }

    protected override void Start()
    {
        if (submitButton is not null) submitButton.Interactable = false;
    }

    protected override void OnEnable()
    {
        ResetFields();
        feedbackParent?.SetActive(true);
        Z3KAnalyticsHelper.LogEvent("Open Feedback");
    }

    protected override void OnDisable()
    {
        // Leaving mid-post stops the wait: the dialog must not stay up, and the text stays for next time.
        if (sending)
        {
            sending = false;
            Pending = null;
        }
        if (waitShown)
        {
            waitShown = false;
            Z3KHelper.HideWaitMessage();
        }
        if (feedbackText is not null && feedbackText.Text.Length > 0) kept = feedbackText.Text;
    }

    protected override void Update()
    {
        if (submitButton is not null)
            submitButton.Interactable = !sending && (feedbackText?.Text.Trim().Length ?? 0) > 0;
    }

    public static bool DoesTextHaveOnlySpace(string? text) => (text ?? "").Trim().Length == 0;

    public void feedback()
    {
        if (sending || DoesTextHaveOnlySpace(feedbackText?.Text)) return;
        if (!DeviceFacts.IsNetworkReachable)
        {
            Z3KHelper.NoNetwork();
            return;
        }
        Send(GameId);
        Z3KAnalyticsHelper.LogEvent("Feedback - Submit");
    }

    /// <summary>The form's fields, in the order the endpoint reads them.</summary>
    public static List<KeyValuePair<string, string>> BuildFields(string gameId, string text, string ageOption, string genderOption, string device) =>
    [
        new("game_id", gameId),
        new("feedback", text),
        new("age_group", IsPrompt(ageOption) ? "None" : ageOption),
        new("gender", IsPrompt(genderOption) ? "X" : genderOption.ToLowerInvariant().Contains("boy", StringComparison.Ordinal) ? "M" : "F"),
        new("v", Version),
        new("device", device),
    ];

    private static bool IsPrompt(string option) => option.Trim().ToLowerInvariant() == "select";

    private static string Selected(Dropdown? d) =>
        d is not null && d.Value >= 0 && d.Value < d.Options.Count ? d.Options[d.Value].Text : "select";

    private void Send(string gameId)
    {
        string text = feedbackText?.Text ?? "";
        string age = Selected(ddlAge);
        var fields = BuildFields(gameId, text, age, Selected(ddlGender), DeviceModel);
        Log.Info(age);
        kept = text;
        feedbackText?.SetTextWithoutNotify("");
        sending = true;
        // The wait message goes up before the post starts, so an answer seen at once still takes it down.
        waitShown = true;
        Z3KHelper.ShowWaitMessage("Please wait...");
        if (!IsAvailable)
        {
            Log.Warning("No feedback address set");
            Finish(null);
            return;
        }
        var request = Http.PostForm(uploadurl, fields);
        Pending = request;
        StartCoroutine(Wait(request));
    }

    private IEnumerator Wait(HttpRequest request)
    {
        yield return request;
        if (Pending != request) yield break;
        Finish(request);
    }

    private void Finish(HttpRequest? request)
    {
        sending = false;
        Pending = null;
        if (waitShown)
        {
            waitShown = false;
            Z3KHelper.HideWaitMessage();
        }
        if (request is not null && request.Error is null)
        {
            string body = request.Text;
            Log.Info("WWW Ok!: " + (body.Length > 200 ? body[..200] + "..." : body));
            kept = "";
            Z3KHelper.ShowAlert("Feedback", "Feedback submitted successfully.");
            feedbackParent?.SetActive(false);
        }
        else
        {
            Z3KHelper.ShowAlert("Feedback", "An error occurred. Please try again.");
            Log.Info("WWW Error: " + (request?.Error ?? "no feedback address"));
        }
        ResetFields();
    }

    /// <summary>Drop-downs back to their prompts; the text back to what is still unsent.</summary>
    private void ResetFields()
    {
        ddlAge?.SetValueWithoutNotify(0);
        ddlGender?.SetValueWithoutNotify(0);
        feedbackText?.SetTextWithoutNotify(kept);
    }

    public void Later()
    {
        Z3KAnalyticsHelper.LogEvent("Feedback - Later");
        GameObject.SetActive(false);
    }

    public void TriggerFeedbackEvent() => Z3KAnalyticsHelper.LogEvent("Feedback  - Later");
}
