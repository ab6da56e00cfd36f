/*
 * Registers a scene that builds a two-column page of buttons for trying the publisher services by
 * hand. Building first creates the service components, then the page, where the local function Add
 * places each button from a shared counter, so the order of the Add calls is the layout. Click
 * handlers look up most services when pressed. The advert fill lives in the static LocalAds, not
 * in the scene, so a change reaches the local advert clients at once.
 */
using System.Globalization;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// A developer scene that runs every publisher service with its local stand-in: rewarded video and interstitial
/// overlays (with the advert fill switchable), the achievements screen, a test push notification, the feedback
/// form and, when its address is set, the more-games panel. Start it with <c>--scene ServicesLab</c>.
/// </summary>
public static class ServicesLabScene
{
    public const string SceneName = "ServicesLab";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        // Only the recording dialogs are replaced; if another dialog service is set, it stays.
        if (NativeDialogs.Service is RecordingDialogs) UiDialogs.Install();
        new GameObject("TivroSdk").AddComponent<TivroSdk>();
        new GameObject("SocialHelper").AddComponent<SocialHelper>();
        new GameObject("PNS").AddComponent<PNS>();
        var moreGames = new GameObject("MoreGamesLoader").AddComponent<MoreGamePanelLoader>();

        var canvas = UiFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        var backdrop = UiFactory.CreatePanel(root, "Backdrop", UiTheme.Current.Backdrop, 0f, shadow: false);
        backdrop.RectTransform.Stretch();
        var title = UiFactory.CreateTitle(root, "Title", "PUBLISHER SERVICES");
        title.RectTransform.StretchTop(80f, 40f, 24f);
        var coins = UiFactory.CreateText(root, "Coins", "", UiTheme.Current.HeadingSize);
        coins.RectTransform.StretchTop(50f, 40f, 110f);
        coins.GameObject.AddComponent<CoinsLabel>();

        var watch = new GameObject("WatchVideo").AddComponent<WatchVedio>();
        int row = 0;
        Button Add(string name, string label, Action click)
        {
            var b = UiFactory.CreateButton(root, name, label);
            int col = row % 2, line = row / 2;
            b.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(col == 0 ? -250f : 250f, -190f - line * 96f), new Vector2(440f, 72f));
            b.OnClick.AddListener(click);
            row++;
            return b;
        }
        Add("RewardedVideo", "Video for 2000 coins", watch.OnVatchvedio2);
        Add("Interstitial", "Interstitial", () => TivroSdk.Instance.ShowInterstitial());
        // Built with an empty label and click because the real handler needs the button's own
        // text, which exists only after Add returns.
        var fill = Add("Fill", "", () => { });
        var fillLabel = fill.GameObject.Transform.Find("Text")!.GetComponent<Text>()!;
        void ShowFill() => fillLabel.Value = "Adverts: " + LocalAds.Fill switch
        {
            LocalAdFill.Ready => "ready",
            LocalAdFill.NotReady => "not ready",
            _ => "failing",
        };
        fill.OnClick.AddListener(() =>
        {
            // Steps through the enum by number: Ready 0, NotReady 1, Fail 2, then (2 + 1) % 3 = 0
            // again. This relies on three consecutive values starting at 0, so a new member means
            // changing the 3.
            LocalAds.Fill = (LocalAdFill)(((int)LocalAds.Fill + 1) % 3);
            ShowFill();
        });
        ShowFill();
        Add("Achievements", "Achievements", () => SocialHelper.Instance.ShowAchievementsUI());
        Add("ReportRookie", "Report: rookie done", () => SocialHelper.Instance.ReportAchievementProgress("rookie", 100));
        Add("ReportPins", "Report: pins +10 %", () =>
        {
            // The report carries total progress, not a step, so the stored value is read first and
            // ten is added. From 95 the sum is 105, capped to 100.
            double now = LocalAchievements.Read().FirstOrDefault(a => a.Id == "pins100").Progress;
            SocialHelper.Instance.ReportAchievementProgress("pins100", Math.Min(100, now + 10));
        });
        Add("Notification", "Test notification", () =>
        {
            // SendTestNotification belongs to the local client, not to a general push call, so any
            // other client gets only a log line.
            if (PushClients.Current is LocalPushClient local)
                local.SendTestNotification("A new map is waiting for you.", "https://example.com/ridgerunner");
            else Log.Info("The push client is not the local one");
        });
        var feedback = FeedbackScreen.Build(root);
        Add("FeedbackButton", FeedbackScript.IsAvailable ? "Feedback" : "Feedback (no address set)", () => feedback.GameObject.SetActive(true));
        // Checked once while the scene is built; settings filled in later add no button until it
        // is built again.
        if (MoreGamesSettings.IsConfigured)
        {
            Add("MoreGames", "More games", () =>
            {
                var c = MoreGamesPanelController.Instance;
                if (c is null) return;
                // A download is started only while the data is missing, so reopening the panel
                // after a successful one does not request it again.
                if (!c.isSuccessDataDonloaded()) c.StartDataDownload();
                c.Show();
            });
        }
        _ = moreGames;
    }

    private sealed class CoinsLabel : Component
    {
        private Text? text;
        protected override void Start() => text = GetComponent<Text>();
        protected override void Update()
        {
            // Rewritten on every update, so coins earned from a video appear without the label
            // subscribing to anything.
            if (text is not null) text.Value = "Coins: " + PlayerProfile.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
