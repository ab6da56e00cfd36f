namespace Ridgerunner.Tools;

/// <summary>
/// The test drive's stand-in for a race controller: it builds no race, counts nothing down and announces nothing,
/// but it is the running race as the cars, camera and controls see it, so the test-drive car makes its sounds,
/// raises its dust and splashes and takes the player's controls. It names the car's racer the player's.
/// </summary>
public sealed class TestDriveRace : GameLogic
{
    private GameObject? car;

    /// <summary>
    /// Makes <paramref name="playerCar"/> the player's car of a stand-in race. Call it while the scene is built,
    /// before the player's controls are put on the car: the car's racer becomes the player's racer.
    /// </summary>
    public static TestDriveRace StandIn(GameObject playerCar)
    {
        var racer = playerCar.GetComponent<Driver>();
        if (racer is not null && racer is not DriverPlayer) DestroyImmediate(racer);
        if (playerCar.GetComponent<DriverPlayer>() is null) playerCar.AddComponent<DriverPlayer>();
        var go = new GameObject("TestDriveRace");
        var race = go.AddComponent<TestDriveRace>();
        race.car = playerCar;
        race.Setup();
        return race;
    }

    protected override void Awake() => Setup();

    // No race HUD to hold off, no race to start.
    protected override void OnEnable() { }

    protected override void Start() { }

    protected override void Update() { }

    private void Setup()
    {
        if (!car.Alive()) return;
        BecomeInstance();
        gameMode = GameMode.Freeride;
        gameState = GameState.Racing;
        playerVehicle = car!.GetComponent<DriverPlayer>();
        groundParticleSystem = EffectTemplates.Dust();
        waterParticleSystem = EffectTemplates.Splash();
    }
}
