using System.Globalization;

namespace Ridgerunner.Race;

/// <summary>
/// The live standings: orders the mode's <see cref="Positions"/> (score races by score, ties to whoever scored
/// first; lap races by lap, then progress), writes one HUD row per racer, the player's place and the progress text.
/// </summary>
public partial class GameLogic
{
    /// <summary>Seconds from the start of the countdown during which a lap race keeps its rows in vehicle order.</summary>
    public const float StandingsHold = 6f;


    /// <summary>The standings update: order, rows, the player's place and the progress text.</summary>
    public void UpdatePositionsLabel()
    {
        BannerRule();
        bool raceMode = Driver.IsRaceMode(gameMode);
        SetParentShown(playerPosiText, raceMode);
        var list = Positions;
        if (list is null) return;

        if (!raceMode) OrderByScore(list);
        else if (timeSinceStart <= StandingsHold) timeSinceStart += Time.DeltaTime;
        else OrderByProgress(list);

        var player = PlayerVehicle;
        int rows = Math.Min(list.Count, positionLabels.Length);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i].Key;
            if (!r.Alive()) continue;
            if (i < rows && positionLabels[i].Alive())
                positionLabels[i].SetValues(r.identifier, RowValue(list, i), r == player, -1);
            if (r == player && playerPosiText.Alive())
            {
                int of = gameMode == GameMode.Knockout ? list.Count(e => e.Key.Alive() && !e.Key.KnockedOut) : list.Count;
                playerPosiText!.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", i + 1, of);
            }
        }
        WriteProgressText(atCreation: false);
    }

    /// <summary>Score races: highest score first; equal scores rank whoever scored last earliest first (a stable order).</summary>
    private void OrderByScore(List<KeyValuePair<Driver, float>> list)
    {
        ranked.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            ranked.Add(new Ranked(e, e.Value, e.Key.Alive() ? e.Key.lastPickupTime : float.MaxValue, i));
        }
        Rank(list, static (x, y) =>
        {
            int c = y.First.CompareTo(x.First);
            if (c == 0) c = x.Second.CompareTo(y.Second);
            return c != 0 ? c : x.Index.CompareTo(y.Index);
        });
    }

    /// <summary>Lap races: most laps first, then the furthest along the track; ties keep the mode's order.</summary>
    private void OrderByProgress(List<KeyValuePair<Driver, float>> list)
    {
        ranked.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            ranked.Add(new Ranked(e, e.Key.Alive() ? e.Key.currentLap : int.MinValue, e.Value, i));
        }
        Rank(list, static (x, y) =>
        {
            int c = y.First.CompareTo(x.First);
            if (c == 0) c = y.Second.CompareTo(x.Second);
            return c != 0 ? c : x.Index.CompareTo(y.Index);
        });
    }

    /// <summary>An entry of the standings with its sort keys, taken once per sort.</summary>
    private readonly record struct Ranked(KeyValuePair<Driver, float> Entry, float First, float Second, int Index);

    private readonly List<Ranked> ranked = new();

    /// <summary>
    /// Puts <paramref name="list"/> in the order <paramref name="order"/> gives <see cref="ranked"/>. The order is total
    /// (ties end on the entry's place), so the plain insertion sort, quick for a race's few cars and free of
    /// allocations every frame, gives the one order any sort would.
    /// </summary>
    private void Rank(List<KeyValuePair<Driver, float>> list, Comparison<Ranked> order)
    {
        for (int i = 1; i < ranked.Count; i++)
        {
            var item = ranked[i];
            int j = i - 1;
            while (j >= 0 && order(ranked[j], item) > 0)
            {
                ranked[j + 1] = ranked[j];
                j--;
            }
            ranked[j + 1] = item;
        }
        list.Clear();
        foreach (var r in ranked) list.Add(r.Entry);
    }

    /// <summary>A row's value: the gap to the leader in lap races ("---" for the leader and on lap 0; "KO" when out), else the score.</summary>
    private string RowValue(List<KeyValuePair<Driver, float>> list, int i)
    {
        var r = list[i].Key;
        switch (gameMode)
        {
            case GameMode.Race:
            case GameMode.ABRace:
            case GameMode.Knockout:
                if (gameMode == GameMode.Knockout && r.KnockedOut && i > 0 && r.currentLap > 0) return RaceTexts.KnockedOut.Get();
                if (i == 0 || r.currentLap == 0) return "---";
                float gap = MathF.Max(0f, list[0].Key.DistanceTraveled - r.DistanceTraveled) * trackLength;
                return "+" + PlayerProfile.Instance.GetDistance(gap);
            default:
                return r.Score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The one-line progress text: gates, score or laps against the target, or the A-to-B percentage (clamped to
    /// 0..100 only when the scene is made). Free ride leaves it alone.
    /// </summary>
    public void WriteProgressText(bool atCreation)
    {
        var p = PlayerVehicle;
        if (!TopInfoLabel.Alive() || p is null) return;
        var settings = GameSettings.Instance;
        string? text = gameMode switch
        {
            GameMode.Jam => RaceTexts.Gates.Get() + $"{p.Score}/{settings.targetScore}",
            GameMode.Collector => RaceTexts.Score.Get() + $"{p.Score}/{settings.targetScore}",
            GameMode.Race or GameMode.Knockout => RaceTexts.Laps.Get() + $"{Math.Min(p.currentLap, settings.laps)}/{settings.laps}",
            GameMode.ABRace => ABPercent(p.DistanceTraveled, atCreation),
            _ => null,
        };
        if (text is not null) TopInfoLabel!.Value = text;
    }

    /// <summary>The A-to-B progress as a whole percentage, halves rounded away from zero.</summary>
    public static string ABPercent(float progress, bool clamp)
    {
        double v = Math.Max(0.0, progress) * 100.0;
        long n = (long)Math.Round(v, MidpointRounding.AwayFromZero);
        if (clamp) n = Math.Clamp(n, 0, 100);
        return n.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
