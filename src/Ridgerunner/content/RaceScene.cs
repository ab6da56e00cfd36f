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

        var music = new GameObject("Music").AddComponent<MusicEmitter>();
        music.Sound_event = RaceMusic;
        music.Sound_event_parameter = "Intensity";
        var ambience = new GameObject("Ambience").AddComponent<AmbientSondEmitter>();
        ambience.Sound_event = AmbienceOf(map.Scene);
        ambience.Sound_event_parameter = "Wind";
        ambience.Sound_event_parameter_value = 0.6f;
    }

    /// <summary>The race tracks the music rotates through.</summary>
    public static readonly string[] RaceMusic = { "event:/Music/Race1", "event:/Music/Race2", "event:/Music/Race3" };

    /// <summary>The wind bed that suits each map.</summary>
    public static string AmbienceOf(string scene) => scene switch
    {
        "Hawaii" => "event:/Ambience/Desert",
        "SandDunes" => "event:/Ambience/Ice",
        "RedRock3" => "event:/Ambience/Canyon",
        _ => "event:/Ambience/Fields",
    };
}
