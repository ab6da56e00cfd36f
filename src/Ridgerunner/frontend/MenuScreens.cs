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
        Tools.ScreenTour.Register("Menu-DailyReward", () =>
        {
            MenuLogic.GDPR_SHOWN = true;
            GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
            SceneManager.LoadScene(MenuScene.SceneName);
            var opener = new GameObject("DailyOpener");
            EngineObject.DontDestroyOnLoad(opener);
            opener.AddComponent<DailyOpener>();
        });
    }

    private sealed class DailyOpener : Component
    {
        private int frames;

        protected override void Update()
        {
            // After the menu's start routine has put up the main menu (the frames alone may pass quicker).
            if (++frames < 15) return;
            if (MenuLogic.instance is { CurrentMenu: null } && frames < 600) return;
            MenuLogic.instance?.OnClickDaily();
            Destroy(GameObject);
        }
    }
}
