namespace Ridgerunner.Core;

/// <summary>One quick race of a league list.</summary>
[Serializable]
public class QuickRaceInfo
{
    public GameMode mode;
    /// <summary>Computer opponents; the race has one driver more.</summary>
    public int opponentCount;
    /// <summary>Laps, or gates or items for the gate-hunter and collector modes.</summary>
    public int length;
}
