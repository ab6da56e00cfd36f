using System.Numerics;

namespace Ridgerunner.Engine.Navigation;

/// <summary>
/// A path-finding agent: it sits where it was warped to (its object's position) and plans paths from there
/// on its grid. It never moves by itself.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private bool warnedNoGrid;

    /// <summary>The grid this agent plans on; null means <see cref="NavGrid.Current"/>.</summary>
    public NavGrid? Grid { get; set; }

    public NavGrid? ActiveGrid => Grid ?? NavGrid.Current;

    /// <summary>
    /// Moves the agent at once to a position, clamped onto the grid and put on the ground. False when there is no
    /// grid or no walkable ground near enough to plan from (the position is taken all the same).
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var grid = GridOrWarn();
        if (grid is null)
        {
            Transform.Position = position;
            return false;
        }
        Transform.Position = grid.ClampToGrid(position);
        return grid.HasWalkableNear(Transform.Position);
    }

    /// <summary>Plans from the agent's position to a target; true when the path is complete or partial.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var grid = GridOrWarn();
        if (grid is null)
        {
            path.ClearCorners();
            return false;
        }
        return grid.CalculatePath(Transform.Position, target, path) != NavMeshPathStatus.PathInvalid;
    }

    private NavGrid? GridOrWarn()
    {
        var grid = ActiveGrid;
        if (grid is null && !warnedNoGrid)
        {
            warnedNoGrid = true;
            Log.Warning($"NavMeshAgent '{Name}' has no navigation grid; its paths are invalid");
        }
        return grid;
    }

    protected override void OnCloned(Component original) => warnedNoGrid = false;
}
