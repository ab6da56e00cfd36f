namespace Ridgerunner.Frontend;

/// <summary>The menu panels filled by their own screens (the rest keep the menu's stand-ins until they have one).</summary>
public static class MenuScreens
{
    public static void Register()
    {
        OptionsScreen.Register();
        DailyScreen.Register();
        ShopScreen.Register();
        GarageScreen.Register();
        CareerScreen.Register();
        QuickRaceScreen.Register();
        Tools.ScreenTour.Register("Menu-DailyReward", () => OpenOver(m => m.OnClickDaily()));
        Tools.ScreenTour.Register("Menu-Language", () => OpenOver(LanguageScreen.OpenOverOptions));
    }

    /// <summary>For the screen tour: the menu, the consent already seen, then something opened over the main menu.</summary>
    internal static void OpenOver(Action<MenuLogic> open)
    {
        MenuLogic.GDPR_SHOWN = true;
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(MenuScene.SceneName);
        var opener = new GameObject("TourOpener");
        EngineObject.DontDestroyOnLoad(opener);
        opener.AddComponent<Opener>().Open = open;
    }

    private sealed class Opener : Component
    {
        public Action<MenuLogic>? Open;
        private int frames;

        protected override void Update()
        {
            // After the menu's start routine has put up the main menu (the frames alone may pass quicker).
            if (++frames < 15) return;
            if (MenuLogic.instance is { CurrentMenu: null } && frames < 600) return;
            if (MenuLogic.instance is { } menu) Open?.Invoke(menu);
            Destroy(GameObject);
        }
    }
}
