namespace Ridgerunner.Race;

/// <summary>
/// What the race controller publishes to the cars while a race scene runs: that a race is on at all, its state,
/// which car the player drives, the ground-sound value and the particle templates the cars put under their wheels.
/// Outside a race (garage, menus) <see cref="Active"/> is false and the cars make no sounds and no wheel particles.
/// The race controller sets these when it is created and clears them when its scene ends; tests and the test-drive
/// scene set them directly. Everything is forgotten when the engine resets.
/// </summary>
public static class RaceState
{
    public const float DefaultGroundSoundType = 0.1f;

    static RaceState()
    {
        EngineLoop.Resetting += Clear;
    }

    /// <summary>A race controller exists.</summary>
    public static bool Active { get; set; }

    public static GameState State { get; set; } = GameState.Unknown;

    /// <summary>The object of the player's car (the one carrying the player's racer), or null.</summary>
    public static GameObject? PlayerVehicle { get; set; }

    /// <summary>The value the player's surface sound gets for "GroundType".</summary>
    public static float GroundSoundType { get; set; } = DefaultGroundSoundType;

    /// <summary>Template of the dust under each wheel, or null.</summary>
    public static GameObject? groundParticleSystem { get; set; }

    /// <summary>Template of the splashes under each wheel in water, or null.</summary>
    public static GameObject? waterParticleSystem { get; set; }

    /// <summary>Paused or ended: the cars' effects volume fades out on real time.</summary>
    public static bool IsPausedOrEnded => State is GameState.Paused or GameState.Ended;

    /// <summary>
    /// For a scene that drives cars without a race controller of its own (a test drive): a race is on and running,
    /// <paramref name="playerCar"/> is the player's, and the wheels use the game's dust and splash templates.
    /// Call it before the cars' first frame.
    /// </summary>
    public static void StandIn(GameObject? playerCar)
    {
        Active = true;
        State = GameState.Racing;
        PlayerVehicle = playerCar;
        EffectTemplates.UseForRace();
    }

    public static void Clear()
    {
        Active = false;
        State = GameState.Unknown;
        PlayerVehicle = null;
        GroundSoundType = DefaultGroundSoundType;
        groundParticleSystem = null;
        waterParticleSystem = null;
    }
}
