/*
 * Checks how the arrows of the free-configuration screen change GameSettings: difficulty, mode,
 * length, opponents and map. Each test builds a QuickRace component through Screen, writes the
 * starting values into the shared GameSettings, calls one handler with a direction and reads the
 * settings back. The screen must be made first, because Screen also runs SetupQuality on the same
 * settings object. Direction 1 steps forward, -1 back, and 0 asks the handler to settle the value
 * without a step.
 */
using Ridgerunner.Engine;
namespace Ridgerunner.Tests.Frontend;

/// <summary>The free-configuration screen's arrows, on a screen without its pictures (the rules alone).</summary>
public class QuickRaceFreeScreenTests : GameTest
{
    /// <summary>
    /// The processor count is set before SetupQuality and the component comes last. The count
    /// matters to the opponent rows, where 8 processors allow up to 6 drivers and 2 allow up to 4.
    /// </summary>
    private static QuickRace Screen(int processors = 8)
    {
        DeviceFacts.ProcessorCount = processors;
        GameSettings.Instance.SetupQuality();
        return new GameObject("FreeRideMenu").AddComponent<QuickRace>();
    }

    private static GameSettings S => GameSettings.Instance;

    /// <summary>
    /// The values are 0, 3 and 6: a step up from 6 lands on 0, a step down from 0 lands on 6, and
    /// direction 0 leaves 6 alone.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 0)]
    [InlineData(0, -1, 6)]
    [InlineData(3, 1, 6)]
    [InlineData(3, -1, 0)]
    [InlineData(0, 1, 3)]
    [InlineData(6, 0, 6)]
    public void Difficulty_steps_by_three_and_wraps(float from, int dir, float to)
    {
        var q = Screen();
        S.difficulty = from;
        q.OnDifficultyChange(dir);
        Assert.Equal(to, S.difficulty);
    }

    /// <summary>
    /// Undefined with direction 0 must still come out as Freeride, so the handler replaces a mode
    /// outside the cycle even when no step is asked for.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ABRace, 1, GameMode.Freeride)]
    [InlineData(GameMode.Freeride, -1, GameMode.ABRace)]
    [InlineData(GameMode.Jam, 1, GameMode.Collector)]
    [InlineData(GameMode.Knockout, -1, GameMode.Race)]
    [InlineData(GameMode.Undefined, 0, GameMode.Freeride)]
    public void Mode_arrows_wrap_over_the_six_modes(GameMode from, int dir, GameMode to)
    {
        var q = Screen();
        S.GameMode = from;
        q.OnGameModeChange(dir);
        Assert.Equal(to, S.GameMode);
    }

    /// <summary>
    /// Race walks 1, 2, 3 and wraps at both ends. The Knockout and ABRace rows pass over 2: up from
    /// 1 gives 3, down from 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Race, 3, 1, 1)]
    [InlineData(GameMode.Race, 1, -1, 3)]
    [InlineData(GameMode.Race, 2, 1, 3)]
    [InlineData(GameMode.Knockout, 1, 1, 3)]
    [InlineData(GameMode.ABRace, 3, -1, 1)]
    public void Laps_step_through_one_to_three(GameMode mode, int from, int dir, int to)
    {
        var q = Screen();
        S.GameMode = mode;
        S.laps = from;
        q.OnLengthChange(dir);
        Assert.Equal(to, S.laps);
        Assert.Equal(1, S.checkpointScore);
    }

    /// <summary>
    /// Targets run from 5 to 25: 25 plus a step wraps to 5, and 5 minus a step wraps to 25.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Jam, 25, 1, 5)]
    [InlineData(GameMode.Jam, 5, -1, 25)]
    [InlineData(GameMode.Collector, 10, 1, 15)]
    [InlineData(GameMode.Collector, 20, 1, 25)]
    public void The_target_of_gates_and_items_steps_by_five_and_is_what_the_race_counts(GameMode mode, int from, int dir, int to)
    {
        var q = Screen();
        S.GameMode = mode;
        S.targetScore = from;
        // No row expects 3, so a handler that left the checkpoint count untouched would fail.
        S.checkpointAmmount = 3;
        q.OnLengthChange(dir);
        Assert.Equal(to, S.targetScore);
        // The race takes its gates and items from the checkpoint count.
        Assert.Equal(to, S.checkpointAmmount);
    }

