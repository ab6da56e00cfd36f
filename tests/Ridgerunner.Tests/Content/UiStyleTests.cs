/*
 * Builds the same button before and after GameScenes.RegisterAll and compares colours and corner
 * radius, to show that registration brings in the game's theme and that an engine reset puts the
 * neutral one back.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Content;

/// <summary>The engine's widgets wear the game's look only once the game has installed it.</summary>
public sealed class UiStyleTests : GameTest
{
    private static (Button Button, Text Label) BuildButton()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton(canvas.Transform, "Play", "Play");
        return (button, button.Transform.Find("Text")!.GetComponent<Text>()!);
    }

    [Fact]
    public void Widgets_take_the_game_look_after_the_scenes_are_registered_and_the_neutral_look_after_a_reset()
    {
        var (plain, _) = BuildButton();
        Assert.Equal(UiTheme.Neutral.Accent, plain.GetComponent<Image>()!.Color);
        // Guards the test itself: with equal accents, the colour checks could not tell the two
        // looks apart.
        Assert.NotEqual(UiStyle.Accent, UiTheme.Neutral.Accent);

        GameScenes.RegisterAll();
        var (styled, label) = BuildButton();
        Assert.Equal(UiStyle.Accent, styled.GetComponent<Image>()!.Color);
        Assert.Equal(UiStyle.TextOnAccent, label.Color);
        Assert.Equal(UiStyle.CornerRadius, styled.GetComponent<Image>()!.CornerRadius);

        EngineLoop.Reset(clearSceneRegistrations: true);
        Assert.Same(UiTheme.Neutral, UiTheme.Current);
    }
}
