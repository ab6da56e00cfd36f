/*
 * Checks the shared dialog, the header's coin counter and the credits scroll inside the loaded
 * menu scene. The constructor fixes the window size, registers scenes and dialogs before loading
 * the menu, and runs 20 frames, so each test begins on a settled main menu. Tests then call the
 * dialog or menu directly and send input through ui.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

public class HeaderDialogCreditsTests : GameTest
{
    private readonly UiDriver ui = new();
    private readonly List<(string, string)> events = new();

    public HeaderDialogCreditsTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.RegisterAll();
        UiDialogs.Install();
        MenuLogic.GDPR_SHOWN = true;
        SceneManager.LoadScene(MenuLogic.SceneName);
        ui.Frame(20);
    }

    private Dialog D => Dialog.Instance!;

    [Fact]
    public void TheCoinOfferShowsInCapitalsAndOkRunsTheCallBackOnce()
    {
        int bought = 0;
        D.ShowDialog("Garage", "Oops, you do not have enough coins to unlock this car.", Dialog.eDialogButton.Later_BuyCoins, () => bought++);
        ui.Frame();
        Assert.Equal("OOPS, YOU DO NOT HAVE ENOUGH COINS TO UNLOCK THIS CAR.", ui.ReadText("Dialog/Box/Message"));
        Assert.Equal("BUY COINS", ui.ReadText("buttonOK/Text"));
        Assert.Equal("LATER", ui.ReadText("buttonCancel/Text"));
        // True while the dialog is open and false again once it has closed, as checked after the
        // click.
        Assert.True(Z3KDR.ignoreEscape);
        // A second dialog while one is open is dropped, call-back and all.
        D.ShowDialog("Other", "other", Dialog.eDialogButton.Ok, () => bought += 100);
        ui.Click("buttonOK");
        ui.Frame();
        // A second run of the call-back would give 2, and the dropped dialog's would add 100.
        Assert.Equal(1, bought);
        Assert.False(ui.IsShown("Dialog"));
        Assert.False(Z3KDR.ignoreEscape);

        // A cancel-only dialog afterwards keeps the LATER label.
        D.ShowDialog("t", "m", Dialog.eDialogButton.Cancel, null);
        ui.Frame();
        Assert.False(ui.IsShown("buttonOK"));
        Assert.Equal("LATER", ui.ReadText("buttonCancel/Text"));
    }

    [Fact]
    public void EscapeClosesTheDialogOnlyAndTheMenuStaysWhereItWas()
    {
        var menu = MenuLogic.instance!;
        menu.OnShowMenu(menu.GarageMenu);
        D.ShowDialog("Garage", "Not enough coins", Dialog.eDialogButton.Later_BuyCoins, null);
        ui.Frame();
        ui.PressBack();
        ui.Frame();
        Assert.False(ui.IsShown("Dialog"));
        Assert.Same(menu.GarageMenu, menu.CurrentMenu);
        // With the dialog gone, the next back, this time from the pad, does leave the garage.
        ui.PressPad(GamepadButton.East);
        Assert.Same(menu.MainMenu, menu.CurrentMenu);
    }

    [Fact]
    public void TheCoinCounterFollowsTheProfileAndAnimatesOncePerChange()
    {
        var header = EngineObject.FindObjectOfType<Header>()!;
        PlayerProfile.Instance.Coins = 120;
        ui.Frame();
        // Taken after a first change, so only the step from 120 to 370 is counted.
        int played = header.ChangesPlayed;
        PlayerProfile.Instance.Coins = 370;
        ui.Frame();
        Assert.Equal("370", ui.ReadText("Header/Coins"));
        Assert.Equal(played + 1, header.ChangesPlayed);
        // Further frames with the same balance must not start the animation again.
        ui.Frame(3);
        Assert.Equal(played + 1, header.ChangesPlayed);
    }

    [Fact]
    public void TheCreditsScrollHideTheHeaderStopUnderAFingerAndStartOverAtTheEnd()
    {
        var menu = MenuLogic.instance!;
        menu.OnShowMenu(menu.CreditsMenu);
        ui.Frame();
        Assert.False(ui.IsShown("Header"));
        var content = ui.Get<RectTransform>("CreditsMenu/View/Viewport/Content");
        float y0 = content.AnchoredPosition.Y;
        // Thirty frames at 60 a second are half a second, so 70 units a second give about 35.
        ui.Frame(30);
        float y1 = content.AnchoredPosition.Y;
        Assert.InRange(y1 - y0, 30f, 40f);   // 70 units a second
        ui.Press("CreditsMenu/Title");
        // Ten frames of scrolling would add almost 12 units, so a tolerance of 0.5 shows that it
        // stands still.
        ui.Frame(10);
        Assert.Equal(y1, content.AnchoredPosition.Y, 0.5f);
        ui.Release();
        // Y grows while scrolling and drops below y1 only when the credits start over. The limit
        // of 2400 frames, 40 seconds, ends the loop if they never do.
        for (int i = 0; i < 60 * 40 && content.AnchoredPosition.Y >= y1; i++) ui.Frame();
        Assert.True(content.AnchoredPosition.Y < y1, "the credits start over from the top");
        ui.PressBack();
        Assert.True(ui.IsShown("Header"));
    }
}