    /// <summary>
    /// An arrow moves the driver count and the kind together. Going forward enters a kind at 2
    /// drivers, and going back from None enters Random at the device's maximum, 6 or 4. Same at its
    /// maximum goes on to Random at 2.
    /// </summary>
    public static TheoryData<int, int, OpponentsType, int, OpponentsType, int> Opponents => new()
    {
        // processors, drivers before, kind before, arrow → kind, drivers
        { 8, 1, OpponentsType.None, 1, OpponentsType.Same, 2 },
        { 8, 6, OpponentsType.Same, 1, OpponentsType.Random, 2 },
        { 8, 6, OpponentsType.Random, 1, OpponentsType.None, 1 },
        { 8, 1, OpponentsType.None, -1, OpponentsType.Random, 6 },
        { 2, 4, OpponentsType.Random, 1, OpponentsType.None, 1 },
        { 2, 1, OpponentsType.None, -1, OpponentsType.Random, 4 },
        { 2, 4, OpponentsType.Same, 1, OpponentsType.Random, 2 },
    };

    [Theory]
    [MemberData(nameof(Opponents))]
    public void Opponent_arrows_walk_none_then_same_then_random_cars_and_wrap(int processors, int drivers, OpponentsType kind, int dir,
        OpponentsType toKind, int toDrivers)
    {
        var q = Screen(processors);
        S.GameMode = GameMode.Race;
        S.NumberOfDrivers = drivers;
        S.opponents = kind;
        q.OnOpponentsChange(dir);
        Assert.Equal((toKind, toDrivers), (S.opponents, S.NumberOfDrivers));
        // One text for no opponents plus one per count for each of the two car kinds: a maximum of
        // 5 opponents would make 11.
        Assert.Equal(1 + 2 * S.MaxOpponents, q.OpponentStrings.Count);
    }

    [Fact]
    public void Free_drive_races_alone_and_a_knockout_races_four_toggling_the_car_kind()
    {
        var q = Screen();
        S.GameMode = GameMode.Freeride;
        S.NumberOfDrivers = 4;
        S.opponents = OpponentsType.Same;
        q.OnOpponentsChange(1);
        Assert.Equal(1, S.NumberOfDrivers);

        S.GameMode = GameMode.Knockout;
        S.opponents = OpponentsType.Same;
        // In a knockout even direction 0 flips the car kind, so two calls bring Same back, while
        // the driver count is forced to 4.
        q.OnOpponentsChange(0);
        Assert.Equal((4, OpponentsType.Random), (S.NumberOfDrivers, S.opponents));
        q.OnOpponentsChange(0);
        Assert.Equal(OpponentsType.Same, S.opponents);
    }

    /// <summary>
    /// The rows wrap between index 0 and index 3, so they rely on a catalogue of four maps.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, -1, 3)]
    [InlineData(3, 1, 0)]
    public void Map_arrows_wrap_over_the_catalogue_and_only_an_open_map_is_chosen(int from, int dir, int to)
    {
        var q = Screen();
        PlayerProfile.Instance.UnlockedContent = new List<string> { "GreenFields", "RedRock3" };
        S.mapPath = "GreenFields";
        q.CurrentMapIndex = from;
        q.OnChangeMap(dir);
        Assert.Equal(to, q.CurrentMapIndex);
        var map = S.AllMaps[to];
        // The index moves onto a closed map too, but mapPath keeps the last open one, here
        // GreenFields.
        Assert.Equal(map.Id is "GreenFields" or "RedRock3" ? map.Id : "GreenFields", S.mapPath);
        // The scroll target is one image height for index 0 and four for index 3.
        Assert.Equal(q.mapImageHeightOffset * (to + 1), q.mapScrollviewtargetOffset);
    }

    [Fact]
    public void A_catalogue_without_maps_offers_no_start_and_says_so_once()
    {
        var q = Screen();
        S.dataSettings = new DataSettings();
        var next = new GameObject("Next").AddComponent<Ridgerunner.Engine.Ui.Button>();
        q.Next = next;
        // Both directions are tried on the empty catalogue, yet Assert.Single below accepts
        // exactly one matching error, so the second press must not log again.
        q.OnChangeMap(1);
        q.OnChangeMap(-1);
        Assert.False(next.GameObject.ActiveSelf);
        Assert.Single(Logs.Errors, e => e.Contains("no maps"));
    }
}
