namespace Ridgerunner.Core;

/// <summary>
/// The language screen: one button per language (index = <see cref="Locales"/> value) and a highlight
/// that sits on the chosen one. A choice applies at once and is stored when the player confirms or leaves.
/// </summary>
public class LanguageSelector : Component
{
    private const string ConfirmButtonName = "BottomLeftButton";

    /// <summary>The highlight image.</summary>
    public GameObject? selector;

    /// <summary>The language buttons, in <see cref="Locales"/> order.</summary>
    public GameObject?[] languageButtons = Array.Empty<GameObject?>();

    protected override void Start()
    {
        var profile = PlayerProfile.Instance;
        // On the very first start the player has to pick a language before the confirm button shows.
        ShowConfirmButton(profile.Locale != "undefined");
        if (profile.Locale == "undefined") profile.Locale = Locale.DefaultLanguage;
        Locale.Load(profile.Locale);
        // A stored code that is no language has loaded English, so English is what the highlight shows.
        RefreshLanguage((int)Enum.Parse<Locales>(Locale.Current));
    }

    /// <summary>Moves the highlight onto the button of a language.</summary>
    public void RefreshLanguage(int loc)
    {
        if (loc < 0 || loc >= languageButtons.Length || languageButtons[loc] == null || selector == null)
        {
            Log.Warning($"LanguageSelector: no button for language {loc}");
            return;
        }
        selector.Transform.Position = languageButtons[loc]!.Transform.Position;
    }

    /// <summary>Switches the game to a language (button index = <see cref="Locales"/> value); not stored yet.</summary>
    public void SwitchLanguage(int loc)
    {
        if (!Enum.IsDefined(typeof(Locales), loc))
        {
            Log.Warning($"LanguageSelector: {loc} is not a language");
            return;
        }
        RefreshLanguage(loc);
        var code = ((Locales)loc).ToString();
        PlayerProfile.Instance.Locale = code;
        Locale.Load(code);
        var localizer = FindObjectOfType<Localizer>();
        if (localizer != null) localizer.StartCoroutine(localizer.RunOnScene());
    }

    public void OnSelect()
    {
        ShowConfirmButton(true);
        PlayerProfile.Instance.Save();
    }

    public void OnBack()
    {
        PlayerProfile.Instance.Save();
    }

    private void ShowConfirmButton(bool show)
    {
        var button = Transform.Find(ConfirmButtonName);
        if (button is null)
        {
            Log.Warning($"LanguageSelector: no child \"{ConfirmButtonName}\"");
            return;
        }
        button.GameObject.SetActive(show);
    }
}
