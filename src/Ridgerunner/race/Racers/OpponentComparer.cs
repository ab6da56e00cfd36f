namespace Ridgerunner.Race;

/// <summary>Nearest first: by distance ahead or behind, then by distance to the side.</summary>
public sealed class OpponentComparer : IComparer<Opponent>
{
    public int Compare(Opponent? x, Opponent? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        int c = MathF.Abs(x.fwd).CompareTo(MathF.Abs(y.fwd));
        return c != 0 ? c : MathF.Abs(x.side).CompareTo(MathF.Abs(y.side));
    }
}
