/*
 * Loads a two-driver race and gives the same key or pad button twice, first in the countdown and
 * then while racing. Three outcomes are read: the analytics categories collected in events, the
 * camera type and the game state. The first press must leave them alone; the second must change
 * the one that belongs to the input. The analytics sink is static, so the constructor sets it and
 * Dispose clears it before the next test.
 */
using Ridgerunner.Engine;
using Ridgerunner.Tests.Race;

namespace Ridgerunner.Tests.Vehicle;

/// <summary>The race's on-screen buttons reached from the keyboard and the pad, only while the race runs.</summary>
public sealed class RaceKeysTests : GameTest
{
    private readonly List<string> events = new();

    /// <summary>
    /// An event without a category is stored as an empty string, so the list keeps one entry per
    /// event.
    /// </summary>
    public RaceKeysTests() => Z3KAnalyticsHelper.Sink = e => events.Add(e.Category?.ToString() ?? "");

    public override void Dispose()
    {
        Z3KAnalyticsHelper.Sink = null;
        base.Dispose();
    }

    private static void Press(RaceHarness h, string input)
    {
        switch (input)
        {
            case "R": h.Ui.PressKey(KeyCode.R); break;
            case "C": h.Ui.PressKey(KeyCode.C); break;
            case "pad Y": h.Ui.PressPad(GamepadButton.North); break;
            case "pad X": h.Ui.PressPad(GamepadButton.West); break;
            case "pad Start": h.Ui.PressPad(GamepadButton.Start); break;
        }
        // The ticks give the game frames in which to read the press before anything is asserted.
        h.Tick(2);
    }

    [Theory]
    [InlineData("R", "reset")]
    [InlineData("pad Y", "reset")]
    [InlineData("C", "camera")]
    [InlineData("pad X", "camera")]
    [InlineData("pad Start", "pause")]
    public void Each_key_does_what_its_button_does_in_the_race_and_nothing_in_the_countdown(string input, string effect)
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Race, Drivers = 2, Laps = 1, Camera = CameraType.Chase });
        h.Tick(3);
        Assert.Equal(GameState.Starting, h.Race.GameState);
        Press(h, input);
        Assert.DoesNotContain("Reset Button", events);
        Assert.Equal(CameraType.Chase, h.Race.carCamera!.Type);
        Assert.Equal(GameState.Starting, h.Race.GameState);

        Assert.True(h.RunToRacing());
        Press(h, input);
        // Comparing with a condition also checks the effects that must not happen: "C" has to give
        // the hood camera, no reset event and a game still racing.
        Assert.Equal(effect == "reset", events.Contains("Reset Button"));
        Assert.Equal(effect == "camera" ? CameraType.Hood : CameraType.Chase, h.Race.carCamera!.Type);
        Assert.Equal(effect == "pause" ? GameState.Paused : GameState.Racing, h.Race.GameState);
    }
}
