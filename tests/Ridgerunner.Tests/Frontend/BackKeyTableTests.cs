/*
 * Puts the title and menu screens into one modal state, sends a single back press from the
 * keyboard or the pad, and checks that only the topmost thing reacted. Each case of the switch
 * drives the scenes into its state and leaves its expectations in the `check` delegate; the press
 * and the call to `check` are then shared. The names handed out by `States` have to match the case
 * labels, because an unmatched name would run as the exit alert. The last step waits and looks at
 * the shared static escape flag, which must not stay raised once the popups are closed.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>One back press (Escape or pad B) in every modal state of the title and menu screens takes exactly one step.</summary>
public class BackKeyTableTests : GameTest
{
    private readonly UiDriver ui = new();

    public BackKeyTableTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.RegisterAll();
        UiDialogs.Install();
    }

    private string Active => SceneManager.ActiveScene.Name;

    /// <summary>
    /// The static flag is written both ways on each call, so a value left by another state can't
    /// leak in. It has to be set before the scene loads for the consent screen to come up or stay
    /// away.
    /// </summary>
    private void Menu(bool consent = false)
    {
        MenuLogic.GDPR_SHOWN = !consent;
        SceneManager.LoadScene(MenuLogic.SceneName);
        ui.Frame(20);
    }

    public static TheoryData<string, bool> States()
    {
        // Eight states, each with and without the pad, give sixteen runs.
        var data = new TheoryData<string, bool>();
        foreach (var s in new[] { "consent", "quick-race lock", "daily reward", "dialog over the garage", "career", "main menu", "intro", "exit alert" })
        {
            data.Add(s, false);
            data.Add(s, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void OneBackPressTakesOneStep(string state, bool pad)
    {
        MenuLogic m;
        var dialogs = (UiDialogs)NativeDialogs.Service;
        Action check;
        switch (state)
        {
            case "consent":
                Menu(consent: true);
                m = MenuLogic.instance!;
                Assert.True(ui.IsShown("GDPR"));
                // On the bare main menu a back press leads to the intro scene, so a press that
                // closed the popup and also reached the menu would show up here as the wrong
                // scene.
                check = () => { Assert.False(ui.IsShown("GDPR")); Assert.Same(m.MainMenu, m.CurrentMenu); Assert.Equal("MenuScene", Active); };
                break;
            case "quick-race lock":
                Menu();
                m = MenuLogic.instance!;
                m.OnShowMenu(m.QuickRaceMenu);
                ui.Frame();
                Assert.True(ui.IsShown("qrUnlockPopup"));
                check = () => { Assert.False(ui.IsShown("qrUnlockPopup")); Assert.Same(m.MainMenu, m.CurrentMenu); Assert.Equal("MenuScene", Active); };
                break;
            case "daily reward":
                Menu();
                m = MenuLogic.instance!;
                ui.Click("MainMenu/MoreButtons/DailyButton");
                ui.Frame();
                Assert.True(ui.IsShown("DailyReward"));
                // The flag is raised while the popup is open; the end of the test then proves that
                // closing it lowers the flag again.
                Assert.True(Z3KDR.ignoreEscape);
                check = () => { Assert.False(ui.IsShown("DailyReward")); Assert.Same(m.MainMenu, m.CurrentMenu); Assert.Equal("MenuScene", Active); };
                break;
            case "dialog over the garage":
                Menu();
                m = MenuLogic.instance!;
                m.OnShowMenu(m.GarageMenu);
                Dialog.Instance!.ShowDialog("Garage", "Not enough coins", Dialog.eDialogButton.Later_BuyCoins, null);
                ui.Frame();
                // The garage must still be current: a press that passed through the dialog would
                // have left the garage as well.
                check = () => { Assert.False(ui.IsShown("Dialog")); Assert.Same(m.GarageMenu, m.CurrentMenu); };
                break;
            case "career":
                Menu();
                m = MenuLogic.instance!;
                m.OnShowMenu(m.CarrerMenu);
                ui.Frame();
                check = () => { Assert.Same(m.MainMenu, m.CurrentMenu); Assert.Equal("MenuScene", Active); };
                break;
            case "main menu":
                Menu();
                // The extra frame gives the intro scene time to become active. No dialog may be
                // open there, or the same press would have counted twice: once to leave the menu
                // and once to ask about quitting.
                check = () => { ui.Frame(); Assert.Equal("IntroScene", Active); Assert.Null(dialogs.OpenKind); };
                break;
            case "intro":
                SceneManager.LoadScene("IntroScene");
                ui.Frame(3);
                check = () => { Assert.Equal(NativeDialogKind.Confirm, dialogs.OpenKind); Assert.Equal("IntroScene", Active); };
                break;
            default: // exit alert
                SceneManager.LoadScene("IntroScene");
                ui.Frame(3);
                // This first press only opens the alert. The shared press further down is the one
                // under test, and it must dismiss the alert without quitting.
                ui.PressBack();
                Assert.Equal(NativeDialogKind.Confirm, dialogs.OpenKind);
                check = () =>
                {
                    Assert.Null(dialogs.OpenKind);
                    Assert.False(Application.QuitRequested);
                    Assert.False(EngineObject.FindObjectOfType<IntroSceneScript>()!.isPopupShown);
                };
                break;
        }
        if (pad) ui.PressPad(GamepadButton.East);
        else ui.PressBack();
        ui.Frame();
        check();
        // With no popup or dialog left open, the escape flag is down (a half-second grace follows the consent screen).
        ui.Frame(40);
        bool modal = ui.IsShown("GDPR") || ui.IsShown("qrUnlockPopup") || ui.IsShown("DailyReward") || ui.IsShown("Dialog");
        if (!modal) Assert.False(Z3KDR.ignoreEscape);
    }
}
