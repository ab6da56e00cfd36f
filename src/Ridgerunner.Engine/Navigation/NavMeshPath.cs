using System.Numerics;

namespace Ridgerunner.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target (or the walkable point nearest it, when the target itself is not walkable).</summary>
    PathComplete = 0,
    /// <summary>The target lies on ground that cannot be reached; the path ends at the reachable point nearest it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is nowhere near walkable ground, or there is no grid.</summary>
    PathInvalid = 2,
}

/// <summary>A planned path: its status and its corner points, the first at the start. Reused from plan to plan.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> corners = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerCount => corners.Count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, corners.Count);
        for (int i = 0; i < n; i++) results[i] = corners[i];
        return n;
    }

    /// <summary>Forgets the corners; the path reads as invalid until planned again.</summary>
    public void ClearCorners()
    {
        corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}
