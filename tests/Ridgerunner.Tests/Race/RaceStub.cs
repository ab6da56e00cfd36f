using Ridgerunner.Engine;

namespace Ridgerunner.Tests.Race;

/// <summary>
/// A race controller that builds nothing: it is the running race for the cars, cameras and controls under test,
/// and the test sets its state, its player and its particle templates and announces states itself.
/// </summary>
public sealed class RaceStub : GameLogic
{
    /// <summary>A stub race in <paramref name="state"/>, with the game's dust and splash templates unless told otherwise.</summary>
    public static RaceStub Open(GameState state = GameState.Racing, bool particles = true)
    {
        var stub = new GameObject("GameLogic").AddComponent<RaceStub>();
        stub.gameState = state;
        if (particles) stub.SetParticles(EffectTemplates.Dust(), EffectTemplates.Splash());
        return stub;
    }

    protected override void Awake() => BecomeInstance();
    protected override void OnEnable() { }
    protected override void Start() { }
    protected override void Update() { }

    public GameState State { get => gameState; set => gameState = value; }

    public GameMode Mode { get => gameMode; set => gameMode = value; }

    /// <summary>Sets the state and tells every listener, as the real controller does.</summary>
    public void Say(GameState state)
    {
        gameState = state;
        Announce(state);
    }

    public void SetPlayer(DriverPlayer? player) => playerVehicle = player;

    public void SetParticles(GameObject? ground, GameObject? water)
    {
        groundParticleSystem = ground;
        waterParticleSystem = water;
    }
}
