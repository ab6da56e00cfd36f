/*
 * Builds the feedback screen in code and hands back the FeedbackScript that runs it. Build lays
 * out a full-size dimmed backdrop with a form panel on it, then passes the controls to the script
 * and connects both buttons and the back key to its methods. The script reads the drop-downs by
 * position and text, so the option lists here and its BuildFields must stay in step.
 */
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>Builds the feedback screen: the form (text, age group, gender, Send) and a Later button.</summary>
public static class FeedbackScreen
{
    /// <summary>
    /// Index 0 must stay "Select": the script resets to 0 and sends that prompt as "None"; other
    /// entries are posted exactly as written.
    /// </summary>
    public static readonly string[] AgeOptions = ["Select", "Under 13", "13-17", "18-24", "25-34", "35-44", "45+"];
    /// <summary>
    /// BuildFields posts "Select" as "X", text containing "boy" as "M" and anything else as "F", so
    /// a new entry would be sent as "F".
    /// </summary>
    public static readonly string[] GenderOptions = ["Select", "Boy", "Girl"];

    /// <summary>A screen under <paramref name="parent"/> (inactive until the menu opens it).</summary>
    public static FeedbackScript Build(Transform parent)
    {
        var screen = UiFactory.CreateUiObject("Feedback", parent);
        screen.Stretch();
        screen.GameObject.SetActive(false);
        var dim = UiFactory.CreatePanel(screen.Transform, "Dim", UiTheme.Current.Dim, 0f, shadow: false);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;

        var form = UiFactory.CreatePanel(screen.Transform, "Form");
        form.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(820f, 560f));
        var title = UiFactory.CreateTitle(form.Transform, "Title", "Feedback", UiTheme.Current.HeadingSize);
        title.RectTransform.StretchTop(60f, 24f, 20f);
        var text = UiFactory.CreateInputField(form.Transform, "Text", "Tell us what you think", multiLine: true);
        text.RectTransform.StretchTop(220f, 32f, 96f);
        var age = UiFactory.CreateDropdown(form.Transform, "Age", AgeOptions);
        age.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(32f, -336f), new Vector2(360f, UiTheme.Current.SmallButtonHeight));
        var gender = UiFactory.CreateDropdown(form.Transform, "Gender", GenderOptions);
        gender.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-32f, -336f), new Vector2(360f, UiTheme.Current.SmallButtonHeight));
        var send = UiFactory.CreateButton(form.Transform, "Send", "Send");
        send.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-32f, 28f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        var later = UiFactory.CreateButton(form.Transform, "Later", "Later", ButtonLook.Secondary);
        later.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32f, 28f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));

        var script = screen.GameObject.AddComponent<FeedbackScript>();
        script.feedbackText = text;
        script.submitButton = send;
        // Only the form, not the whole screen: a successful post hides it while the dim stays, and
        // the script's OnEnable shows it again.
        script.feedbackParent = form.GameObject;
        script.ddlAge = age;
        script.ddlGender = gender;
        text.CharacterLimit = FeedbackScript.MaxTextLength;
        send.OnClick.AddListener(script.feedback);
        later.OnClick.AddListener(script.Later);
        BackKey.Register(() =>
        {
            // The handler outlives each showing, so it declines the key while the screen is
            // hidden.
            if (!screen.GameObject.ActiveInHierarchy) return false;
            script.Later();
            return true;
        }, BackKey.PopupPriority, script);
        return script;
    }
}
