using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The language popup of the options screen: one button per language, each in its own name (so a player who cannot
/// read the current language still finds theirs), an orange frame behind the chosen one, OK and BACK. A pick
/// applies at once (every label of the menu re-reads its text); OK and BACK both store it and close the popup.
/// </summary>
public static class LanguageScreen
{
    public const string PopupName = "LanguageMenu";

    private const float CellWidth = 180f, CellHeight = 64f, Gap = 14f, Frame = 6f;

    /// <summary>Own names of the languages, in <see cref="Locales"/> order (a table may lack them: they never change).</summary>
    private static readonly string[] OwnNames = { "English", "Italiano", "Deutsch", "Français", "Português", "Русский", "Español" };

    /// <summary>Builds the popup, hidden, over the options panel; returns its root.</summary>
    public static GameObject Build(Transform parent)
    {
        var popup = MenuUi.Popup(parent, PopupName, new Vector2(4 * CellWidth + 3 * Gap + 80, 420), out var box);
        var scope = popup.GameObject.GetComponent<NavigationScope>()!;
        var title = MenuUi.Title(box.Transform, "Title", "language.title", "LANGUAGE", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(60, 0, 20);

        // The frame first, so it draws behind the buttons and shows as a border round the chosen one.
        var frame = UiFactory.CreatePanel(box.Transform, "selector", UiStyle.Accent, UiStyle.CornerRadius, shadow: false);
        frame.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(CellWidth + 2 * Frame, CellHeight + 2 * Frame));
        frame.RaycastTarget = false;

        var selector = box.GameObject.AddComponent<LanguageSelector>();
        selector.selector = frame.GameObject;
        int count = Enum.GetValues<Locales>().Length;
        var buttons = new GameObject?[count];
        var confirm = MenuUi.Button(box.Transform, "BottomLeftButton", "common.ok", "OK", () => { }, ButtonLook.Primary);
        for (int i = 0; i < count; i++)
        {
            int loc = i;
            var code = ((Locales)i).ToString();
            var b = UiFactory.CreateButton(box.Transform, "Language_" + code, i < OwnNames.Length ? OwnNames[i] : code, ButtonLook.Secondary);
            // Four on the first row, the rest centred under them.
            int row = i / 4, col = i % 4, inRow = Math.Min(4, count - row * 4);
            float x = (col - (inRow - 1) / 2f) * (CellWidth + Gap);
            float y = 40 - row * (CellHeight + Gap + 6);
            b.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(x, y), new Vector2(CellWidth, CellHeight));
            b.OnClick.AddListener(() =>
            {
                selector.SwitchLanguage(loc);
                // A first pick on a fresh profile: OK shows once there is a language to confirm.
                confirm.GameObject.SetActive(true);
                LocalizedText.Refresh();
            });
            buttons[i] = b.GameObject;
        }
        selector.languageButtons = buttons;

        void Close() => popup.GameObject.SetActive(false);
        confirm.OnClick.AddListener(() => { selector.OnSelect(); Close(); });
        confirm.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(-130, 28), new Vector2(220, 64));
        var back = MenuUi.Button(box.Transform, "BackButton", "common.back", "BACK", () => { selector.OnBack(); Close(); }, ButtonLook.Secondary);
        back.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(130, 28), new Vector2(220, 64));
        MenuUi.PressOnBack(back, BackKey.PopupPriority);
        scope.DefaultSelection = buttons[0]!.GetComponent<Button>();
        popup.GameObject.SetActive(false);
        return popup.GameObject;
    }

    /// <summary>Shows the popup with the focus on the language in use.</summary>
    public static void Open(GameObject popup)
    {
        var box = popup.Transform.Find("Box")!;
        var selector = box.GameObject.GetComponent<LanguageSelector>()!;
        int current = Enum.TryParse<Locales>(Locale.Current, out var l) ? (int)l : 0;
        if (selector.languageButtons.ElementAtOrDefault(current)?.GetComponent<Button>() is { } chosen)
            popup.GetComponent<NavigationScope>()!.DefaultSelection = chosen;
        popup.SetActive(true);
        selector.RefreshLanguage(current);
    }

    /// <summary>Opens the options and the popup over them (for the screen tour).</summary>
    public static void OpenOverOptions(MenuLogic menu)
    {
        menu.OnShowMenu(menu.OptionsMenu);
        if (menu.OptionsMenu?.Transform.Find(PopupName) is { } popup) Open(popup.GameObject);
    }
}
