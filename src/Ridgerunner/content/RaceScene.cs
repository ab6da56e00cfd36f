namespace Ridgerunner.Content;

/// <summary>
/// Makes every map scene a race: while the map scene is built it gets its race controller first, then the HUD with
/// the player's controls, then the sound objects. That order is the order their first frames run in, and so the
/// order they hear the race states: the racers (made by the controller), the mode, the input, the music.
/// </summary>
public static class RaceScene
{
    static RaceScene()
    {
        // The hook belongs to the registered scenes: an engine reset forgets both.
        EngineLoop.Resetting += () => MapScenes.SceneBuilt -= Build;
    }

    public static void Register()
    {
        MapScenes.SceneBuilt -= Build;
        MapScenes.SceneBuilt += Build;
    }

    public static void Build(Scene scene, MapData map)
    {
        if (!Templates.Exists(CarTemplates.Paths[0])) CarTemplates.RegisterAll();
        if (!Templates.Exists(StartCameraTemplate.Name)) StartCameraTemplate.Register();

        var holder = new GameObject("GameLogic");
        var race = holder.AddComponent<GameLogic>();
        race.StartCamera = Templates.Load(StartCameraTemplate.Name);
        race.waterParticleSystem = EffectTemplates.Splash();
        race.navAgentTemplate = AiTemplates.Load();

        // The scene's own event system, so the controller can hold the HUD's taps off for the first second.
        new GameObject("EventSystem").AddComponent<Ridgerunner.Engine.Ui.EventSystem>();
        RaceHud.Build(race);
        ResultsScreens.Build(race);

        var sound = new GameObject("soundmanager");
        sound.AddComponent<SoundManager>();
        race.Voices = new GameObject("Voices").AddComponent<VoiceEmitter>();
        race.GUISounds = new GameObject("GUISounds").AddComponent<MenuSound>();
    }
}
