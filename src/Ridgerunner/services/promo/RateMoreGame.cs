using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>Turns the back key into the quit screen and offers rate and more-games buttons.</summary>
public sealed class RateMoreGame : Component
{
    private IDisposable? back;

    // Through the shared back key, so one Escape is one step: a popup or dialog above takes it first.
    protected override void OnEnable() => back = BackKey.Register(() =>
    {
        OnQuit();
        return true;
    }, BackKey.ScreenPriority, this);

    protected override void OnDisable()
    {
        back?.Dispose();
        back = null;
    }

    public void OnQuit() => TivroSdk.Instance.OnQuitGame();
    public void RateUs() => TivroSdk.Instance.RateApp();
    public void OpenMoreGame() => TivroSdk.Instance.OpenMoreGame();
}

/// <summary>Marks the game boxes of a promotion screen; no behaviour of its own.</summary>
public sealed class MoreGamesGameBoxes : Component { }
