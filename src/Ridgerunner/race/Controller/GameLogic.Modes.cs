namespace Ridgerunner.Race;

/// <summary>Mode creation before the first frame: one game-mode component, its track objects, the first HUD state.</summary>
public partial class GameLogic
{
    /// <summary>Creates the race's mode and puts the race into <see cref="GameState.Starting"/>.</summary>
    public void Play()
    {
        BannerRule();
        countdownlastnumber = 4;
        SetShown(RewardPanel, false);
        SetShown(PausePanel, false);
        SetShown(PauseButton, false);
        SetShown(PositionsLabel, false);
        timeSinceStart = 0f;
        playerSpeedPanel = playerSpeed?.Transform.Parent?.GameObject ?? playerSpeedPanel;
        SetShown(playerSpeedPanel, false);
        SetParentShown(playerPosiText, false);
        SetParentShown(TopInfoLabel, false);
        SetShown(WrongCheckpoint, false);
        SetShown(IngameMessage, false);
        if (gameMode == GameMode.Undefined) Log.Error("Invalid GameMode! (" + gameMode + ")");
        gameState = GameState.Starting;
        GameStateChanged();
    }
}
