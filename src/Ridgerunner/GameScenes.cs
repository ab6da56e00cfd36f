namespace Ridgerunner;

/// <summary>Every scene of the game, registered by name. Add a scene with one line in <see cref="RegisterAll"/>.</summary>
public static class GameScenes
{
    public const string Placeholder = "Placeholder";

    /// <summary>The scene a plain start opens: the boot scene, which refreshes the remote settings and opens the title screen.</summary>
    public static string StartScene => BootScene.Name;

    public static void RegisterAll()
    {
        UiStyle.Install();
        CarSynths.Register();
        GamePictures.RegisterAll();
        SceneManager.Register(Placeholder, PlaceholderScene.Build);
        BootScene.Register();
        IntroScene.Register();
        MenuScreens.Register();
        MenuScene.Register();
        LoadingScene.Register();
        MapScenes.RegisterAll();
        RaceScene.Register();
        Tools.ResultsTour.Register();
        Tools.UiGalleryScene.Register();
        DeveloperScenes.Register();
        Tools.ArtStudioScene.Register();
        Tools.ArtSheetScene.Register();
        Tools.PhysicsDemoScene.Register();
        TestDriveScene.Register();
        Services.ServicesLabScene.Register();
        // Until the real loading scene is registered above, races leave through a stand-in.
        Tools.LoadingStandIn.Register();
    }
}
